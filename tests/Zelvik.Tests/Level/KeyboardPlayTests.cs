using System.Numerics;
using Zelvik.Level;
using Zelvik.Platform;
using Zelvik.Tests.Keyboard;

namespace Zelvik.Tests.Level;

/// <summary>A level played with the keyboard's and the gamepad's cursor (the engine's virtual pointer).</summary>
public class KeyboardPlayTests : IDisposable
{
    private readonly LevelFixture fx = new();
    public void Dispose() => fx.Dispose();

    private LevelScript StartPlaying(params string[] phases)
    {
        fx.WriteLevel("fx", false, LevelFixture.Stage2D("s1", 1, phases));
        var level = fx.Start();
        Assert.True(fx.RunUntil(() => level.isPlaying), "the countdown should end in play");
        Assert.True(VirtualPointer.active, "the cursor is on while the level plays");
        return level;
    }

    private void Hold(KeyCode key, int frames)
    {
        fx.World.Hold(key, true);
        fx.World.Frames(frames - 1);
        fx.World.Hold(key, false);
    }

    [Fact]
    public void Arrows_move_the_cursor_and_the_reticle_shows_where_it_is()
    {
        StartPlaying("a", "b");
        var start = VirtualPointer.position;
        Assert.Equal(new Vector2(640, 360), start);
        var reticle = EngineObject.FindObjectOfType<LevelKeyboard>()!.Reticle!;
        Assert.False(reticle.activeSelf); // not drawn until the keys steer it
        Hold(KeyCode.RightArrow, 30);
        Hold(KeyCode.UpArrow, 10);
        var p = VirtualPointer.position;
        // Half a second right at 0.3 to 1 window heights per second, a sixth of a second up.
        Assert.InRange(p.X - start.X, 0.3f * 720 * 0.45f, 1.0f * 720 * 0.55f);
        Assert.InRange(p.Y - start.Y, 0.3f * 720 * 0.13f, 1.0f * 720 * 0.2f);
        Assert.Equal(p, new Vector2(global::Zelvik.Platform.Input.mousePosition.X, global::Zelvik.Platform.Input.mousePosition.Y));
        Assert.True(reticle.activeSelf);
        Assert.Equal(p, ((RectTransform)reticle.transform.Find("centre")!).anchoredPosition);

        Hold(KeyCode.LeftArrow, 600); // held against the edge it stays in the window
        Assert.Equal(0, VirtualPointer.position.X);
    }

    [Fact]
    public void Space_throws_the_shuriken_at_the_cursor_and_cuts_the_structure_asked()
    {
        var level = StartPlaying("b", "c");
        VirtualPointer.Place(LevelFixture.Screen(LevelFixture.CentreOf("c")));
        fx.World.Key(KeyCode.Space); // the wrong structure first: it costs time
        fx.World.Frames(2);
        Assert.Equal(0, level.currentIndexPhase);
        Assert.True(level.isPlaying);

        // Steer from c to b with the arrows: b is 1.5 world units to the left.
        var target = LevelFixture.Screen(LevelFixture.CentreOf("b"));
        for (int i = 0; i < 200 && VirtualPointer.position.X > target.X + 10; i++) fx.World.Hold(KeyCode.LeftArrow, true);
        fx.World.Hold(KeyCode.LeftArrow, false);
        Assert.InRange(VirtualPointer.position.X, target.X - 30, target.X + 10);
        fx.World.Key(KeyCode.Space);
        fx.World.Frames(2);
        Assert.False(level.isPlaying); // the highlight of a right cut holds play
        Assert.True(fx.RunUntil(() => level.currentIndexPhase == 1, 300));
        Assert.True(level.CurrentScore() > 0);
    }

    [Fact]
    public void Shift_held_swipes_along_the_cursor_and_lets_go_on_release()
    {
        var level = StartPlaying("a", "c");
        var a = LevelFixture.Screen(LevelFixture.CentreOf("a"));
        VirtualPointer.Place(a - new Vector2(150, 0));
        fx.World.Hold(KeyCode.LeftShift, true);
        Assert.True(level.isCutting);
        for (int i = 0; i < 200 && VirtualPointer.position.X < a.X + 20; i++) fx.World.Hold(KeyCode.RightArrow, true);
        fx.World.Hold(KeyCode.RightArrow, false);
        fx.World.Frames(20);
        fx.World.Hold(KeyCode.LeftShift, false);
        fx.World.Frames(1);
        Assert.False(level.isCutting);
        Assert.True(fx.RunUntil(() => level.currentIndexPhase == 1, 300), "the swipe across a cuts it");
    }

    [Fact]
    public void Gamepad_stick_moves_a_throws_start_pauses_and_b_goes_back_from_the_pause_menu()
    {
        var level = StartPlaying("b", "c");
        var b = LevelFixture.Screen(LevelFixture.CentreOf("b"));
        VirtualPointer.Place(b - new Vector2(100, 0));
        fx.World.Backend.Pending = s => s.SetStick(true, new Vector2(1, 0));
        fx.World.Frames(1);
        for (int i = 0; i < 100 && VirtualPointer.position.X < b.X; i++) fx.World.Frames(1);
        fx.World.Backend.Pending = s => s.SetStick(true, Vector2.Zero);
        fx.World.Frames(1);
        Assert.InRange(VirtualPointer.position.X, b.X, b.X + 30);
        fx.World.Pad(PadButton.A);
        Assert.True(fx.RunUntil(() => level.currentIndexPhase == 1, 300));
        Assert.True(fx.RunUntil(() => level.isPlaying, 300));

        fx.World.Pad(PadButton.Start);
        Assert.True(level.isPaused);
        Assert.False(VirtualPointer.active); // under the pause menu the keys are the interface's
        fx.World.Pad(PadButton.Start);
        Assert.True(fx.RunUntil(() => level.isPlaying && !level.isPaused, 120));
        fx.World.Pad(PadButton.Start);
        // B is the back key: from the pause menu, back to the level selection (a stub here: the stand-in screen
        // would read the fixture's content into the game's shared tables).
        string selection = Zelvik.Screens.SceneNames.SELECTION_LEVEL;
        SceneManager.Register(selection, () => new GameObject("selectionStub"));
        try
        {
            fx.World.Pad(PadButton.B);
            Assert.True(fx.RunUntil(() => fx.ActiveScene == selection, 120));
        }
        finally { SceneManager.Register(selection, Zelvik.Screens.ResultScenes.BuildSelectionLevel); }
    }

    [Fact]
    public void Moving_the_mouse_gives_it_the_pointer_back_and_hides_the_reticle()
    {
        StartPlaying("a");
        Hold(KeyCode.RightArrow, 10);
        var reticle = EngineObject.FindObjectOfType<LevelKeyboard>()!.Reticle!;
        Assert.True(reticle.activeSelf);
        fx.World.Backend.Pending = s => s.Pointer = new Vector2(100, 200);
        fx.World.Frames(1);
        Assert.Equal(new Vector2(100, 200), VirtualPointer.position);
        Assert.False(reticle.activeSelf);
        Assert.Equal(100, global::Zelvik.Platform.Input.mousePosition.X);
    }
}
