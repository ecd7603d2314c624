/*
 * Checks the arithmetic of moving models without a scene or a world. SimpleStep and AdvancedStep
 * keep no state: each takes a position and a speed and returns the next pair, so the tests feed
 * the result back in a loop, one call per frame of motion. The speed is returned as well because
 * turning round is expressed by its sign.
 */
using System.Numerics;
using Zelvik.Level;

namespace Zelvik.Tests.Level;

public class MotionMathTests
{
    [Fact]
    public void Bounded_looping_translation_bounces_inside_eighty_percent_of_the_frame()
    {
        // Frame 1000 wide: h = 400; half extent 100: the pivot stays within -500..500.
        float p = 0, v = 30;
        float min = 0, max = 0;
        int turns = 0;
        for (int i = 0; i < 200; i++)
        {
            float before = v;
            (p, v) = MotionMath.SimpleStep(p, v, bounded: true, loop: true, halfExtent: 100, frameSize: 1000);
            // 200 steps of 30 make 6000 units of travel; the first leg takes about 500 and each
            // crossing about 1000, which leaves room for more than four turns.
            if (MathF.Sign(before) != MathF.Sign(v)) turns++;
            min = MathF.Min(min, p);
            max = MathF.Max(max, p);
        }
        Assert.True(turns >= 4);
        Assert.True(max <= 500 && min >= -500);
        // The turn comes within a step or two of the line: from 0 in steps of 30, the last
        // position before 500 is 480.
        Assert.True(max > 450 && min < -450);
    }

    [Fact]
    public void Bounded_translation_without_loop_stops_at_the_line()
    {
        float p = 0, v = 30;
        for (int i = 0; i < 100; i++) (p, v) = MotionMath.SimpleStep(p, v, true, false, 100, 1000);
        // Sixteen steps reach 480 and the next would give 510, so the position is set to the line
        // itself. The speed stays at 30 though nothing moves any more.
        Assert.Equal(500, p);
        Assert.Equal(30, v);
    }

    [Fact]
    public void Unbounded_translation_slides_on()
    {
        float p = 0, v = 30;
        for (int i = 0; i < 100; i++) (p, v) = MotionMath.SimpleStep(p, v, false, true, 100, 1000);
        // 100 steps of 30 pass the line at 500 untouched; the loop flag has no effect without
        // bounds.
        Assert.Equal(3000, p);
    }

    [Fact]
    public void Advanced_translation_differing_only_in_x_does_nothing_on_y()
    {
        var start = new Vector2(-100, 5);
        var end = new Vector2(100, 5);
        // Both ends have y = 5, so there is no way to travel on axis 1, and position and speed
        // come back unchanged.
        var (p, v) = MotionMath.AdvancedStep(new Vector2(0, 5), 10, start, end, loop: true, axis: 1);
        Assert.Equal(new Vector2(0, 5), p);
        Assert.Equal(10, v);
        (p, _) = MotionMath.AdvancedStep(new Vector2(0, 5), 10, start, end, loop: true, axis: 0);
        Assert.Equal(new Vector2(10, 5), p);
    }

    [Fact]
    public void Advanced_translation_loops_between_its_ends()
    {
        var start = new Vector2(-100, 0);
        var end = new Vector2(100, 0);
        var p = Vector2.Zero;
        float v = 25;
        // Multiples of 25 are exact in a float, so the positions can be looked up by value.
        var seen = new HashSet<float>();
        for (int i = 0; i < 40; i++)
        {
            (p, v) = MotionMath.AdvancedStep(p, v, start, end, true, 0);
            Assert.InRange(p.X, -100, 100);
            seen.Add(p.X);
        }
        // It turns back one step before the step that would reach an end.
        Assert.Contains(75f, seen);
        Assert.Contains(-75f, seen);
        Assert.DoesNotContain(100f, seen);
    }

    [Fact]
    public void Advanced_translation_without_loop_travels_once_and_stops()
    {
        var p = Vector2.Zero;
        float v = 25;
        for (int i = 0; i < 40; i++) (p, v) = MotionMath.AdvancedStep(p, v, new(-100, 0), new(100, 0), false, 0);
        // Four steps of 25 reach the end and the other 36 leave it there. Without the loop the end
        // itself is reached, while the looping motion turns at 75.
        Assert.Equal(100, p.X);
    }

    /// <summary>
    /// Each input is an exact binary fraction and so a true tie: 2.5 tenths go to 2, 7.5 to 8 and
    /// 12.5 to 12. Rounding halves up would give 0.3 and 1.3 for the first and the last.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.2f)]
    [InlineData(0.75f, 0.8f)]
    [InlineData(1.25f, 1.2f)]
    public void Tenths_round_half_to_even(float f, float expected) => Assert.Equal(expected, MotionMath.Round1(f), 4);
}
