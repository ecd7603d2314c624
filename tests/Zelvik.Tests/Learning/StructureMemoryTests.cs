/*
 * Tests the chain that turns answers into later reviews, from single rules up to the file. A run
 * log collects asks and outcomes, the memory applies them to one record per structure, Spacing
 * moves each record between boxes and sets its due time, and the store keeps the result on disk
 * with a checksum and a backup. The planner then picks stages that cover the due structures. The
 * store's folder is static, so its tests point it at a folder of their own and reset it
 * afterwards.
 */
using Zelvik.Content;
using Zelvik.Platform;
using Zelvik.Progress;
using Zelvik.Screens.Review;
using Zelvik.Tests.Knowledge;

namespace Zelvik.Tests.Learning;

public class SpacingTests
{
    private const long DAY = Spacing.DAY;

    // Each row: outcomes in order (one a day), then the box and the due day after the last one.
    public static TheoryData<AskOutcome[], int, long> Histories => new()
    {
        { new[] { AskOutcome.RightFirstTime }, 2, 0 + 2 },
        { new[] { AskOutcome.RightFirstTime, AskOutcome.RightFirstTime }, 3, 1 + 4 },
        { new[] { AskOutcome.RightFirstTime, AskOutcome.RightFirstTime, AskOutcome.RightFirstTime, AskOutcome.RightFirstTime }, 5, 3 + 16 },
        { Enumerable.Repeat(AskOutcome.RightFirstTime, 8).ToArray(), 5, 7 + 16 },                      // the top box holds
        { new[] { AskOutcome.RightFirstTime, AskOutcome.RightFirstTime, AskOutcome.Timeout }, 1, 2 + 0 }, // a miss starts over, due at once
        { new[] { AskOutcome.RightFirstTime, AskOutcome.RightAfterMistakes }, 1, 1 + 0 },              // right after a wrong cut is a miss
        { new[] { AskOutcome.Timeout, AskOutcome.RightFirstTime }, 2, 1 + 2 },
    };

    /// <summary>
    /// Row two, traced: the right answer on day 0 gives box 2 and an interval of two days; the one
    /// on day 1 gives box 3 and four days, so it is due on day 5. Boxes stop at 5, where the
    /// interval is 16 days.
    /// </summary>
    [Theory]
    [MemberData(nameof(Histories))]
    public void Right_answers_climb_the_boxes_and_double_the_interval_misses_start_over(AskOutcome[] outcomes, int box, long dueDay)
    {
        // asked is set by hand, because these tests call Spacing directly and a record with no
        // asks is never due.
        var record = new StructureRecord { asked = 1 };
        for (int day = 0; day < outcomes.Length; day++) Spacing.Apply(record, outcomes[day], day * DAY);
        Assert.Equal(box, record.box);
        Assert.Equal(dueDay * DAY, record.due);
        // The due time itself already counts as due; one second earlier does not.
        Assert.False(Spacing.IsDue(record, dueDay * DAY - 1));
        Assert.True(Spacing.IsDue(record, dueDay * DAY));
    }

    [Fact]
    public void A_structure_never_asked_is_never_due()
    {
        // With the latest possible time any due date has passed, so only the missing ask can keep
        // the record out.
        Assert.False(Spacing.IsDue(new StructureRecord(), long.MaxValue));
        var memory = new StructureMemory();
        memory.structures["femur"] = new StructureRecord();
        Assert.Empty(memory.Due(long.MaxValue));
    }
}

public class StructureRunLogTests
{
    [Fact]
    public void A_run_records_right_wrong_and_timeout_with_what_was_cut_instead()
    {
        var log = new StructureRunLog();
        log.Ask("heart", 100);
        log.Right(0.8f);
        log.Ask("liver", 100);
        log.Wrong("stomach");
        log.Wrong("stomach");
        log.Wrong("liver");            // the asked structure itself is no wrong cut
        log.Right(2.5f);
        log.Ask("spleen", 100);
        log.Timeout();
        log.Ask("kidney", 100);        // still open at the end of the run: not recorded
        var memory = new StructureMemory();
        // Take hands over the finished asks and empties the log, so applying it cannot count an
        // ask twice.
        memory.Apply(log.Take());

        var heart = memory.Get("heart")!;
        Assert.Equal((1, 1, 0, 0), (heart.asked, heart.rightFirstTime, heart.wrongCuts, heart.timeouts));
        Assert.Equal(2, heart.box);
        var liver = memory.Get("liver")!;
        // Two wrong cuts do not make two asks: liver has one ask, with both cuts counted under
        // "stomach".
        Assert.Equal((1, 0, 2, 0), (liver.asked, liver.rightFirstTime, liver.wrongCuts, liver.timeouts));
        Assert.Equal(2, liver.cutInstead["stomach"]);
        // A right answer after mistakes still stores its reaction time, whereas the timeout of
        // spleen below stores none.
        Assert.Equal(new[] { 2.5f }, liver.lastReactions);
        var spleen = memory.Get("spleen")!;
        Assert.Equal((1, 1), (spleen.timeouts, spleen.box));
        Assert.Empty(spleen.lastReactions);
        Assert.Null(memory.Get("kidney"));
        Assert.Empty(log.Take());       // taken once
    }

    [Fact]
    public void Reaction_times_keep_the_last_few_and_a_running_mean()
    {
        var record = new StructureRecord();
        for (int i = 1; i <= 8; i++) record.AddReaction(i);
        record.AddReaction(float.NaN);
        // Only the last five times are kept, but the mean covers all eight: 36 / 8 = 4.5. NaN
        // changes neither the list, the count nor the mean.
        Assert.Equal(new[] { 4f, 5f, 6f, 7f, 8f }, record.lastReactions);
        Assert.Equal(8, record.reactionCount);
        Assert.Equal(4.5, record.meanReaction, 6);
    }

    [Fact]
    public void Due_lists_the_longest_overdue_first()
    {
        var memory = new StructureMemory();
        memory.structures["a"] = new StructureRecord { asked = 1, due = 300 };
        memory.structures["b"] = new StructureRecord { asked = 1, due = 100 };
        memory.structures["c"] = new StructureRecord { asked = 2, due = 900 };
        // Only due times up to 500 qualify: b has waited since 100 and a since 300, while c comes
        // at 900.
        Assert.Equal(new[] { "b", "a" }, memory.Due(500));
    }
}

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which the static folder of the store
/// requires.
/// </summary>
[Collection(StaticServicesCollection.Name)]
public sealed class StructureMemoryStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case gets an empty folder under its
    /// own name.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zelvik-memory-" + Guid.NewGuid().ToString("N"));

    public StructureMemoryStoreTests()
    {
        Directory.CreateDirectory(folder);
        StructureMemoryStore.UseFolder(folder);
    }

    public void Dispose()
    {
        // The store lets go of the folder before it is deleted, so later tests do not inherit a
        // path that is gone.
        StructureMemoryStore.UseFolder(null);
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Builds a log of closed asks, all at time 1000: true is a right answer after one second,
    /// false a timeout.
    /// </summary>
    private static StructureRunLog Run(params (string id, bool right)[] asks)
    {
        var log = new StructureRunLog();
        foreach (var (id, right) in asks)
        {
            log.Ask(id, 1000);
            if (right) log.Right(1f);
            else log.Timeout();
        }
        return log;
    }

    [Fact]
    public void Records_survive_a_new_run_and_an_empty_log_writes_nothing()
    {
        StructureMemoryStore.Record(new StructureRunLog());
        Assert.False(File.Exists(StructureMemoryStore.Path));
        StructureMemoryStore.Record(Run(("heart", true), ("lung", false)));
        StructureMemoryStore.Record(Run(("heart", true)));
        StructureMemoryStore.UseFolder(folder);   // forget the copy in memory, as a new run would
        var memory = StructureMemoryStore.Load();
        // Two right answers in a row, one from each write, take heart through box 2 to box 3.
        Assert.Equal((2, 3), (memory.Get("heart")!.asked, memory.Get("heart")!.box));
        Assert.Equal(1, memory.Get("lung")!.timeouts);
        // The backup comes from the second write, which keeps the earlier file under this name.
        Assert.True(File.Exists(StructureMemoryStore.Path + ".bak"));
    }

    public static TheoryData<string> Damages => new() { "flip a payload byte", "truncate", "bad json under a good checksum", "null record under a good checksum" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_refused_read_from_its_backup_and_kept_aside(string damage)
    {
        // Two writes are needed: the first state, with heart alone, becomes the backup that the
        // damaged file falls back on.
        StructureMemoryStore.Record(Run(("heart", true)));
        StructureMemoryStore.Record(Run(("lung", true)));   // the first state is now the .bak
        byte[] good = File.ReadAllBytes(StructureMemoryStore.Path);
        // The first two cases break the frame itself. The other two carry a valid length and
        // checksum, so only the check of the content can refuse them.
        byte[] bad = damage switch
        {
            "flip a payload byte" => Flip(good),
            "truncate" => good[..(good.Length / 2)],
            "bad json under a good checksum" => Reframe(good, "{\"structures\":"u8.ToArray()),
            _ => Reframe(good, "{\"structures\":{\"heart\":null}}"u8.ToArray()),
        };
        Assert.Throws<InvalidDataException>(() => StructureMemoryStore.Decode(bad));
        // Only the main file is replaced; the backup stays intact.
        File.WriteAllBytes(StructureMemoryStore.Path, bad);

        StructureMemoryStore.UseFolder(folder);
        var memory = StructureMemoryStore.Load();
        Assert.NotNull(memory.Get("heart"));              // the backup's state
        // Writing after the fallback must give a fresh main file and move the damaged one aside,
        // not overwrite it.
        StructureMemoryStore.Record(Run(("spleen", true)));
        Assert.Single(Directory.GetFiles(folder, "structures.sav.corrupt*"));
        // Loading again from disk proves that the new file can be read and holds the added record.
        StructureMemoryStore.UseFolder(folder);
        Assert.NotNull(StructureMemoryStore.Load().Get("spleen"));
    }

    private static byte[] Flip(byte[] bytes)
    {
        var copy = (byte[])bytes.Clone();
        // The header takes 12 bytes, so index 14 is the third byte of the payload; the checksum at
        // the end stays as it was and no longer fits.
        copy[14] ^= 0x20;
        return copy;
    }

    // A frame with a valid checksum around another payload.
    private static byte[] Reframe(byte[] good, byte[] payload)
    {
        // The slice is a copy, so good stays unchanged. The header's last four bytes, from offset
        // 8, hold the payload length in little-endian order and must match the new payload.
        var header = good[..12];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(8), payload.Length);
        byte[] body = header.Concat(payload).ToArray();
        // The checksum is the first 8 bytes of the SHA-256 hash over header and payload together,
        // so it can only be computed once the length is in place.
        return body.Concat(System.Security.Cryptography.SHA256.HashData(body)[..8]).ToArray();
    }
}

public class ReviewPlannerTests
{
    /// <summary>
    /// Each phase name serves for both values of its association, so a planned phase can be
    /// recognised by its id.
    /// </summary>
    private static CatalogueStage Stage(string level, string id, bool valid, params string[] phases) =>
        new(level, new StageData { id = id, isValid = valid, phases = phases.Select(p => new Association(p, p)).ToList() });

    [Fact]
    public void A_review_asks_only_due_structures_in_the_fewest_stages_it_can()
    {
        var catalogue = new[]
        {
            Stage("heart", "s1", true, "aorta", "atrium"),
            Stage("heart", "s2", true, "aorta", "ventricle", "valve"),
            Stage("lungs", "s1", false, "bronchus"),           // invalid: never borrowed
            Stage("lungs", "s2", true, "lung", "trachea"),
        };
        // heart/s2 covers both valve and aorta, so heart/s1 is not needed although it has aorta
        // too. The second aorta adds nothing, and bronchus is dropped because its only stage is
        // invalid.
        var run = ReviewPlanner.Plan(new[] { "valve", "trachea", "aorta", "bronchus", "aorta" }, catalogue);
        Assert.Equal(new[] { ("heart", "s2"), ("lungs", "s2") }, run.Select(s => (s.levelId, s.stageId)));
        Assert.Equal(new[] { "valve", "aorta" }, run[0].phases.Select(p => p.id));   // in the order they are due
        Assert.Equal(new[] { "trachea" }, run[1].phases.Select(p => p.id));
        Assert.Empty(ReviewPlanner.Plan(Array.Empty<string>(), catalogue));
        // If no valid stage has a due structure, the plan is empty and nothing is thrown.
        Assert.Empty(ReviewPlanner.Plan(new[] { "bronchus" }, catalogue));
    }
}
