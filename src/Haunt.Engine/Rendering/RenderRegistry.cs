using Haunt.Engine.Core;

namespace Haunt.Engine.Rendering;

/// <summary>
/// The enabled renderers, kept in dense lists as they are enabled and disabled, so the host draws
/// without walking the scene.
/// </summary>
/// <remarks>The lists are process-wide; entries of a world that is no longer current (tests make many)
/// are skipped by <see cref="InCurrentWorld"/>.</remarks>
public static class RenderRegistry
{
    public static readonly List<MeshRenderer> Meshes = new();
    public static readonly List<LineRenderer> Lines = new();
    public static readonly List<ParticleEffect> Particles = new();
    public static readonly List<Camera> Cameras = new();

    internal static void Add(MeshRenderer r) => Meshes.Add(r);
    internal static void Remove(MeshRenderer r) => Meshes.Remove(r);
    internal static void Add(LineRenderer r) => Lines.Add(r);
    internal static void Remove(LineRenderer r) => Lines.Remove(r);
    internal static void Add(ParticleEffect r) => Particles.Add(r);
    internal static void Remove(ParticleEffect r) => Particles.Remove(r);
    internal static void Add(Camera c) => Cameras.Add(c);
    internal static void Remove(Camera c) => Cameras.Remove(c);

    /// <summary>True when the behaviour is live in a scene of the current world.</summary>
    public static bool InCurrentWorld(Behaviour b)
    {
        if (b.IsDestroyed || !b.IsActiveAndEnabled) return false;
        var scene = b.GameObject.Scene;
        var w = World.Current;
        return w != null && scene != null && (scene == w.ActiveScene || scene == w.PersistentScene);
    }
}
