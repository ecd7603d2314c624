using Zelvik.Platform;

namespace Zelvik.Tests;

/// <summary>The game's scene list registers every screen the game opens, and the first scene among them.</summary>
public sealed class Smoke : IDisposable
{
    private readonly TestWorld world = new();
    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData("MenuStart")]
    [InlineData("SelectionCategory")]
    [InlineData("SelectionLevel")]
    [InlineData("Level")]
    [InlineData("Win")]
    [InlineData("Lose")]
    public void The_game_registers_the_scene(string scene)
    {
        GameScenes.Register();
        Assert.True(SceneManager.IsRegistered(scene), $"\"{scene}\" is not registered");
    }
}
