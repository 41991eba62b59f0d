using System.Numerics;
using Haunt.Desktop.Rendering;
using Haunt.Engine.Core;
using Haunt.Engine.Scenes;
using Haunt.Engine.Rendering;
using Haunt.Engine.UI;
using Raylib_cs;
using EngineColor = Haunt.Engine.Core.Color;
using RColor = Raylib_cs.Color;

namespace Haunt.Desktop.Window;

/// <summary>
/// F4, for level authors: colliders and triggers as wireframes, the walkable grid's blocked cells, each
/// person's route, view cones at their true reach, the ghost's possession reach, the end trigger, and the
/// name of the object under the pointer; with it on, the free camera. Drawn after screenshots are taken,
/// so it never shows in them. Nothing here allocates per frame.
/// </summary>
internal sealed class AuthorOverlay
{
    /// <summary>
    /// Length of the sink's three label arrays. Labels past it in one frame are dropped, while
    /// lines have no such limit.
    /// </summary>
    private const int MaxLabels = 96;
    private readonly Sink _sink = new();
    private readonly FreeCamera _free = new();

    public bool Visible { get; private set; }

    public void Toggle(SceneRenderer scene)
    {
        Visible = !Visible;
        if (Visible) return;
        _free.Reset();
        // Has to be cleared here: Update returns early while the overlay is hidden, so the scene
        // would otherwise stay on the last free pose.
        scene.ViewOverride = null;
    }

    /// <summary>Reads the free camera's mouse input before the frame is drawn.</summary>
    public void Update(SceneRenderer scene)
    {
        var cam = Haunt.Engine.Rendering.Camera.Main;
        if (!Visible || cam == null) return;
        cam.GetDrawnPose(out var position, out var rotation);
        _free.Update(position, rotation);
        // Null until the author first moves the free camera, so opening the overlay alone leaves
        // the game's view as it was.
        scene.ViewOverride = _free.Active ? (_free.Position, _free.Rotation) : null;
    }

    public void Draw(SceneRenderer scene, TextDrawer text, World world, ViewFit fit, int windowWidth, int windowHeight)
    {
        var cam = Haunt.Engine.Rendering.Camera.Main;
        if (!Visible || cam == null) return;
        cam.GetDrawnPose(out var position, out var rotation);
        if (scene.ViewOverride is { } free) (position, rotation) = free;
        var view = Haunt.Engine.Rendering.Camera.ViewFrom(position, rotation);
        var projection = SceneRenderer.GlProjection(cam);
        int vw = (int)MathF.Ceiling(fit.Width), vh = (int)MathF.Ceiling(fit.Height);
        // The viewport's Y counts from the window's bottom edge, ViewFit's from the top: a view at
        // Y 50, 800 high in a window of 1000, starts at 150.
        scene.BeginView(view, projection, position, Vector3.Transform(Vector3.UnitZ, rotation), (int)fit.X, (int)(windowHeight - fit.Y - fit.Height), vw, vh);
        Rlgl.DisableDepthTest(); // the overlay shows through walls
        // Row vectors, so view comes before projection. Begin also empties the label list, so it
        // must precede DrawWorld.
        _sink.Begin(view * projection);
        Gizmos.DrawWorld(world, _sink);
        scene.EndView(windowWidth, windowHeight);

        // A sixtieth of the view's height within 11 to 22: 900 gives 15, 1920 stops at 22.
        float size = Math.Clamp(fit.Height / 60f, 11f, 22f);
        for (int i = 0; i < _sink.LabelCount; i++)
            if (_sink.ToScreen(_sink.LabelAt[i], fit, out var p))
                text.Draw(_sink.LabelText[i], new Rectangle(p.X - 150, p.Y - size, 300, size * 2), size, TextAlign.Center, ToRaylib(_sink.LabelColor[i]), 2f, new RColor(0, 0, 0, 255));

        var hovered = ObjectUnderPointer(world, view * projection, fit);
        var bar = new Rectangle(fit.X, fit.Y + fit.Height - size * 2.2f, fit.Width, size * 2.2f);
        Raylib.DrawRectangleRec(bar, new RColor(10, 12, 24, 200));
        text.Draw("AUTHOR  F4 hide · right-drag orbit · wheel zoom · middle-drag pan · F5 reload", bar, size * 0.8f, TextAlign.Center, new RColor(220, 230, 255, 255), 0f, default);
        if (hovered != null)
        {
            var m = Raylib.GetMousePosition();
            text.Draw(hovered, new Rectangle(m.X + 12, m.Y - size * 2.2f, 400, size * 2), size, TextAlign.Left, new RColor(255, 240, 120, 255), 2f, new RColor(0, 0, 0, 255));
        }
    }

    // The name of the first collider (triggers too) along the ray through the mouse, or null.
    private string? ObjectUnderPointer(World world, Matrix4x4 viewProjection, ViewFit fit)
    {
        var m = Raylib.GetMousePosition();
        if (m.X < fit.X || m.Y < fit.Y || m.X > fit.X + fit.Width || m.Y > fit.Y + fit.Height) return null;
        if (!Matrix4x4.Invert(viewProjection, out var inverse)) return null;
        float nx = (m.X - fit.X) / fit.Width * 2f - 1f, ny = 1f - (m.Y - fit.Y) / fit.Height * 2f;
        var near = Unproject(new Vector4(nx, ny, -1f, 1f), inverse);
        var far = Unproject(new Vector4(nx, ny, 1f, 1f), inverse);
        var dir = far - near;
        float length = dir.Length();
        if (length < 1e-4f) return null;
        if (!world.Physics.Raycast(near, dir / length, out var hit, length, -1, hitTriggers: true)) return null;
        // Named as the scene file names it: the placed object's id, not the prefab's inner node the ray met.
        if (hit.GameObject != _hovered) { _hovered = hit.GameObject; _hoveredLabel = SceneIds.AuthorLabel(_hovered); }
        return _hoveredLabel;
    }

    private GameObject? _hovered;
    private string? _hoveredLabel;

    private static Vector3 Unproject(Vector4 ndc, Matrix4x4 inverse)
    {
        var p = Vector4.Transform(ndc, inverse);
        // The inverse projection leaves W different from 1; dividing by it gives the world
        // position.
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }

    /// <summary>
    /// Scales channels from 0..1 to bytes and drops the fraction: 0.5 becomes 127.
    /// </summary>
    private static RColor ToRaylib(EngineColor c) => new((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * 255));

    /// <summary>Raylib's lines in the current 3D view, and labels kept for the 2D pass.</summary>
    private sealed class Sink : GizmoSink
    {
        /// <summary>
        /// One index describes one label across the three arrays. Entries from LabelCount on are
        /// leftovers of earlier frames and must not be read.
        /// </summary>
        public readonly Vector3[] LabelAt = new Vector3[MaxLabels];
        public readonly string[] LabelText = new string[MaxLabels];
        public readonly EngineColor[] LabelColor = new EngineColor[MaxLabels];
        public int LabelCount;
        private Matrix4x4 _viewProjection;

        public void Begin(Matrix4x4 viewProjection)
        {
            _viewProjection = viewProjection;
            LabelCount = 0;
        }

        /// <summary>
        /// Drawn at once, so it is only meaningful between the scene's BeginView and EndView.
        /// </summary>
        public override void Line(Vector3 a, Vector3 b, EngineColor color) => Raylib.DrawLine3D(a, b, ToRaylib(color));

        public override void Label(Vector3 at, string text, EngineColor color)
        {
            if (LabelCount == MaxLabels) return;
            LabelAt[LabelCount] = at;
            LabelText[LabelCount] = text;
            LabelColor[LabelCount++] = color;
        }

        public bool ToScreen(Vector3 world, ViewFit fit, out Vector2 screen)
        {
            var clip = Vector4.Transform(new Vector4(world, 1f), _viewProjection);
            screen = default;
            // In a perspective view W is the distance ahead of the eye. A point behind it would be
            // mirrored onto the screen by the division, so it is refused; points off to the sides
            // still pass.
            if (clip.W <= 0.01f) return false;
            screen = new Vector2(fit.X + (clip.X / clip.W * 0.5f + 0.5f) * fit.Width, fit.Y + (0.5f - clip.Y / clip.W * 0.5f) * fit.Height);
            return true;
        }
    }
}
