/*
 * Marks every structure in the valid stages of the shipped catalogue as missed a day ago, then
 * plays review rounds until nothing is due. A round plans its stages, loads the level scene with
 * the automatic player set to win, and steps frames until the scene changes. The clock, the review
 * run and the input feed are static, so the constructor sets up what it needs and Dispose clears
 * it for later tests.
 */
using Zelvik.Level;
using Zelvik.Platform;
using Zelvik.Progress;
using Zelvik.Screens.Review;
using Zelvik.Tests.Support;

namespace Zelvik.Tests.Learning;

/// <summary>Every structure of the shipped catalogue, due at once, is reviewed on borrowed stages that the automatic player can win.</summary>
public sealed class CatalogueReviewTests : IDisposable
{
    private const long NOW = 1_800_000_000;
    private static string ShippedRoot => Path.Combine(AppContext.BaseDirectory, "Resources");
    private readonly TestWorld world = new(frameTime: 0.25);

    public CatalogueReviewTests()
    {
        Resources.SetRoot(ShippedRoot);
        PlayerPrefs.SetInt(PrefKeys.FIRST_LAUNCH, 0);
        PlayerPrefs.SetInt(PrefKeys.DIFFICULTY, 1);
        StructureMemoryStore.Now = () => NOW;
        ReviewRun.Reset();
        Zelvik.Screens.ResultScenes.Register();
        // A stub stands in for the review end scene: the test looks at the active scene's name and
        // at ReviewRun.last, not at that screen's content.
        SceneManager.Register(ReviewEndScene.NAME, () => new GameObject("reviewEndStub"));
    }

    public void Dispose()
    {
        AutoPlayer.Uninstall();
        Engine.InputFeed = null;
        StructureMemoryStore.Now = () => DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        ReviewRun.Reset();
        world.Dispose();
    }

    [Fact]
    public void Every_shipped_structure_missed_once_is_reviewed_and_won_round_after_round()
    {
        var log = new StructureRunLog();
        // Distinct matters because a structure can occur in several stages, while the due list is
        // compared with this count.
        var all = ReviewRun.Catalogue().Where(c => c.stage.isValid).SelectMany(c => c.stage.phases.Select(p => p.id)).Distinct().ToList();
        foreach (string id in all)
        {
            log.Ask(id, NOW - Spacing.DAY);
            log.Timeout();
        }
        StructureMemoryStore.Record(log);
        Assert.Equal(all.Count, ReviewRun.DueStructures(NOW).Count);

        var failures = new List<string>();
        int rounds = 0;
        // The cap of 40 rounds ends the loop if structures never stop being due; the leftovers
        // then fail the check after it.
        while (ReviewRun.DueStructures(NOW).Count > 0 && rounds < 40)
        {
            rounds++;
            var plan = ReviewRun.Plan(NOW);
            int planned = plan.Sum(s => s.phases.Count);
            Assert.True(planned > 0, "a round planned nothing while structures are due");
            PlayerPrefs.SetString(PrefKeys.LEVEL, ReviewRun.LEVEL_ID);
            AutoPlayer.Install(AutoPlayer.Mode.Win);
            world.Load(LevelScene.NAME, LevelScene.Build);
            // If the level does not end within 6000 frames, its scene is still active and the next
            // check records the round as failed.
            for (int i = 0; i < 6000 && SceneManager.GetActiveScene().name == LevelScene.NAME; i++) world.Frames(1);
            string stages = string.Join(", ", plan.Select(s => $"{s.levelId}/{s.stageId}"));
            // A round counts when it ended on the review end scene, was won, and asked as many
            // structures as were planned.
            if (SceneManager.GetActiveScene().name != ReviewEndScene.NAME || ReviewRun.last is not { won: true } result || result.asked != planned)
            {
                failures.Add($"round {rounds} ({stages}): ended on {SceneManager.GetActiveScene().name}, {ReviewRun.last}");
                break;
            }
        }
        Assert.Empty(failures);
        Assert.Empty(ReviewRun.DueStructures(NOW));
        // A miss followed by a won review must leave a structure in box 2.
        Assert.All(all, id => Assert.Equal(2, StructureMemoryStore.Load().Get(id)!.box));
    }
}
