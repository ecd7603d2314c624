using SkiaSharp;
using Zelvik.ContentBuilder.Art;

namespace Zelvik.Tests.Art;

/// <summary>The square a stage preview frames: a model as tall as the square (to a rounding error) is framed, not refused.</summary>
public sealed class StagePreviewFrameTests
{
    [Fact]
    public void A_model_whose_height_is_the_square_is_centred_whatever_the_rounding()
    {
        // tall, narrow models (a lower limb) make the square exactly as tall as the model; with some bounds the
        // clamp's lower end came out a rounding error above its upper end
        for (int i = 0; i < 2000; i++)
        {
            float top = -0.9f + i * 0.000731f, bottom = top + 0.95f + i * 0.0000137f;
            var whole = new SKRect(-0.2f, top, -0.05f, bottom);
            var frame = StagePreview.Frame(whole, whole);
            Assert.Equal(frame.Width, frame.Height, 3);
            Assert.True(MathF.Abs(frame.MidY - whole.MidY) < 1e-4f && frame.Height <= whole.Height + 1e-4f);
        }
    }
}
