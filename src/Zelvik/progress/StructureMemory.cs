using System.Text.Json.Serialization;

namespace Zelvik.Progress;

/// <summary>How one ask of a structure ended.</summary>
public enum AskOutcome
{
    /// <summary>Cut right with no wrong cut before it.</summary>
    RightFirstTime,
    /// <summary>Cut right after one or more wrong cuts.</summary>
    RightAfterMistakes,
    /// <summary>The level's timer ran out while it was asked.</summary>
    Timeout,
}

/// <summary>What the player did with one structure, over every run that asked it.</summary>
public sealed class StructureRecord
{
    public const int KEPT_REACTIONS = 5;

    public int asked { get; set; }
    public int rightFirstTime { get; set; }
    public int wrongCuts { get; set; }
    public int timeouts { get; set; }
    /// <summary>Structure id cut by mistake while this one was asked, and how often.</summary>
    public Dictionary<string, int> cutInstead { get; set; } = new();
    /// <summary>The last reaction times of right cuts, in seconds, oldest first.</summary>
    public List<float> lastReactions { get; set; } = new();
    public double meanReaction { get; set; }
    public int reactionCount { get; set; }
    /// <summary>Last time asked, Unix seconds (UTC).</summary>
    public long lastSeen { get; set; }
    /// <summary>Leitner box, 1 (learning) to <see cref="Spacing.BOXES"/> (known).</summary>
    public int box { get; set; } = 1;
    /// <summary>When the structure is due for review, Unix seconds (UTC).</summary>
    public long due { get; set; }

    /// <summary>Share of asks answered right first time, or null before the first ask.</summary>
    [JsonIgnore]
    public float? Accuracy => asked > 0 ? (float)rightFirstTime / asked : null;

    internal void AddReaction(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0) return;
        lastReactions.Add(seconds);
        if (lastReactions.Count > KEPT_REACTIONS) lastReactions.RemoveRange(0, lastReactions.Count - KEPT_REACTIONS);
        reactionCount++;
        meanReaction += (seconds - meanReaction) / reactionCount;
    }
}

/// <summary>
/// The spacing rule of the review: Leitner boxes. A structure answered right first time moves up one box and
/// its interval doubles (box 1: 1 day, box 2: 2 days, ... box 5: 16 days); any other outcome (a wrong cut
/// before the right one, or a timeout) sends it back to box 1 and makes it due at once, so the next review
/// asks it again; answered right there, it climbs to box 2 (due two days later). A structure is due once its
/// due time has come; a structure never asked is never due.
/// </summary>
public static class Spacing
{
    public const int BOXES = 5;
    public const long DAY = 24 * 60 * 60;

    /// <summary>The interval of a box in seconds: one day doubled for every box above the first.</summary>
    public static long Interval(int box) => DAY << (Math.Clamp(box, 1, BOXES) - 1);

    /// <summary>Applies one ask's outcome to the box and due time.</summary>
    public static void Apply(StructureRecord record, AskOutcome outcome, long now)
    {
        bool right = outcome == AskOutcome.RightFirstTime;
        record.box = right ? Math.Min(BOXES, Math.Max(1, record.box) + 1) : 1;
        record.due = right ? now + Interval(record.box) : now;
    }

    public static bool IsDue(StructureRecord record, long now) => record.asked > 0 && record.due <= now;
}

/// <summary>The structure memory of one player (the content of "structures.sav").</summary>
public sealed class StructureMemory
{
    public Dictionary<string, StructureRecord> structures { get; set; } = new();

    public StructureRecord? Get(string id) => structures.TryGetValue(id, out var r) ? r : null;

    /// <summary>The structures due at <paramref name="now"/>, the longest overdue first.</summary>
    public List<string> Due(long now)
    {
        var due = new List<KeyValuePair<string, StructureRecord>>();
        foreach (var pair in structures)
            if (Spacing.IsDue(pair.Value, now)) due.Add(pair);
        due.Sort((a, b) => a.Value.due != b.Value.due ? a.Value.due.CompareTo(b.Value.due) : string.CompareOrdinal(a.Key, b.Key));
        return due.ConvertAll(p => p.Key);
    }

    /// <summary>Adds the finished asks of a run, in the order they were asked.</summary>
    public void Apply(IEnumerable<StructureAsk> asks)
    {
        foreach (var ask in asks)
        {
            if (!structures.TryGetValue(ask.structure, out var record)) structures[ask.structure] = record = new StructureRecord();
            record.asked++;
            record.lastSeen = Math.Max(record.lastSeen, ask.time);
            foreach (string other in ask.cutInstead)
            {
                record.wrongCuts++;
                record.cutInstead[other] = record.cutInstead.TryGetValue(other, out int n) ? n + 1 : 1;
            }
            switch (ask.outcome)
            {
                case AskOutcome.RightFirstTime:
                    record.rightFirstTime++;
                    break;
                case AskOutcome.Timeout:
                    record.timeouts++;
                    break;
            }
            if (ask.outcome != AskOutcome.Timeout && ask.reaction is float seconds) record.AddReaction(seconds);
            Spacing.Apply(record, ask.outcome, ask.time);
        }
    }
}

/// <summary>One ask of one structure within a run.</summary>
public sealed class StructureAsk
{
    public string structure = "";
    public AskOutcome outcome;
    public List<string> cutInstead = new();
    public float? reaction;
    public long time;
}

/// <summary>
/// What a run asked, gathered in memory while it plays (no file access during play) and written to the
/// structure memory at the end of a stage or of the level.
/// </summary>
public sealed class StructureRunLog
{
    private readonly List<StructureAsk> asks = new();
    private StructureAsk? open;

    public IReadOnlyList<StructureAsk> Asks => asks;
    public bool IsEmpty => asks.Count == 0 && open == null;

    /// <summary>A structure is asked (a new phase starts). An ask still open is left unanswered and dropped.</summary>
    public void Ask(string structure, long now)
    {
        open = new StructureAsk { structure = structure, time = now };
    }

    /// <summary>A wrong structure was cut while the open ask stands.</summary>
    public void Wrong(string cut)
    {
        if (open != null && cut != open.structure) open.cutInstead.Add(cut);
    }

    /// <summary>The asked structure was cut after <paramref name="reactionSeconds"/>.</summary>
    public void Right(float reactionSeconds)
    {
        if (open == null) return;
        open.outcome = open.cutInstead.Count == 0 ? AskOutcome.RightFirstTime : AskOutcome.RightAfterMistakes;
        open.reaction = reactionSeconds;
        asks.Add(open);
        open = null;
    }

    /// <summary>The timer ran out while the open ask stood.</summary>
    public void Timeout()
    {
        if (open == null) return;
        open.outcome = AskOutcome.Timeout;
        asks.Add(open);
        open = null;
    }

    /// <summary>Hands over the finished asks and forgets them (the open ask stays).</summary>
    public List<StructureAsk> Take()
    {
        var taken = new List<StructureAsk>(asks);
        asks.Clear();
        return taken;
    }
}
