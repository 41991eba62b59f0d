using System.Numerics;
using Haunt.Engine.Core;

namespace Haunt.Engine.Rendering;

/// <summary>A perspective or orthographic camera; the enabled camera of highest depth draws the frame.</summary>
/// <remarks>The view is always the letterboxed 9:16 portrait of the window, so projections use that aspect.</remarks>
public sealed class Camera : Behaviour
{
    /// <summary>Width over height of the drawn view.</summary>
    public const float Aspect = 9f / 16f;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 50f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 200f;
    public bool Orthographic { get; set; }
    /// <summary>Half the view's height in world units, for orthographic cameras.</summary>
    public float OrthographicSize { get; set; } = 5f;
    public float Depth { get; set; }
    public Color Background { get; set; } = new(0.62f, 0.8f, 0.95f);
    /// <summary>Layers this camera draws (bit per layer).</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>The enabled camera of highest depth in the current world, or null.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            var list = World.Running.Renderers.Cameras;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (!RenderRegistry.InLoadedScene(c)) continue;
                if (best == null || c.Depth > best.Depth) best = c;
            }
            return best;
        }
    }

    /// <summary>World to view space: the camera's right is view +X, its up +Y, and it looks down view −Z
    /// (as the projection expects), so the game's +X-right, +Z-forward world shows unmirrored.</summary>
    public Matrix4x4 ViewMatrix => ViewFrom(Transform.Position, Transform.Rotation);

    /// <summary>The view matrix of a camera at <paramref name="position"/> turned by <paramref name="rotation"/>.</summary>
    public static Matrix4x4 ViewFrom(Vector3 position, Quaternion rotation)
    {
        Vector3 r = Vector3.Transform(Vector3.UnitX, rotation), u = Vector3.Transform(Vector3.UnitY, rotation), f = Vector3.Transform(Vector3.UnitZ, rotation);
        return new Matrix4x4(
            r.X, u.X, -f.X, 0,
            r.Y, u.Y, -f.Y, 0,
            r.Z, u.Z, -f.Z, 0,
            -Vector3.Dot(r, position), -Vector3.Dot(u, position), Vector3.Dot(f, position), 1);
    }

    public Matrix4x4 ProjectionMatrix =>
        Orthographic
            ? Matrix4x4.CreateOrthographic(2f * OrthographicSize * Aspect, 2f * OrthographicSize, NearClip, FarClip)
            : Matrix4x4.CreatePerspectiveFieldOfView(Math.Clamp(FieldOfView, 1f, 179f) * MathUtil.Deg2Rad, Aspect, NearClip, FarClip);

    /// <summary>A world point in canvas units (reference 1080×1920, origin bottom left); z is the distance in front.</summary>
    /// <remarks>Points behind the camera get a negative z; their x and y are mirrored, as a marker placing itself expects.</remarks>
    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, ViewMatrix);

    /// <summary>A world-space nudge of the drawn view only (a camera shake); the transform and what follows it stay put.</summary>
    public Vector3 ShakeOffset { get; set; }

    /// <summary>Where the camera is drawn this frame: between its physics poses when it moves in steps, plus <see cref="ShakeOffset"/>.</summary>
    public void GetDrawnPose(out Vector3 position, out Quaternion rotation)
    {
        World.Running.Interpolation.GetDrawPose(Transform, out position, out rotation);
        position += ShakeOffset;
    }

    /// <summary>The view of the camera where it is drawn this frame.</summary>
    public Matrix4x4 DrawnViewMatrix
    {
        get
        {
            GetDrawnPose(out var position, out var rotation);
            return ViewFrom(position, rotation);
        }
    }

    /// <summary>
    /// <see cref="WorldToScreenPoint(Vector3)"/> through the camera where it is drawn, for a point where it is
    /// drawn: interface markers placed with it stay on the drawn scene.
    /// </summary>
    public Vector3 WorldToDrawnScreenPoint(Vector3 world) => WorldToScreenPoint(world, DrawnViewMatrix);

    private Vector3 WorldToScreenPoint(Vector3 world, Matrix4x4 viewMatrix)
    {
        var view = Vector3.Transform(world, viewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        float w = Orthographic ? 1f : clip.W;
        if (MathF.Abs(w) < 1e-6f) w = 1e-6f;
        float nx = clip.X / w, ny = clip.Y / w;
        var reference = UI.CanvasScaler.Reference;
        return new Vector3((nx * 0.5f + 0.5f) * reference.X, (ny * 0.5f + 0.5f) * reference.Y, -view.Z);
    }

    /// <summary>The world ray through a point in canvas units.</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 canvasPoint)
    {
        var reference = UI.CanvasScaler.Reference;
        float nx = canvasPoint.X / reference.X * 2f - 1f, ny = canvasPoint.Y / reference.Y * 2f - 1f;
        Matrix4x4.Invert(ViewMatrix * ProjectionMatrix, out var inv);
        var near = Vector4.Transform(new Vector4(nx, ny, 0f, 1f), inv);
        var far = Vector4.Transform(new Vector4(nx, ny, 1f, 1f), inv);
        var a = new Vector3(near.X, near.Y, near.Z) / near.W;
        var b = new Vector3(far.X, far.Y, far.Z) / far.W;
        return (a, Vector3.Normalize(b - a));
    }

    protected override void OnEnabled() => World.Running.Renderers.Cameras.Add(this);
    protected override void OnDisabled() => World.Running.Renderers.Cameras.Remove(this);
}
