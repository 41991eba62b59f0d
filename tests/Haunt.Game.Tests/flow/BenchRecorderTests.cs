/*
 * Feeds BenchRecorder made-up frames through Record and reads the figures back from the text of
 * StagesLine. One test checks the allocation counts that close the line, the other that the
 * drawing stages appear only when asked for and add up to the mean drawing time.
 */
using Haunt.Desktop.Hosting;
using Haunt.Desktop.Rendering;
using Haunt.Engine.Core;

namespace Haunt.Tests.Flow;

/// <summary>The bench's allocation figures: an average alone cannot tell one big frame from a small leak in every frame.</summary>
public class BenchRecorderTests
{
    [Theory]
    [InlineData(new long[] { 0, 0, 0 }, 0, 0)]
    [InlineData(new long[] { 0, 90000, 0, 0 }, 1, 90000)]
    [InlineData(new long[] { 24, 24, 24, 24 }, 4, 24)]
    public void Tells_how_many_frames_allocated_and_the_most_one_did(long[] frameBytes, int allocating, long largest)
    {
        var bench = new BenchRecorder();
        var stages = new FrameTimings();
        foreach (var bytes in frameBytes) bench.Record(1.0, 0.1, bytes, stages);

        var line = bench.StagesLine(withDrawing: false);

        Assert.EndsWith($" allocating_frames={allocating} largest_frame_alloc_bytes={largest}", line);
    }

    [Fact]
    public void The_window_s_drawing_stages_follow_the_world_s_and_make_up_the_drawing_time()
    {
        var bench = new BenchRecorder();
        var drawing = new DrawTimings();
        drawing.Begin(DrawStage.Interface);
        // Allocated between Begin and End so that the bytes are charged to the Interface stage.
        // The array's header takes it a little past 4000, hence a pattern that leaves the last
        // three digits open.
        var kept = new byte[4000];
        drawing.End(DrawStage.Interface);
        bench.Record(1.0, 0.1, kept.Length, new FrameTimings(), drawing);

        var withDrawing = bench.StagesLine(withDrawing: true);
        var headless = bench.StagesLine(withDrawing: false);

        Assert.Matches(@"phys_triggers=[0-9.]+ cull=[0-9.]+ scene=[0-9.]+ interface=[0-9.]+/4[0-9]{3}\.0B present=", withDrawing);
        Assert.DoesNotContain("cull=", headless);
        Assert.Equal(drawing[DrawStage.Interface], bench.MeanDrawMs, 9);
    }
}
