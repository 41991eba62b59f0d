using System.Globalization;
using System.Text;
using Haunt.Desktop.Rendering;
using Haunt.Engine.Core;

namespace Haunt.Desktop.Hosting;

/// <summary>Frame times, managed allocation and the time of each frame stage, counted once the run is warm.</summary>
/// <remarks>
/// Frames are kept in arrays sized up front so recording allocates nothing. Frames before
/// <see cref="WarmUpSeconds"/> of unscaled game time are not counted: the code is still being compiled then.
/// </remarks>
public sealed class BenchRecorder
{
    private const int Capacity = 1 << 16;
    private readonly double[] _frameMs = new double[Capacity];
    private readonly double[] _simMs = new double[Capacity];
    // The world's stages, then the window's drawing stages.
    private readonly double[] _stageMs = new double[FrameTimings.Count + DrawTimings.Count];
    private readonly long[] _stageBytes = new long[FrameTimings.Count + DrawTimings.Count];
    private int _count;
    private long _bytes;
    // Steady play allocates nothing; these tell the few frames that do (a level's start, a possession, the win panel) from a leak in every frame.
    private int _allocatingFrames;
    private long _largestFrameBytes;

    /// <summary>Game seconds at the start of a run that are not measured.</summary>
    public double WarmUpSeconds { get; set; } = 1.0;

    /// <summary>Frames counted so far.</summary>
    public int Frames => _count;

    public bool Warm(double unscaledSeconds) => unscaledSeconds > WarmUpSeconds;

    /// <summary>Counts one frame: its whole time, the simulation's part, its allocation, its stages and its drawing's (none headless).</summary>
    public void Record(double frameMs, double simMs, long allocatedBytes, FrameTimings stages, DrawTimings? drawing = null)
    {
        if (_count == Capacity) return;
        _frameMs[_count] = frameMs;
        _simMs[_count] = simMs;
        _count++;
        _bytes += allocatedBytes;
        if (allocatedBytes > 0) _allocatingFrames++;
        _largestFrameBytes = Math.Max(_largestFrameBytes, allocatedBytes);
        Add(stages.Milliseconds, stages.AllocatedBytes, 0);
        if (drawing != null) Add(drawing.Milliseconds, drawing.AllocatedBytes, FrameTimings.Count);
    }

    private void Add(ReadOnlySpan<double> ms, ReadOnlySpan<long> bytes, int first)
    {
        for (int i = 0; i < ms.Length; i++) { _stageMs[first + i] += ms[i]; _stageBytes[first + i] += bytes[i]; }
    }

    public double AllocatedBytesPerFrame => _count == 0 ? 0 : (double)_bytes / _count;
    public double MeanFrameMs => Mean(_frameMs);
    public double MeanSimMs => Mean(_simMs);
    /// <summary>Mean milliseconds of the window's stages: culling, scene, interface and present.</summary>
    public double MeanDrawMs
    {
        get
        {
            double sum = 0;
            for (int i = FrameTimings.Count; i < _stageMs.Length; i++) sum += _stageMs[i];
            return _count == 0 ? 0 : sum / _count;
        }
    }

    private double Mean(double[] values)
    {
        double sum = 0;
        for (int i = 0; i < _count; i++) sum += values[i];
        return _count == 0 ? 0 : sum / _count;
    }

    /// <summary>The frame times sorted, for percentiles.</summary>
    public double[] SortedFrameMs()
    {
        var sorted = _frameMs.AsSpan(0, _count).ToArray();
        Array.Sort(sorted);
        return sorted;
    }

    public static double Percentile(double[] sorted, double q) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];

    /// <summary>Mean of the slowest 1 % of frames.</summary>
    public static double WorstPercent(double[] sorted)
    {
        if (sorted.Length == 0) return 0;
        int n = Math.Max(1, sorted.Length / 100);
        double sum = 0;
        for (int i = sorted.Length - n; i < sorted.Length; i++) sum += sorted[i];
        return sum / n;
    }

    /// <summary>The headless line: simulation frame times and allocation.</summary>
    public string Line(long physicsSteps)
    {
        var sorted = SortedFrameMs();
        return string.Create(CultureInfo.InvariantCulture,
            $"bench: frames={_count} mean_ms={MeanFrameMs:0.000} p50_ms={Percentile(sorted, 0.5):0.000} p99_ms={Percentile(sorted, 0.99):0.000} alloc_bytes_per_frame={AllocatedBytesPerFrame:0.0} physics_steps={physicsSteps}");
    }

    /// <summary>
    /// Mean milliseconds of each stage per frame; stages that allocated also show bytes per frame. Ends with how many
    /// frames allocated at all and the most one frame allocated.
    /// </summary>
    public string StagesLine(bool withDrawing)
    {
        var sb = new StringBuilder("stages:");
        int last = withDrawing ? _stageMs.Length : FrameTimings.Count;
        for (int i = 0; i < last; i++)
        {
            double ms = _count == 0 ? 0 : _stageMs[i] / _count;
            sb.Append(CultureInfo.InvariantCulture, $" {StageName(i)}={ms:0.0000}");
            if (_stageBytes[i] != 0 && _count > 0) sb.Append(CultureInfo.InvariantCulture, $"/{(double)_stageBytes[i] / _count:0.0}B");
        }
        sb.Append(CultureInfo.InvariantCulture, $" allocating_frames={_allocatingFrames} largest_frame_alloc_bytes={_largestFrameBytes}");
        return sb.ToString();
    }

    /// <summary>The name of a stage in the order counted here: the world's stages, then the drawing stages.</summary>
    public static string StageName(int i) =>
        i < FrameTimings.Count ? FrameTimings.Name((FrameStage)i) : DrawTimings.Name((DrawStage)(i - FrameTimings.Count));
}
