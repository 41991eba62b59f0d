using System.Diagnostics;

namespace Haunt.Engine.Core;

/// <summary>The stages of a frame that are timed: the world's eight, the parts of a physics step, and the window's drawing.</summary>
public enum FrameStage
{
    SceneLoad,
    Starts,
    Physics,
    Updates,
    Routines,
    Animation,
    LateUpdates,
    Destroy,
    /// <summary>Part of <see cref="Physics"/>: the behaviours' physics-step callbacks.</summary>
    PhysicsCallbacks,
    /// <summary>Part of <see cref="Physics"/>: bodies take up moved transforms, forces and joints.</summary>
    PhysicsPreStep,
    /// <summary>Part of <see cref="Physics"/>: the physics engine's own step.</summary>
    PhysicsSolve,
    /// <summary>Part of <see cref="Physics"/>: simulated poses written back to transforms.</summary>
    PhysicsWriteBack,
    /// <summary>Part of <see cref="Physics"/>: trigger overlaps, contact and trigger callbacks, joint breaking.</summary>
    PhysicsTriggers,
    Culling,
    SceneDraw,
    Interface,
    Present,
}

/// <summary>
/// Time and managed allocation spent in each <see cref="FrameStage"/> of the last frame, kept in fixed arrays so
/// measuring allocates nothing.
/// </summary>
/// <remarks>
/// A stage may be entered several times in a frame (one physics part per step); its figures add up until
/// <see cref="BeginFrame"/> clears them. Stages do not nest except the physics parts inside <see cref="FrameStage.Physics"/>.
/// </remarks>
public sealed class FrameTimings
{
    public const int StageCount = (int)FrameStage.Present + 1;

    private readonly double[] _ms = new double[StageCount];
    private readonly long[] _bytes = new long[StageCount];
    private readonly long[] _startTicks = new long[StageCount];
    private readonly long[] _startBytes = new long[StageCount];

    /// <summary>Milliseconds per stage in the last frame, indexed by <see cref="FrameStage"/>.</summary>
    public ReadOnlySpan<double> Milliseconds => _ms;

    /// <summary>Managed bytes allocated on this thread per stage in the last frame.</summary>
    public ReadOnlySpan<long> AllocatedBytes => _bytes;

    public double this[FrameStage stage] => _ms[(int)stage];

    /// <summary>Clears the figures of the stages from <paramref name="first"/> to <paramref name="last"/>.</summary>
    public void BeginFrame(FrameStage first = FrameStage.SceneLoad, FrameStage last = FrameStage.PhysicsTriggers)
    {
        for (int i = (int)first; i <= (int)last; i++) { _ms[i] = 0; _bytes[i] = 0; }
    }

    public void Begin(FrameStage stage)
    {
        _startBytes[(int)stage] = GC.GetAllocatedBytesForCurrentThread();
        _startTicks[(int)stage] = Stopwatch.GetTimestamp();
    }

    public void End(FrameStage stage)
    {
        long now = Stopwatch.GetTimestamp();
        int i = (int)stage;
        _ms[i] += (now - _startTicks[i]) * 1000.0 / Stopwatch.Frequency;
        _bytes[i] += GC.GetAllocatedBytesForCurrentThread() - _startBytes[i];
    }

    /// <summary>Short names of the stages, for the overlay and the bench line.</summary>
    public static string Name(FrameStage stage) => stage switch
    {
        FrameStage.SceneLoad => "load",
        FrameStage.Starts => "starts",
        FrameStage.Physics => "physics",
        FrameStage.Updates => "updates",
        FrameStage.Routines => "routines",
        FrameStage.Animation => "animation",
        FrameStage.LateUpdates => "late",
        FrameStage.Destroy => "destroy",
        FrameStage.PhysicsCallbacks => "phys_callbacks",
        FrameStage.PhysicsPreStep => "phys_prestep",
        FrameStage.PhysicsSolve => "phys_solve",
        FrameStage.PhysicsWriteBack => "phys_writeback",
        FrameStage.PhysicsTriggers => "phys_triggers",
        FrameStage.Culling => "cull",
        FrameStage.SceneDraw => "scene",
        FrameStage.Interface => "interface",
        FrameStage.Present => "present",
        _ => "?",
    };
}
