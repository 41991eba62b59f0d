using Haunt.Engine.Core;
using Haunt.Engine.UI;

namespace Haunt.Engine.Rendering;

/// <summary>
/// One world's enabled renderers, cameras, lights and canvases, kept in dense lists as they are enabled and
/// disabled, so the host draws without walking the scene.
/// </summary>
public sealed class RenderRegistry
{
    // Sized for a busy level, so what is shown in play does not grow the lists.
    public readonly List<MeshRenderer> Meshes = new(512);
    public readonly List<LineRenderer> Lines = new(16);
    public readonly List<ParticleEffect> Particles = new(64);
    public readonly List<Camera> Cameras = new();
    /// <summary>Enabled lights in enabling order; the first one in a loaded scene lights the frame.</summary>
    public readonly List<Light> Lights = new();
    /// <summary>Enabled canvases in enabling order.</summary>
    public readonly List<Canvas> Canvases = new(32);
    /// <summary>Scratch list of <see cref="Canvas.Live"/>.</summary>
    internal readonly List<Canvas> SortedCanvases = new(32);

    /// <summary>True when the behaviour is live in a loaded scene of its world.</summary>
    public static bool InLoadedScene(Behaviour b)
    {
        if (b.IsDestroyed || !b.IsActiveAndEnabled) return false;
        var scene = b.GameObject.Scene;
        var w = scene?.World;
        return w != null && (scene == w.ActiveScene || scene == w.PersistentScene);
    }
}
