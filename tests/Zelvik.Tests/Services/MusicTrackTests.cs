/*
 * Checks how the next track number is drawn and how a kind and number become a resource path.
 * Random draws are made testable by fixed seeds and many repetitions, so the set of numbers seen
 * stands for the set that can occur. The count is an exclusive upper bound: 5 means tracks 1 to 4.
 */
using Zelvik.Services;

namespace Zelvik.Tests.Services;

public class MusicTrackTests
{
    /// <summary>
    /// Draws that return null are left out, so an empty set means that no draw gave a track. With
    /// at most eleven candidates, 400 draws make missing one practically impossible.
    /// </summary>
    static HashSet<int> Draws(int count, string? playing, int times = 400)
    {
        var rng = new Random(1234);
        var seen = new HashSet<int>();
        for (int i = 0; i < times; i++)
            if (MusicTracks.ChooseTrackNumber(count, playing, rng) is int n) seen.Add(n);
        return seen;
    }

    [Theory]
    // count, the clip playing now, the numbers that can be drawn
    [InlineData(5, null, new[] { 1, 2, 3, 4 })]
    [InlineData(5, "ambiance_music_3", new[] { 1, 2, 4 })]
    [InlineData(5, "combat_music_1", new[] { 2, 3, 4 })]
    [InlineData(5, "a clip without a number", new[] { 1, 2, 3, 4 })]
    [InlineData(3, "combat_music_2", new[] { 1 })]
    [InlineData(2, "ambiance_music_1", new[] { 1 })] // no other track: keep the same one
    [InlineData(2, null, new[] { 1 })]
    [InlineData(13, "ambiance_music_12", new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11 })] // the whole number, not its first digit
    public void Draws_from_one_to_below_the_count_and_avoids_the_playing_track(int count, string? playing, int[] expected)
    {
        // Both sides are sorted because a HashSet promises no order.
        Assert.Equal(expected.OrderBy(n => n), Draws(count, playing).OrderBy(n => n));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(-4)]
    public void A_count_without_tracks_gives_no_track(int count)
    {
        Assert.Empty(Draws(count, null, times: 20));
        Assert.Empty(Draws(count, "ambiance_music_1", times: 20));
    }

    [Fact]
    public void The_other_tracks_stay_equally_likely()
    {
        var rng = new Random(99);
        // Indexed by track number, so slot 0 stays unused.
        var hits = new int[5];
        for (int i = 0; i < 6000; i++) hits[MusicTracks.ChooseTrackNumber(5, "ambiance_music_2", rng)!.Value]++;
        Assert.Equal(0, hits[2]);
        // Three candidates share 6000 draws, about 2000 each. Replacing a drawn 2 by its neighbour
        // 3 would give 3 about 3000 hits and 1 about 1500, both outside the range.
        foreach (int n in new[] { 1, 3, 4 }) Assert.InRange(hits[n], 1700, 2300);
    }

    /// <summary>
    /// The cast to 7 makes a value outside the named kinds, which must yield null, not an invented
    /// path.
    /// </summary>
    [Theory]
    [InlineData(MusicScript.TypeMusic.Ambiance, 4, "Musics/Ambiance/ambiance_music_4")]
    [InlineData(MusicScript.TypeMusic.Combat, 1, "Musics/Combat/combat_music_1")]
    [InlineData((MusicScript.TypeMusic)7, 1, null)]
    public void Track_paths_follow_the_kind(MusicScript.TypeMusic type, int n, string? path) =>
        Assert.Equal(path, MusicTracks.TrackPath(type, n));
}
