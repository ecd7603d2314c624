/*
 * Checks which clip the interface player (SoundScript) and the blade player (BladeEffect) put on
 * their separate audio sources, and when they stay silent. The playing tests build an AudioWorld,
 * request effects by name through the static methods, then read clip, isPlaying and time from its
 * sources. The sound preference gates effects, while the music source is checked separately. The
 * last test builds no AudioWorld and clears the services, so both Instance properties are null.
 */
using Zelvik.Platform;
using Zelvik.Progress;
using Zelvik.Services;

namespace Zelvik.Tests.Services;

public class SoundEffectTests
{
    /// <summary>
    /// A null clip means the name must leave the source empty and silent. "button" plays but
    /// "Button" does not, so names are matched by case.
    /// </summary>
    [Theory]
    [InlineData("button", "button")]
    [InlineData("win", "win")]
    [InlineData("lose", "lose")]
    [InlineData("blade", null)] // a blade name on the interface player plays nothing
    [InlineData("Button", null)]
    [InlineData("", null)]
    public void Effects_play_by_name(string effect, string? clip)
    {
        using var a = new AudioWorld();
        SoundScript.PlayEffect(effect);
        a.world.Frames(1);
        Assert.Equal(clip, AudioWorld.Effects.clip?.name);
        Assert.Equal(clip != null, AudioWorld.Effects.isPlaying);
    }

    [Fact]
    public void One_right_cut_sound_is_drawn_per_level_and_a_new_effect_cuts_off_the_one_playing()
    {
        using var a = new AudioWorld();
        SoundScript.PlayEffect("hitWin"); // before the level drew its sound: nothing
        Assert.Null(AudioWorld.Effects.clip);

        SoundScript.SetHitWin();
        SoundScript.PlayEffect("hitWin");
        string? drawn = AudioWorld.Effects.clip?.name;
        Assert.StartsWith("hitWin_", drawn);
        // Ten repeats must give the clip already drawn. If PlayEffect drew afresh among the three
        // clips, an even draw would match all ten times only about once in 59,000 runs.
        for (int i = 0; i < 10; i++)
        {
            SoundScript.PlayEffect("hitWin");
            Assert.Equal(drawn, AudioWorld.Effects.clip?.name);
        }

        // Two frames move the playing effect past zero, so the time check below proves that the
        // new effect starts over.
        a.world.Frames(2);
        SoundScript.PlayEffect("button");
        Assert.Equal("button", AudioWorld.Effects.clip?.name);
        Assert.True(AudioWorld.Effects.isPlaying);
        Assert.Equal(0f, AudioWorld.Effects.time); // from its start

        var seen = new HashSet<string>();
        // Sixty draws make a missing clip practically impossible: with an even draw, one given
        // clip stays unseen with chance (2/3)^60, about 3 in 10^11.
        for (int i = 0; i < 60; i++)
        {
            SoundScript.SetHitWin();
            seen.Add(SoundScript.Instance!.currentHitWin!.name);
        }
        Assert.Equal(new[] { "hitWin_1", "hitWin_2", "hitWin_3" }, seen.OrderBy(s => s));
    }

    [Fact]
    public void Blade_sounds_play_on_their_own_source()
    {
        using var a = new AudioWorld();
        SoundScript.PlayEffect("button");
        var seen = new HashSet<string>();
        // Each blade request may pick either of two clips, so forty requests are enough to see
        // both.
        for (int i = 0; i < 40; i++)
        {
            BladeEffect.PlayEffect("blade");
            seen.Add(AudioWorld.Blades.clip!.name);
        }
        Assert.Equal(new[] { "blade_1", "blade_2" }, seen.OrderBy(s => s));
        BladeEffect.PlayEffect("shuriken");
        a.world.Frames(1);
        Assert.Equal("shuriken", AudioWorld.Blades.clip?.name);
        Assert.True(AudioWorld.Blades.isPlaying);
        Assert.Equal("button", AudioWorld.Effects.clip?.name); // the interface effect is not cut off
        Assert.True(AudioWorld.Effects.isPlaying);

        BladeEffect.StopMusic();
        SoundScript.StopMusic();
        Assert.False(AudioWorld.Blades.isPlaying);
        Assert.False(AudioWorld.Effects.isPlaying);
    }

    [Fact]
    public void With_sound_off_no_effect_plays_but_music_still_follows_its_setting()
    {
        using var a = new AudioWorld(sound: false);
        SoundScript.SetHitWin();
        foreach (string e in new[] { "button", "hitWin", "win", "lose" }) SoundScript.PlayEffect(e);
        BladeEffect.PlayEffect("blade");
        BladeEffect.PlayEffect("shuriken");
        a.world.Frames(1);
        Assert.False(AudioWorld.Effects.isPlaying);
        Assert.False(AudioWorld.Blades.isPlaying);
        Assert.True(AudioWorld.Music.isPlaying);

        // The preference changes while the same players stay alive, so a value cached at their
        // creation would fail here.
        PlayerPrefs.SetInt(PrefKeys.SOUND, 1); // read before every effect
        SoundScript.PlayEffect("button");
        Assert.True(AudioWorld.Effects.isPlaying);
    }

    [Fact]
    public void Effects_asked_before_any_player_exists_play_nothing()
    {
        // Clears players left by an earlier test, since the instances are static.
        PresentationServices.ResetState();
        SoundScript.PlayEffect("button");
        SoundScript.SetHitWin();
        SoundScript.StopMusic();
        BladeEffect.PlayEffect("blade");
        BladeEffect.StopMusic();
        Assert.Null(SoundScript.Instance);
        Assert.Null(BladeEffect.Instance);
    }
}
