namespace Haunt.Engine.Core;

/// <summary>The stages of a world's frame that are timed: the world's eight and the parts of a physics step.</summary>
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
}

/// <summary>The time and allocation of each <see cref="FrameStage"/> of the world's last frame.</summary>
/// <remarks>Stages do not nest except the physics parts inside <see cref="FrameStage.Physics"/>.</remarks>
public sealed class FrameTimings : StageTimings<FrameStage>
{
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
        _ => "?",
    };
}
