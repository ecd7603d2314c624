/*
 * Follows the background music through scene changes: which kind of track plays, how volume moves
 * during a fade, and how the next track is prepared. AudioWorld sets up the game with a plain or
 * boss level and static access to the player and its audio source. Go changes scene and runs the
 * frame in which the load happens, after which the tests step frames of 0.05 s. A full change
 * takes ten frames, five down and five up, with the clip swapped at silence.
 */
using Zelvik.Platform;
using Zelvik.Progress;
using Zelvik.Services;

namespace Zelvik.Tests.Services;

public class MusicTests
{
    /// <summary>
    /// The kind is told from the clip name's prefix, and a missing clip counts as neither kind.
    /// </summary>
    static bool IsAmbiance(AudioClip? c) => c != null && c.name.StartsWith(MusicTracks.AMBIANCE_TRACK_PREFIX);
    static bool IsCombat(AudioClip? c) => c != null && c.name.StartsWith(MusicTracks.COMBAT_TRACK_PREFIX);

    [Fact]
    public void Players_exist_once_and_keep_playing_across_scene_loads()
    {
        using var a = new AudioWorld(level: "plain");
        MusicScript first = AudioWorld.Player;
        AudioClip? track = AudioWorld.Music.clip;
        Assert.True(IsAmbiance(track));
        Assert.True(AudioWorld.Music.isPlaying);

        foreach (string scene in new[] { "SelectionCategory", "SelectionLevel", "Level", "Win", "MenuStart" })
        {
            a.Go(scene);
            PresentationServices.CreateServices(); // a scene that builds its own players changes nothing
            new GameObject(MusicScript.OBJECT_NAME).AddComponent<MusicScript>(); // nor does a stray copy
            // Two frames let the surplus players made above disappear before the next scene, so
            // the counts after the loop see only the survivors.
            a.world.Frames(2);
        }

        Assert.Single(EngineObject.FindObjectsOfType<MusicScript>());
        Assert.Single(EngineObject.FindObjectsOfType<SoundScript>());
        Assert.Single(EngineObject.FindObjectsOfType<BladeEffect>());
        Assert.Same(first, AudioWorld.Player);
        Assert.Same(track, AudioWorld.Music.clip); // a plain level keeps the ambience track playing
        Assert.True(AudioWorld.Music.isPlaying);
        Assert.Equal(0.8f, AudioWorld.Music.volume, 4);
    }

    [Fact]
    public void A_boss_level_fades_to_combat_over_a_quarter_second_and_back_on_the_menus()
    {
        using var a = new AudioWorld(level: "boss");
        a.Go("SelectionLevel");
        Assert.True(IsAmbiance(AudioWorld.Music.clip));
        // Menu to menu stays within the same kind, so no fade may start.
        Assert.False(AudioWorld.Player.fadeOut);

        a.Go("Level"); // the load happens at the end of this frame
        Assert.True(AudioWorld.Player.fadeOut);
        AudioClip? ambience = AudioWorld.Music.clip;
        a.world.Frames(1);
        // Each fade step takes a fifth of the full volume of 0.8: one frame leaves 0.64 and three
        // leave 0.32.
        Assert.Equal(0.8f * 0.8f, AudioWorld.Music.volume, 3); // 0.05 s of 0.25 s
        a.world.Frames(2);
        Assert.Equal(0.8f * 0.4f, AudioWorld.Music.volume, 3);
        Assert.Same(ambience, AudioWorld.Music.clip);
        a.world.Frames(2); // 0.25 s: the switch
        Assert.True(IsCombat(AudioWorld.Music.clip));
        Assert.True(AudioWorld.Music.isPlaying);
        Assert.Equal(0f, AudioWorld.Music.volume, 3);
        // Two of the five fade-in steps bring the volume back to 0.32; the three that follow
        // complete it.
        a.world.Frames(2);
        Assert.Equal(0.8f * 0.4f, AudioWorld.Music.volume, 3);
        a.world.Frames(3);
        Assert.Equal(0.8f, AudioWorld.Music.volume, 4);
        Assert.False(AudioWorld.Player.fadeIn);

        AudioClip? combat = AudioWorld.Music.clip;
        a.Go("Win"); // the boss level's win screen keeps the combat track
        a.Seconds(1);
        Assert.Same(combat, AudioWorld.Music.clip);

        a.Go("SelectionLevel");
        a.Seconds(1);
        Assert.True(IsAmbiance(AudioWorld.Music.clip));
        Assert.Equal(0.8f, AudioWorld.Music.volume, 4);
        Assert.Equal(MusicScript.TypeMusic.Ambiance, AudioWorld.Player.currentTypeMusic);
    }

    [Fact]
    public void Leaving_during_the_fade_in_fades_out_from_the_volume_reached()
    {
        using var a = new AudioWorld(level: "boss");
        a.Go("Level");
        // Five frames fade out and swap the clip, and the sixth makes the first fade-in step, to
        // 0.16.
        a.world.Frames(6); // switched to combat, fading in
        Assert.True(IsCombat(AudioWorld.Music.clip));
        Assert.True(AudioWorld.Player.fadeIn);

        a.Go("SelectionLevel"); // this frame's fade-in step, then the load
        Assert.Equal(0.8f * 0.4f, AudioWorld.Music.volume, 3);
        var volumes = new List<float>();
        // Rounded because the list is compared exactly below. From 0.32 the steps are 0.16, then 0
        // with the swap, then 0.16 of the new track; a fade restarting from full volume would show
        // 0.64 first.
        for (int i = 0; i < 3; i++) { a.world.Frames(1); volumes.Add(MathF.Round(AudioWorld.Music.volume, 3)); }
        Assert.Equal(new[] { 0.16f, 0f, 0.16f }, volumes); // down from the volume reached, no jump
        Assert.True(IsAmbiance(AudioWorld.Music.clip));
        a.Seconds(0.3);
        Assert.Equal(0.8f, AudioWorld.Music.volume, 4);
    }

    [Fact]
    public void With_music_off_scene_changes_swap_the_clip_silently_and_turning_it_on_plays_it()
    {
        using var a = new AudioWorld(music: false, level: "boss");
        Assert.True(IsAmbiance(AudioWorld.Music.clip));
        Assert.False(AudioWorld.Music.isPlaying);

        a.Go("Level");
        a.Seconds(1);
        Assert.True(IsCombat(AudioWorld.Music.clip));
        Assert.False(AudioWorld.Music.isPlaying);

        // The preference is on before PlayMusic is called, and the combat clip chosen while silent
        // must be the one that starts.
        PlayerPrefs.SetInt(PrefKeys.MUSIC, 1);
        AudioWorld.Player.PlayMusic();
        a.world.Frames(1);
        Assert.True(AudioWorld.Music.isPlaying);
        Assert.True(IsCombat(AudioWorld.Music.clip));
    }

    [Fact]
    public void Music_turned_off_during_a_fade_stays_off()
    {
        using var a = new AudioWorld(level: "boss");
        a.Go("Level");
        a.world.Frames(1);
        AudioWorld.Player.StopMusic();
        PlayerPrefs.SetInt(PrefKeys.MUSIC, 0);
        // One second goes well past the swap at 0.25 s, the moment at which a fade could start the
        // source again.
        a.Seconds(1);
        Assert.False(AudioWorld.Music.isPlaying);
        Assert.True(IsCombat(AudioWorld.Music.clip)); // the clip still follows the scene
    }

    [Fact]
    public void The_next_ambience_track_loads_once_ten_seconds_before_the_end_and_the_fade_starts_one_second_before()
    {
        using var a = new AudioWorld(level: "boss");
        a.Go("Level");
        a.Seconds(1); // a combat track now plays from its start
        AudioClip combat = AudioWorld.Music.clip!;
        Assert.True(IsCombat(combat));

        // The checks at 10.5 s and 9.5 s before the end bracket the loading point at ten seconds,
        // leaving half a second on each side for frame steps.
        RunUntilTrackTime(a, AudioWorld.TRACK_SECONDS - 10.5f);
        Assert.Null(AudioWorld.Player.newClip);
        RunUntilTrackTime(a, AudioWorld.TRACK_SECONDS - 9.5f);
        AudioClip? next = AudioWorld.Player.newClip;
        Assert.True(IsAmbiance(next)); // the next track is always an ambience track

        // Until the last second the prepared track stays the one loaded: it is not drawn again every frame.
        while (AudioWorld.Music.clip == combat && !AudioWorld.Player.fadeOut)
        {
            // The same object must be held on every frame; a second draw would replace it even if
            // it were again an ambience track.
            Assert.Same(next, AudioWorld.Player.newClip);
            Assert.False(AudioWorld.Player.isLoadingAMusic);
            a.world.Frames(1);
        }
        float left = combat.length - AudioWorld.Music.time;
        Assert.InRange(left, 0.5f, 1f);

        // Six frames cover the five of the fade-out, so the new clip has only just started, which
        // the small play position confirms.
        a.Seconds(0.3);
        Assert.Same(next, AudioWorld.Music.clip);
        Assert.True(AudioWorld.Music.isPlaying);
        Assert.InRange(AudioWorld.Music.time, 0f, 0.2f);
        a.Seconds(0.3);
        Assert.Equal(0.8f, AudioWorld.Music.volume, 4);
        // The prepared clip is cleared once used, which leaves room for the next one to be loaded.
        Assert.Null(AudioWorld.Player.newClip);
    }

    /// <summary>
    /// Waits on the clip's own play position, not the game clock. The source must be playing and
    /// the target must lie before the clip's end, or the loop does not finish.
    /// </summary>
    static void RunUntilTrackTime(AudioWorld a, float seconds)
    {
        while (AudioWorld.Music.time < seconds) a.world.Frames(1);
    }

    [Fact]
    public void A_missing_kind_keeps_the_track_that_plays()
    {
        // Without combat tracks the boss level finds nothing to change to, so after a second the
        // old clip must still play at full volume.
        using var a = new AudioWorld(withCombat: false, level: "boss");
        AudioClip? ambience = AudioWorld.Music.clip;
        a.Go("Level");
        a.Seconds(1);
        Assert.Same(ambience, AudioWorld.Music.clip);
        Assert.True(AudioWorld.Music.isPlaying);
        Assert.Equal(0.8f, AudioWorld.Music.volume, 4);
    }
}
