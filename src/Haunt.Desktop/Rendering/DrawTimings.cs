using Haunt.Engine.Core;

namespace Haunt.Desktop.Rendering;

/// <summary>The stages of drawing a window frame that are timed, after the world's own.</summary>
public enum DrawStage
{
    Culling,
    SceneDraw,
    Interface,
    Present,
}

/// <summary>The time and allocation of each <see cref="DrawStage"/> of the window's last frame.</summary>
public sealed class DrawTimings : StageTimings<DrawStage>
{
    /// <summary>Short names of the stages, for the overlay and the bench line.</summary>
    public static string Name(DrawStage stage) => stage switch
    {
        DrawStage.Culling => "cull",
        DrawStage.SceneDraw => "scene",
        DrawStage.Interface => "interface",
        DrawStage.Present => "present",
        _ => "?",
    };
}
