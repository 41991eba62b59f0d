using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Haunt.Engine.Core;

/// <summary>
/// Time and managed allocation spent in each stage of the last frame, for a set of stages numbered from 0 up,
/// kept in fixed arrays so measuring allocates nothing.
/// </summary>
/// <remarks>
/// A stage may be entered several times in a frame (one physics part per step); its figures add up until
/// <see cref="BeginFrame"/> clears them.
/// </remarks>
public class StageTimings<TStage> where TStage : struct, Enum
{
    /// <summary>How many stages there are.</summary>
    public static readonly int Count = Enum.GetValues<TStage>().Length;

    private readonly double[] _ms = new double[Count];
    private readonly long[] _bytes = new long[Count];
    private readonly long[] _startTicks = new long[Count];
    private readonly long[] _startBytes = new long[Count];

    /// <summary>Milliseconds per stage in the last frame, indexed by stage.</summary>
    public ReadOnlySpan<double> Milliseconds => _ms;

    /// <summary>Managed bytes allocated on this thread per stage in the last frame.</summary>
    public ReadOnlySpan<long> AllocatedBytes => _bytes;

    public double this[TStage stage] => _ms[Index(stage)];

    /// <summary>Clears the last frame's figures.</summary>
    public void BeginFrame()
    {
        Array.Clear(_ms);
        Array.Clear(_bytes);
    }

    public void Begin(TStage stage)
    {
        int i = Index(stage);
        _startBytes[i] = GC.GetAllocatedBytesForCurrentThread();
        _startTicks[i] = Stopwatch.GetTimestamp();
    }

    public void End(TStage stage)
    {
        long now = Stopwatch.GetTimestamp();
        int i = Index(stage);
        _ms[i] += (now - _startTicks[i]) * 1000.0 / Stopwatch.Frequency;
        _bytes[i] += GC.GetAllocatedBytesForCurrentThread() - _startBytes[i];
    }

    private static int Index(TStage stage) => Unsafe.As<TStage, int>(ref stage);
}
