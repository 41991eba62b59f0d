using System.Diagnostics;
using Haunt.Desktop.Hosting;
using Haunt.Desktop.Rendering;

namespace Haunt.Desktop.Window;

/// <summary>
/// The whole-frame figures of a windowed --bench run (input, simulation, drawing), counted once the code is warm;
/// frames that save a screenshot or dump their draws are left out.
/// </summary>
internal sealed class WindowBench
{
    /// <summary>Unscaled game seconds a windowed bench plays before it measures.</summary>
    private const double WarmUpSeconds = 2.0;
    private readonly GameSession _session;
    private readonly SceneRenderer _scene;
    private readonly DrawTimings _drawing;
    private long _drawCalls, _vertices;

    public WindowBench(GameSession session, SceneRenderer scene, DrawTimings drawing)
    {
        _session = session;
        _scene = scene;
        _drawing = drawing;
        session.Bench.WarmUpSeconds = WarmUpSeconds;
    }

    /// <summary>Counts the frame that began at <paramref name="frameStart"/> with the thread's allocation at <paramref name="frameBytes"/>.</summary>
    public void Count(long frameStart, long frameBytes, bool captured)
    {
        var bench = _session.Bench;
        if (captured || !bench.Warm(_session.World.Time.UnscaledTimeAsDouble)) return;
        double ms = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
        bench.Record(ms, _session.LastSimMs, GC.GetAllocatedBytesForCurrentThread() - frameBytes, _session.World.Timings, _drawing);
        _drawCalls += _scene.DrawCalls;
        _vertices += _scene.Vertices;
    }

    /// <summary>The window's figures: whole frames (input, simulation, drawing), their parts and their allocation.</summary>
    public string Line()
    {
        var bench = _session.Bench;
        var sorted = bench.SortedFrameMs();
        int n = Math.Max(1, bench.Frames);
        double mean = bench.MeanFrameMs, sim = bench.MeanSimMs;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"bench: frames={bench.Frames} mean_ms={mean:0.000} p50_ms={BenchRecorder.Percentile(sorted, 0.5):0.000} p99_ms={BenchRecorder.Percentile(sorted, 0.99):0.000} " +
            $"worst1pct_ms={BenchRecorder.WorstPercent(sorted):0.000} fps={(mean > 0 ? 1000.0 / mean : 0):0.0} draw_calls={_drawCalls / n} vertices={_vertices / n} " +
            $"sim_ms={sim:0.000} draw_ms={bench.MeanDrawMs:0.000} alloc_bytes_per_frame={bench.AllocatedBytesPerFrame:0.0} physics_steps={_session.World.PhysicsSteps}");
    }
}
