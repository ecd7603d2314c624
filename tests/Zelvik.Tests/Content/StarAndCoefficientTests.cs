/*
 * Tests the rules in Utils that depend only on their arguments, using tables of values around each
 * limit, and then the variant that reads the difficulty from PlayerPrefs, which runs inside a
 * ContentSandbox.
 */
using Zelvik.Content;
using Zelvik.Platform;
using Zelvik.Progress;
using Zelvik.Tests.Knowledge;

namespace Zelvik.Tests.Content;

public class StarRuleTests
{
    /// <summary>
    /// Three stars start at 70 percent, two at 40, and one at anything above zero; 700 of 1000
    /// shows that the share counts and not the points. A maximum of zero gives three stars.
    /// </summary>
    [Theory]
    [InlineData(70, 100, 3)]
    [InlineData(69, 100, 2)]
    [InlineData(40, 100, 2)]
    [InlineData(39, 100, 1)]
    [InlineData(1, 100, 1)]
    [InlineData(0, 100, 0)]
    [InlineData(0, 0, 3)]
    [InlineData(-5, 100, 0)]
    [InlineData(700, 1000, 3)]
    public void Stars_follow_the_thresholds(int score, int max, int stars) =>
        Assert.Equal(stars, Utils.NumberOfStar(score, max));

    [Theory]
    [InlineData(0, 0.33f)]
    [InlineData(1, 0.66f)]
    [InlineData(2, 1.0f)]
    [InlineData(-1, 0f)]
    [InlineData(3, 0f)]
    public void Coefficient_by_difficulty(int difficulty, float expected) =>
        Assert.Equal(expected, Utils.CoefficientOf(difficulty));

    /// <summary>
    /// The size is the diagonal in inches: 1280 by 800 is about 1509 pixels, so 9.4 inches at 160
    /// dpi. The 799 by 600 case is about 10 inches, so only the pixel limit turns it down.
    /// </summary>
    [Theory]
    [InlineData(1280, 800, 160f, true, true)]   // about 9.4 inches
    [InlineData(1280, 800, 320f, true, false)]  // about 4.7 inches
    [InlineData(1280, 800, 160f, false, false)] // a desktop is never a tablet
    [InlineData(799, 600, 100f, true, false)]   // larger side below 800 pixels
    [InlineData(2048, 1536, 0f, true, false)]   // unknown density
    public void Tablet_test(int width, int height, float dpi, bool mobile, bool tablet) =>
        Assert.Equal(tablet, Utils.IsTablet(width, height, dpi, mobile));
}

[Collection(StaticServicesCollection.Name)]
public sealed class StoredDifficultyTests : IDisposable
{
    private readonly ContentSandbox sandbox = new();

    public void Dispose() => sandbox.Dispose();

    [Fact]
    public void Coefficient_reads_the_stored_difficulty_with_default_easy()
    {
        // The key is removed first so that the default is tested and not a stored value. A missing
        // key counts as difficulty 0, unlike a stored -1, which gives 0.
        PlayerPrefs.DeleteKey(PrefKeys.DIFFICULTY);
        Assert.Equal(0.33f, Utils.GetScoreCoefficientDifficulty());
        PlayerPrefs.SetInt(PrefKeys.DIFFICULTY, 1);
        Assert.Equal(0.66f, Utils.GetScoreCoefficientDifficulty());
        PlayerPrefs.SetInt(PrefKeys.DIFFICULTY, -1);
        Assert.Equal(0f, Utils.GetScoreCoefficientDifficulty());
        PlayerPrefs.DeleteKey(PrefKeys.DIFFICULTY);
    }

    [Fact]
    public void The_desktop_is_not_a_tablet() => Assert.False(Utils.IsTablet());
}
