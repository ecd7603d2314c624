using Zelvik.Level;

namespace Zelvik.Tests.Level;

public class CheckpointSegmentsTests
{
    [Fact]
    public void Checkpoint_stages_open_segments_sized_by_their_phases()
    {
        // A (3), B (2, checkpoint), C (4), D (1, checkpoint)
        var segments = CheckpointSegments.Split([(3, false), (2, true), (4, false), (1, true)]);
        Assert.Equal(new[] { 3, 6, 1 }, segments);
        var layout = CheckpointSegments.Layout(segments, 200f);
        Assert.Equal(new[] { (60f, 0f), (120f, 60f), (20f, 180f) }, layout);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a checkpoint flag on the first stage does not add an empty segment
    public void Level_without_later_checkpoint_stage_has_one_segment(bool firstIsCheckpoint)
        => Assert.Equal(new[] { 9 }, CheckpointSegments.Split([(4, firstIsCheckpoint), (5, false)]));

    [Fact]
    public void No_stages_no_segments() => Assert.Empty(CheckpointSegments.Split([]));
}
