using System.Globalization;

namespace Haunt.Desktop.Hosting;

/// <summary>Frame times and managed allocation of the simulation, counted after the first second.</summary>
public sealed class BenchRecorder
{
    private readonly List<double> _ms = new(1 << 14);
    private long _bytes;

    public void Record(double ms, long allocatedBytes, double unscaledSeconds)
    {
        if (unscaledSeconds <= 1.0) return;
        if (_ms.Count == _ms.Capacity) return; // keep the recorder itself from allocating
        _ms.Add(ms);
        _bytes += allocatedBytes;
    }

    public string Line(long physicsSteps)
    {
        var sorted = _ms.ToArray();
        Array.Sort(sorted);
        double mean = sorted.Length == 0 ? 0 : sorted.Average();
        double P(double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        double perFrame = sorted.Length == 0 ? 0 : (double)_bytes / sorted.Length;
        return string.Create(CultureInfo.InvariantCulture,
            $"bench: frames={sorted.Length} mean_ms={mean:0.000} p50_ms={P(0.5):0.000} p99_ms={P(0.99):0.000} alloc_bytes_per_frame={perFrame:0.0} physics_steps={physicsSteps}");
    }
}
