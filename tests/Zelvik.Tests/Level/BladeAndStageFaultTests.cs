/*
 * Plays levels through the fixture and checks blades, stage changes and the look of drawn parts
 * from the state of the scene. Most tests go through StartPlaying, which writes the stages, starts
 * the level and waits out the countdown; the checkpoint test starts the level itself because it
 * must save its progress first. After a tap, a swipe or a call to Next, frames have to be stepped
 * before the effect can be read.
 */
using System.Numerics;
using Zelvik.Content;
using Zelvik.Level;
using Zelvik.Platform;
using Zelvik.Progress;

namespace Zelvik.Tests.Level;

/// <summary>Blades, the first phase's blade, a checkpoint resumed past a skipped stage, and a glide that turns.</summary>
public class BladeAndStageFaultTests : IDisposable
{
    private readonly LevelFixture fx = new();
    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Waits for isPlaying because the level opens with a countdown; the tests that follow depend
    /// on a level in play.
    /// </summary>
    private LevelScript StartPlaying(params StageData[] stages)
    {
        fx.WriteLevel("fx", false, stages);
        var level = fx.Start();
        Assert.True(fx.RunUntil(() => level.isPlaying), "the countdown should end in play");
        return level;
    }

    [Fact]
    public void Idle_blades_park_at_the_corner_of_the_play_area_not_over_the_model()
    {
        StartPlaying(LevelFixture.Stage2D("s1", 1, "a"));
        var container = GameObject.Find("container")!.GetComponent<RectTransform>()!;
        // Half the size, rounded down to whole units, is the distance from the centre of the play
        // area to its corner.
        var corner = new Vector2(MathF.Floor(container.rect.width / 2), MathF.Floor(container.rect.height / 2));
        // Guards the test itself: with an empty play area the corner would fall on the centre, and
        // a blade parked over the model would pass.
        Assert.True(corner.X > 100 && corner.Y > 100, $"play area {container.rect.width} x {container.rect.height}");
        foreach (string name in new[] { "blade", "blade2d" })
        {
            // Find misses inactive objects, so a blade that is switched off is looked up by
            // FindBlade instead.
            var p = GameObject.Find(name) is { } active ? active.transform.localPosition : FindBlade(name);
            Assert.True(Vector2.Distance(corner, new Vector2(p.X, p.Y)) < 0.01f, $"{name} parked at {p}, not {corner}");
        }
    }

    private static Vector3 FindBlade(string name) =>
        LevelScript.FindIncludingInactive(name)!.transform.localPosition;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_blade_reaches_a_pointer_resting_over_the_middle(bool threeD)
    {
        var level = StartPlaying(threeD ? LevelFixture.Stage3D("s1", 1, "side") : LevelFixture.Stage2D("s1", 1, "c"));
        var camera = Camera.main!;
        var middle = LevelFixture.Screen(new Vector3(0.05f, 0.05f, 0));
        // The swipe starts well away from the middle, so the blade has a real distance to cover.
        var from = middle + new Vector2(-200, -120);
        // The pointer stays down and rests at the end point; the 40 frames after it give the blade
        // time to catch up without further movement.
        fx.Swipe(from, middle, 4, release: false);
        fx.World.Frames(40);
        Assert.True(level.isCutting);
        // The 2D body has a position with two coordinates only; z is set to 0 so that both cases
        // can be projected to the screen.
        Vector3 blade = threeD ? level.bladeBody!.position : new Vector3(level.bladeBody2d!.position, 0);
        var screen = camera.WorldToScreenPoint(blade);
        Assert.True(Vector2.Distance(new Vector2(screen.X, screen.Y), middle) < 12,
            $"the blade stopped at {screen} short of the pointer at {middle}");
    }

    [Fact]
    public void The_first_phase_of_a_run_sets_its_blade_thickness()
    {
        var stage = LevelFixture.Stage2D("s1", 1, "a", "b");
        // Must be set before the level starts, since the point is that the very first phase
        // applies its own value.
        stage.phases[0].offset = 50;
        var level = StartPlaying(stage);
        var capsule = level.bladeBody2d!.GetComponent<CapsuleCollider2D>()!;
        // An offset of 50 acts as 50 percent, so the 2D capsule is 0.5 × sizeCollider wide. The 3D
        // capsule takes a radius, half of that width, hence 0.25 below.
        Assert.Equal(0.5f * level.sizeCollider, capsule.size.X, 4);
        var capsule3 = level.bladeBody!.GetComponent<CapsuleCollider>()!;
        Assert.Equal(0.25f * level.sizeCollider, capsule3.radius, 4);
    }

    [Fact]
    public void A_checkpoint_resumed_past_a_skipped_stage_fills_the_gauge_with_played_phases_only()
    {
        // The skipped stage has two phases and the others one each, so counting it by mistake
        // would change the size of a gauge segment.
        var s1 = LevelFixture.Stage2D("s1", 1, "a");
        var skipped = LevelFixture.Stage2D("s2", 2, "b", "c");
        skipped.isValid = false;
        var s3 = LevelFixture.Stage2D("s3", 3, "a");
        s3.isCheckpoint = true;
        var s4 = LevelFixture.Stage2D("s4", 4, "b");
        fx.WriteLevel("fx", false, s1, skipped, s3, s4);
        // Stored at the skipped stage: play resumes at s3.
        SaveSystem.SaveCheckpoint("fx", new List<StageData> { new() { id = "s1" }, new() { id = "s2" }, new() { id = "s3" }, new() { id = "s4" } }, 50, 1);
        fx.Start();
        fx.World.Frames(2);
        Assert.Equal("s3", LevelScript.currentStage!.id);
        var gauges = GameObject.Find("checkpointContainer")!.GetComponentsInChildren<CheckpointScript>()
            .OrderBy(g => g.transform.GetSiblingIndex()).Reverse().ToList(); // play order: the first segment is the last sibling
        // The checkpoint at s3 splits the gauge: s1 alone gives 1 and s3 with s4 gives 2. The two
        // phases of the skipped s2 appear in neither.
        Assert.Equal(new[] { 1, 2 }, gauges.Select(g => g.nbPhases));
        fx.World.Frames(2); // the segments have started
        // Play resumes at s3, so the segment before it is already full and the one that starts
        // there is empty.
        Assert.Equal(new[] { 1f, 0f }, gauges.Select(g => g.fillImage!.fillAmount));
        Assert.Equal(new[] { 1, 0 }, gauges.Select(g => g.nbPhasesValid));
    }

    [Fact]
    public void A_same_drawing_stage_that_flips_its_z_turn_glides_to_it()
    {
        var first = LevelFixture.Stage2D("s1", 1, "a");
        first.rotation = new Vector3(0, 0, 30);
        var second = LevelFixture.Stage2D("s2", 2, "b");
        second.rotation = new Vector3(0, 180, 0);
        var level = StartPlaying(first, second);
        var pivot = GameObject.Find("pivot")!.transform;

        level.Next();
        Assert.True(level.init);
        // The second stage asked for a z turn of 0 but takes over the first stage's 30 with its
        // sign reversed, as the model is now turned 180 degrees about y.
        Assert.Equal(-30f, LevelScript.currentStage!.rotation.Z);
        int frames = 0;
        // The bound turns a glide that never ends into a failed test instead of an endless loop.
        while (level.init && frames < 200)
        {
            fx.World.Frames(1);
            frames++;
        }
        Assert.False(level.init);
        // A jump straight to the target would also end in the right place, so the glide must last
        // at least ten frames.
        Assert.True(frames >= 10, $"the glide ended after {frames} frames");
        var target = Rotation.Euler(new Vector3(0, 180, -30));
        // A quaternion and its negative describe the same rotation, so the sign of the dot product
        // is dropped; a value near 1 means the two turns agree.
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(pivot.localRotation), target));
        Assert.True(dot > 0.9999f, $"pivot at {pivot.localEulerAngles}, not (0, 180, -30)");
    }

    [Fact]
    public void Drawn_parts_that_are_not_structures_of_the_stage_look_like_context_until_a_stage_names_them()
    {
        // "c" is drawn on the model but is not one of the first stage's structures; the second stage names it.
        var first = LevelFixture.Stage2D("s1", 1, "a");
        // Naming only a and b here is what makes c a drawn part without being a structure of the
        // stage.
        first.allAssociations = new List<Association> { LevelFixture.A("a"), LevelFixture.A("b") };
        var second = LevelFixture.Stage2D("s2", 2, "c");
        var level = StartPlaying(first, second);
        var a = LevelScript.model!.transform.Find("a")!;
        var c = LevelScript.model.transform.Find("c")!;
        // Local functions, not stored values, because the colours are read again after the stage
        // changes.
        Color A() => a.GetComponent<LineRenderer>()!.sharedMaterial.color;
        Color C() => c.GetComponent<LineRenderer>()!.sharedMaterial.color;
        Assert.False(c.GetComponent<LineRenderer>()!.enabled);      // no outline, unlike a structure
        Assert.False(c.GetComponent<PolygonCollider2D>()!.enabled); // nothing to cut there
        Assert.True(C().a < A().a * 0.5f, $"context {C()} vs structure {A()}");
        Assert.True(a.GetComponent<LineRenderer>()!.enabled);

        // A tap on it gives no feedback and costs nothing, as before: it was never a structure of the stage.
        float before = level.timeLeft;
        fx.Tap(LevelFixture.Screen(LevelFixture.CentreOf("c")));
        fx.World.Frames(3);
        // Play time goes on during the tap and the three frames, so a small loss under 0.2 is
        // allowed.
        Assert.True(level.timeLeft > before - 0.2f);

        level.Next(); // the same drawing, now with "c" to cut
        fx.World.Frames(2);
        Assert.True(c.GetComponent<LineRenderer>()!.enabled);
        Assert.True(c.GetComponent<PolygonCollider2D>()!.enabled);
        // The drawing is the same, so a and c found earlier are still the objects on screen; once
        // named, c must lose all trace of its faded look.
        Assert.Equal(A(), C());
    }

    [Fact]
    public void A_3d_part_outside_the_stage_is_drawn_faded()
    {
        // side is on the model but absent from allAssociations, while front is listed without
        // being a phase; that alone makes it count as a structure.
        var stage = LevelFixture.Stage3D("s1", 1, "back");
        stage.allAssociations = new List<Association> { LevelFixture.A("front"), LevelFixture.A("back") };
        StartPlaying(stage);
        var side = LevelScript.model!.transform.Find("side")!.GetComponent<MeshRenderer>()!.sharedMaterial.color;
        var front = LevelScript.model.transform.Find("front")!.GetComponent<MeshRenderer>()!.sharedMaterial.color;
        Assert.NotEqual(front, side);
        // Here the fading shows in lower red and green values, not in alpha as with the outlines
        // of the 2D drawing.
        Assert.True(side.r < front.r && side.g < front.g, $"context {side} vs structure {front}");
    }
}
