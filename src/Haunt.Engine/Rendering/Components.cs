using System.Numerics;
using Haunt.Engine.Core;

namespace Haunt.Engine.Rendering;

// Rendering data. The desktop host draws it; nothing here draws.

/// <summary>A camera; the enabled camera of highest depth draws the frame.</summary>
public sealed class Camera : Behaviour
{
    public float FieldOfView { get; set; } = 50f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 200f;
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f;
    public float Depth { get; set; }
    public Color Background { get; set; } = new(0.62f, 0.8f, 0.95f);

    /// <summary>The enabled camera of highest depth, or null.</summary>
    public static Camera Main => null;

    /// <summary>A world point in canvas units (reference 1080×1920, origin bottom left); z is the distance in front.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => Vector3.Zero;
}

/// <summary>The scene's directional light and ambient light.</summary>
public sealed class Light : Behaviour
{
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public Color Ambient { get; set; } = new(0.45f, 0.45f, 0.5f);
}

/// <summary>Draws a mesh with a list of materials.</summary>
public sealed class MeshRenderer : Behaviour
{
    public Mesh Mesh { get; set; }
    public List<Material> SharedMaterials { get; set; } = new();
    public bool CastShadow { get; set; } = true;

    /// <summary>This renderer's own copy of its first material (made on first use).</summary>
    public Material Material { get => null; set { } }
    /// <summary>This renderer's own copies of its materials.</summary>
    public List<Material> Materials => SharedMaterials;
}

/// <summary>A polyline with widths that taper from start to end.</summary>
public sealed class LineRenderer : Behaviour
{
    public List<Vector3> Positions { get; set; } = new();
    public float StartWidth { get; set; } = 0.05f;
    public float EndWidth { get; set; } = 0.05f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    public bool UseWorldSpace { get; set; } = true;
    public int PositionCount { get => Positions.Count; set { } }
    public void SetPosition(int index, Vector3 position) { }
}

public enum ParticleKind { Sparks, Smoke, Fire, Electricity, Explosion, Confetti, Magic }

/// <summary>A particle effect: a burst or a loop.</summary>
public sealed class ParticleEffect : Behaviour
{
    public ParticleKind Kind { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnEnable { get; set; } = true;
    public float Duration { get; set; } = 1f;
    public Color Color { get; set; } = Color.White;
    public float Size { get; set; } = 1f;
    public bool IsPlaying => false;
    public void Play() { }
    public void Stop() { }
}

/// <summary>Renderer of parts that follow bones (the humanoid rig's body pieces).</summary>
public sealed class RiggedRenderer : Behaviour
{
    public List<Transform> Bones { get; set; } = new();
    public List<Material> SharedMaterials { get; set; } = new();
    public Transform RootBone { get; set; }
    public List<Material> Materials => SharedMaterials;
}
