/*
 * Checks stored progress at three levels: the checkpoint record in memory, the score and
 * checkpoint files on disk, and the check of the stored difficulty. The file tests point the
 * static SaveSystem at a temporary folder, save through it, damage or move files there by hand,
 * and load again. Saves take the difficulty from PlayerPrefs, not from an argument, so the
 * preference must be set before a save. A second save of the same file leaves the first as its
 * backup; several tests save two different scores so that the number read back tells which file it
 * came from.
 */
using Zelvik.Content;
using Zelvik.Platform;
using Zelvik.Progress;
using Zelvik.Tests.Content;
using Zelvik.Tests.Knowledge;

namespace Zelvik.Tests.Progress;

public class CheckpointRecordTests
{
    private static CheckpointData At(long time) => new() { stages = { "s1" }, timestamp = time };

    [Fact]
    public void Remove_keeps_the_outer_entry_and_last_checkpoint_skips_it()
    {
        var save = new CheckpointSave();
        save.Put("heart", Difficulty.Normal, At(1000));
        Assert.True(save.RemoveCheckpoint("heart", Difficulty.Normal));
        Assert.False(save.RemoveCheckpoint("heart", Difficulty.Normal));
        Assert.False(save.RemoveCheckpoint("lung", Difficulty.Normal));
        // Removal empties the level's inner map but leaves its key, so code that walks the levels
        // must cope with one that has no checkpoints.
        Assert.True(save.checkpointsByLevelAndDifficulty.ContainsKey("heart"));
        Assert.Empty(save.checkpointsByLevelAndDifficulty["heart"]);
        Assert.Equal("", save.LoadLastCheckpoint(Difficulty.Normal));
    }

    /// <summary>
    /// Each row holds the stored entries, the difficulty asked for and the expected level. Only
    /// entries at that difficulty compete on time: 9000 at Hard loses to 10 at Easy when Easy is
    /// asked.
    /// </summary>
    public static TheoryData<(string level, Difficulty d, long time)[], Difficulty, string> LastCases => new()
    {
        { new[] { ("a", Difficulty.Normal, 1000L), ("b", Difficulty.Normal, 2000L) }, Difficulty.Normal, "b" },
        { new[] { ("a", Difficulty.Normal, 1000L), ("b", Difficulty.Normal, 2000L) }, Difficulty.Hard, "" },
        { new[] { ("a", Difficulty.Easy, 500L), ("b", Difficulty.Easy, 500L) }, Difficulty.Easy, "a" },        // tie: first enumerated
        { new[] { ("a", Difficulty.Easy, 0L), ("b", Difficulty.Easy, -3L) }, Difficulty.Easy, "" },            // never above 0
        { new[] { ("a", Difficulty.Hard, 9000L), ("b", Difficulty.Easy, 10L) }, Difficulty.Easy, "b" },
        { Array.Empty<(string, Difficulty, long)>(), Difficulty.Easy, "" },
    };

    [Theory]
    [MemberData(nameof(LastCases))]
    public void Last_checkpoint_is_the_newest_at_that_difficulty((string level, Difficulty d, long time)[] entries, Difficulty asked, string expected)
    {
        var save = new CheckpointSave();
        // Entries go in by row order, and the tie row depends on that: a is met before b, and an
        // equal time does not displace it.
        foreach (var (level, d, time) in entries) save.Put(level, d, At(time));
        Assert.Equal(expected, save.LoadLastCheckpoint(asked));
    }

    [Fact]
    public void A_checkpoint_keeps_the_stage_ids_in_play_order()
    {
        var save = new CheckpointSave();
        var stages = new List<StageData> { new() { id = "s3" }, new() { id = "s1" }, new() { id = "s2" } };
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        save.AddCheckpoint("heart", Difficulty.Hard, 420, stages, 2);
        var c = save.GetCheckpoint("heart", Difficulty.Hard)!;
        Assert.Equal(new[] { "s3", "s1", "s2" }, c.stages);
        Assert.Equal((420, 2), (c.score, c.indexStage));
        // The stamp is in whole Unix seconds and may equal the time read before the call; five
        // seconds are left for a slow run.
        Assert.InRange(c.timestamp, before, before + 5);
        Assert.Null(save.GetCheckpoint("heart", Difficulty.Easy));
    }
}

/// <summary>
/// The save folder and the preferences are static state. xUnit runs the tests of one collection one
/// after another, so no two tests in this collection change that state at once.
/// </summary>
[Collection(StaticServicesCollection.Name)]
public sealed class SaveSystemTests : IDisposable
{
    private readonly ContentSandbox sandbox = new();

    private readonly string folder = Path.Combine(Path.GetTempPath(), "zelvik-save-" + Guid.NewGuid().ToString("N"));

    public SaveSystemTests()
    {
        Directory.CreateDirectory(folder);
        SaveSystem.UseFolder(folder);
        PlayerPrefs.SetInt(PrefKeys.DIFFICULTY, (int)Difficulty.Normal);
    }

    public void Dispose()
    {
        SaveSystem.UseFolder(null);
        sandbox.Dispose();
        // The delete must be recursive, since the tests leave files behind and a plain delete
        // throws on a folder that is not empty.
        Directory.Delete(folder, recursive: true);
    }

    private string ScorePath => Path.Combine(folder, "scores.sav");

    [Fact]
    public void Absent_files_read_as_empty_stores_and_write_nothing()
    {
        Assert.Empty(SaveSystem.LoadScore().scoresByLevelAndDifficulty);
        Assert.Empty(SaveSystem.LoadCheckpoints().checkpointsByLevelAndDifficulty);
        // Removing from a store with no file must not create one; the next line sees the folder
        // still empty after two loads and a removal.
        SaveSystem.RemoveCheckpoint("heart", Difficulty.Normal);
        Assert.Empty(Directory.GetFiles(folder));
    }

    [Fact]
    public void Scores_round_trip_and_a_second_save_replaces_the_first()
    {
        SaveSystem.SaveScore("heart", 900);
        // The later score wins even though it is lower: no best score is kept here.
        SaveSystem.SaveScore("heart", 300);
        PlayerPrefs.SetInt(PrefKeys.DIFFICULTY, (int)Difficulty.Hard);
        SaveSystem.SaveScore("heart", 50);
        SaveSystem.SaveScore("lung", 70);
        var scores = SaveSystem.LoadScore();
        Assert.Equal(300, scores.GetScore("heart", Difficulty.Normal));
        Assert.Equal(50, scores.GetScore("heart", Difficulty.Hard));
        Assert.Equal(2, scores.scoresByLevelAndDifficulty["heart"].Count);
        Assert.Equal(0, scores.GetScore("heart", Difficulty.Easy));
        Assert.Equal(new[] { "heart", "lung" }, scores.scoresByLevelAndDifficulty.Keys);
    }

    [Fact]
    public void Checkpoints_round_trip_and_removal_keeps_the_outer_entry()
    {
        var stages = new List<StageData> { new() { id = "b" }, new() { id = "a" } };
        SaveSystem.SaveCheckpoint("heart", stages, 120, 1);
        SaveSystem.SaveCheckpoint("lung", stages, 10, 1);
        var loaded = SaveSystem.LoadCheckpoints();
        var c = loaded.GetCheckpoint("heart", Difficulty.Normal)!;
        Assert.Equal(new[] { "b", "a" }, c.stages);
        Assert.Equal((120, 1), (c.score, c.indexStage));
        Assert.True(c.timestamp > 0);

        SaveSystem.RemoveCheckpoint("heart", Difficulty.Normal);
        loaded = SaveSystem.LoadCheckpoints();
        Assert.Empty(loaded.checkpointsByLevelAndDifficulty["heart"]);
        Assert.Equal(new[] { "heart", "lung" }, loaded.checkpointsByLevelAndDifficulty.Keys);
        Assert.Equal("lung", loaded.LoadLastCheckpoint(Difficulty.Normal));
    }

    [Fact]
    public void A_write_keeps_the_previous_good_file_as_backup()
    {
        SaveSystem.SaveScore("heart", 1);
        SaveSystem.SaveScore("heart", 2);
        // The first save has no earlier file to keep; the second turns the file with score 1 into
        // the backup and leaves no temporary file.
        Assert.True(File.Exists(ScorePath + ".bak"));
        Assert.False(File.Exists(ScorePath + ".tmp"));
        Assert.Equal(2, SaveSystem.LoadScore().GetScore("heart", Difficulty.Normal));
    }

    /// <summary>
    /// Each name selects a case in Damage. A new name needs a case there, as the switch has no
    /// default: the file would go back unchanged and score 2 would be read instead of 1.
    /// </summary>
    public static TheoryData<string> Damages => new() { "truncated", "flipped byte", "garbage", "empty", "other kind" };

    private void Damage(string how)
    {
        byte[] bytes = File.ReadAllBytes(ScorePath);
        switch (how)
        {
            case "truncated": bytes = bytes[..(bytes.Length / 2)]; break;
            // One bit in the middle byte changes while the length stays right, so only a check of
            // the content can notice.
            case "flipped byte": bytes[bytes.Length / 2] ^= 0x40; break;
            case "garbage": bytes = "\0\u0001not a save"u8.ToArray(); break;
            case "empty": bytes = Array.Empty<byte>(); break;
            // This is a whole, well-formed file of the wrong kind. checkpoints.sav must exist by
            // now, which is why the test saves a checkpoint before calling Damage.
            case "other kind": bytes = File.ReadAllBytes(Path.Combine(folder, "checkpoints.sav")); break;
        }
        File.WriteAllBytes(ScorePath, bytes);
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_reads_its_backup_and_is_kept_aside_by_the_next_write(string how)
    {
        SaveSystem.SaveScore("heart", 1);
        // After this the current file holds 2 and the backup 1, so reading 1 below shows that the
        // backup was used.
        SaveSystem.SaveScore("heart", 2);
        SaveSystem.SaveCheckpoint("heart", new List<StageData> { new() { id = "s" } }, 5, 0);
        Damage(how);
        byte[] damaged = File.ReadAllBytes(ScorePath);

        Assert.Equal(1, SaveSystem.LoadScore().GetScore("heart", Difficulty.Normal));
        Assert.Equal(damaged, File.ReadAllBytes(ScorePath)); // a read changes nothing

        // The write builds on what a load would give: the backup's heart score stays, lung is
        // added, and the damaged bytes move to .corrupt unchanged.
        SaveSystem.SaveScore("lung", 7);
        Assert.Equal(damaged, File.ReadAllBytes(ScorePath + ".corrupt"));
        var scores = SaveSystem.LoadScore();
        Assert.Equal(1, scores.GetScore("heart", Difficulty.Normal));
        Assert.Equal(7, scores.GetScore("lung", Difficulty.Normal));
    }

    [Fact]
    public void Damaged_file_and_backup_read_as_an_empty_store()
    {
        SaveSystem.SaveScore("heart", 1);
        SaveSystem.SaveScore("heart", 2);
        File.WriteAllText(ScorePath, "bad");
        File.WriteAllText(ScorePath + ".bak", "bad too");
        // With both copies unusable the load returns an empty store and does not throw, and the
        // next save still works and sets the bad file aside.
        Assert.Empty(SaveSystem.LoadScore().scoresByLevelAndDifficulty);
        SaveSystem.SaveScore("lung", 3);
        Assert.Equal("bad", File.ReadAllText(ScorePath + ".corrupt"));
        Assert.Equal(3, SaveSystem.LoadScore().GetScore("lung", Difficulty.Normal));
    }

    [Fact]
    public void A_second_damaged_file_is_kept_beside_the_first()
    {
        SaveSystem.SaveScore("heart", 1);
        SaveSystem.SaveScore("heart", 2);
        File.WriteAllText(ScorePath, "first damage");
        // This save puts a good file back in place, so the second text damages a new file. As
        // .corrupt is taken, that one goes to .corrupt.1 and the first is not overwritten.
        SaveSystem.SaveScore("lung", 3);
        File.WriteAllText(ScorePath, "second damage");
        SaveSystem.SaveScore("lung", 4);
        Assert.Equal("first damage", File.ReadAllText(ScorePath + ".corrupt"));
        Assert.Equal("second damage", File.ReadAllText(ScorePath + ".corrupt.1"));
        Assert.Equal(4, SaveSystem.LoadScore().GetScore("lung", Difficulty.Normal));
    }

    [Fact]
    public void A_replace_cut_short_reads_the_backup()
    {
        SaveSystem.SaveScore("heart", 10);
        SaveSystem.SaveScore("heart", 20);
        // The crash came after the current file became the backup and before the new one took its place.
        File.Move(ScorePath, ScorePath + ".bak", overwrite: true);
        // By now there is no current file and the backup holds 20, since the move replaced the one
        // with 10. The three bytes stand for an unfinished new file, which must not be read.
        File.WriteAllBytes(ScorePath + ".tmp", new byte[] { 1, 2, 3 });
        Assert.Equal(20, SaveSystem.LoadScore().GetScore("heart", Difficulty.Normal));
        SaveSystem.SaveScore("lung", 1);
        var scores = SaveSystem.LoadScore();
        Assert.Equal((20, 1), (scores.GetScore("heart", Difficulty.Normal), scores.GetScore("lung", Difficulty.Normal)));
    }

    [Fact]
    public void An_interrupted_write_leaves_the_stored_progress_intact()
    {
        SaveSystem.SaveScore("heart", 10);
        // A crash between writing the temporary file and replacing: a half-written temp file stays behind.
        File.WriteAllBytes(ScorePath + ".tmp", new byte[] { 0x5A, 0x53 });
        Assert.Equal(10, SaveSystem.LoadScore().GetScore("heart", Difficulty.Normal));
        SaveSystem.SaveScore("heart", 11);
        Assert.Equal(11, SaveSystem.LoadScore().GetScore("heart", Difficulty.Normal));
        Assert.False(File.Exists(ScorePath + ".tmp"));
    }

    /// <summary>A scores file with a valid frame and checksum around this payload.</summary>
    private static byte[] Framed(byte kind, byte[] payload)
    {
        // The layout is a 12-byte header, the payload and an 8-byte checksum: 14 payload bytes
        // make 34. Byte 7 of the header stays 0.
        var bytes = new byte[12 + payload.Length + 8];
        "ZSAV"u8.CopyTo(bytes);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(4), 1);
        bytes[6] = kind;
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), payload.Length);
        payload.CopyTo(bytes, 12);
        // This comes last because it covers the header and the payload; only the first 8 bytes of
        // the hash are stored.
        System.Security.Cryptography.SHA256.HashData(bytes.AsSpan(0, 12 + payload.Length))[..8].CopyTo(bytes, 12 + payload.Length);
        return bytes;
    }

    // One level whose id has a bad length prefix, then the rest of a record.
    public static TheoryData<string, byte[]> BadTexts => new()
    {
        { "length of six continuation bytes", new byte[] { 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F, 0, 0, 0, 0 } },
        { "length past the end", new byte[] { 1, 0, 0, 0, 0x7F, (byte)'h', 0, 0, 0, 0 } },
        { "negative length", new byte[] { 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F, 0, 0, 0, 0 } },
        { "not UTF-8", new byte[] { 1, 0, 0, 0, 2, 0xC3, 0x28, 0, 0, 0, 0 } },
    };

    /// <summary>
    /// The checksum matches in each row, so it cannot reveal the damage; the payload reader itself
    /// has to reject the text so that the backup is used.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadTexts))]
    public void A_file_with_a_valid_checksum_and_a_malformed_text_reads_its_backup(string what, byte[] payload)
    {
        SaveSystem.SaveScore("heart", 4);
        SaveSystem.SaveScore("heart", 5);
        SaveSystem.SaveCheckpoint("heart", new List<StageData> { new() { id = "s" } }, 5, 0);
        SaveSystem.SaveCheckpoint("heart", new List<StageData> { new() { id = "t" } }, 6, 0);
        File.WriteAllBytes(ScorePath, Framed(1, payload));
        string checkpoints = Path.Combine(folder, "checkpoints.sav");
        File.WriteAllBytes(checkpoints, Framed(2, payload));
        // The capture starts after the saves, so the count of 2 below comes from the two loads,
        // one report for each file.
        using var log = new LogCapture();

        Assert.Equal(4, SaveSystem.LoadScore().GetScore("heart", Difficulty.Normal));
        Assert.Equal(new[] { "s" }, SaveSystem.LoadCheckpoints().GetCheckpoint("heart", Difficulty.Normal)!.stages);
        Assert.True(log.Lines.Count(l => l.Contains("unreadable")) == 2, what);
    }

    [Fact]
    public void A_damaged_file_is_read_and_reported_once_until_it_changes()
    {
        SaveSystem.SaveScore("heart", 1);
        SaveSystem.SaveScore("heart", 2);
        File.WriteAllText(ScorePath, "damaged");
        using var log = new LogCapture();
        for (int i = 0; i < 3; i++) Assert.Equal(1, SaveSystem.LoadScore().GetScore("heart", Difficulty.Normal));
        Assert.Single(log.Lines, l => l.Contains("scores.sav is unreadable"));

        // Each call still gives a record of its own: changing one does not change the next.
        SaveSystem.LoadScore().AddScore("lung", Difficulty.Normal, 9);
        Assert.Equal(0, SaveSystem.LoadScore().GetScore("lung", Difficulty.Normal));

        // The next write sets the damaged file aside; the new file is read.
        SaveSystem.SaveScore("lung", 3);
        Assert.Equal((1, 3), (SaveSystem.LoadScore().GetScore("heart", Difficulty.Normal), SaveSystem.LoadScore().GetScore("lung", Difficulty.Normal)));
        // Still one: neither the write that moved the damaged file nor the loads of the new one
        // add a report.
        Assert.Single(log.Lines, l => l.Contains("scores.sav is unreadable"));
    }
}

[Collection(StaticServicesCollection.Name)]
public sealed class PreferenceCheckTests : IDisposable
{
    private readonly ContentSandbox sandbox = new();
    public void Dispose() => sandbox.Dispose();

    /// <summary>
    /// Values are clamped to the nearest end of 0 to 2: 7 becomes 2 and -3 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(7, 2)]
    [InlineData(-3, 0)]
    [InlineData(int.MaxValue, 2)]
    public void A_difficulty_outside_its_range_is_brought_back_and_logged(int stored, int expected)
    {
        PlayerPrefs.SetInt(PrefKeys.DIFFICULTY, stored);
        using var log = new LogCapture();
        PreferenceCheck.Run();
        Assert.Equal(expected, PlayerPrefs.GetInt(PrefKeys.DIFFICULTY));
        Assert.Equal((Difficulty)expected, SaveSystem.CurrentDifficulty());
        Assert.True(Utils.GetScoreCoefficientDifficulty() > 0);
        Assert.Contains(log.Lines, l => l.Contains("\"difficulty\"") && l.Contains($"set to {expected}"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_valid_or_absent_difficulty_is_left_alone(int stored)
    {
        using var log = new LogCapture();
        // The first run has no stored value and must not write a default. The second has a valid
        // one. The log covers both runs and must stay empty.
        PreferenceCheck.Run();
        Assert.False(PlayerPrefs.HasKey(PrefKeys.DIFFICULTY));
        PlayerPrefs.SetInt(PrefKeys.DIFFICULTY, stored);
        PreferenceCheck.Run();
        Assert.Equal(stored, PlayerPrefs.GetInt(PrefKeys.DIFFICULTY));
        Assert.Empty(log.Lines);
    }
}
