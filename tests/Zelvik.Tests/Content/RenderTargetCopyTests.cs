/*
 * Checks that ToTexture2D turns a render target into an RGB24 texture of the same size and that
 * the target is the active one afterwards, with a TestWorld set up around the test.
 */
using Zelvik.Platform;
using Zelvik.Tests.Knowledge;
using Zelvik.Tests.Support;

namespace Zelvik.Tests.Content;

[Collection(StaticServicesCollection.Name)]
public sealed class RenderTargetCopyTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_render_target_copy_has_its_size_without_alpha_and_leaves_it_active()
    {
        // The sides differ so that swapping width and height would be noticed.
        var target = new RenderTexture(8, 4);
        var copy = Zelvik.Content.ExtensionMethod.ToTexture2D(target);
        Assert.Equal((8, 4, TextureFormat.RGB24), (copy.width, copy.height, copy.format));
        Assert.Same(target, RenderTexture.active);
    }
}
