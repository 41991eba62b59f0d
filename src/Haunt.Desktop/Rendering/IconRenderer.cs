/*
 * Draws one object's enabled mesh parts into a texture through a scene renderer it is handed.
 * Render gathers the parts into a reused list, walks them once to find their bounds, fits an
 * orthographic view around those, then walks them again to draw. The view's begin and end calls
 * nest inside raylib's texture mode.
 */
using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Rendering;
using Raylib_cs;
using EngineMaterial = Haunt.Engine.Rendering.Material;

namespace Haunt.Desktop.Rendering;

/// <summary>Renders an object (a skin, a prop) from the front onto a clear square texture, for icons.</summary>
internal sealed class IconRenderer
{
    private readonly SceneRenderer _scene;
    private readonly List<MeshRenderer> _parts = new();
    private readonly Func<(int w, int h)> _windowSize;

    public IconRenderer(SceneRenderer scene, Func<(int w, int h)> windowSize)
    {
        _scene = scene;
        _windowSize = windowSize;
    }

    public void Render(GameObject source, RenderTexture2D target)
    {
        _parts.Clear();
        if (GameObject.IsAlive(source)) source.GetComponentsInChildren(_parts, includeInactive: false);
        // Bounds of the parts that would show.
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var r in _parts)
        {
            if (!r.Enabled || r.Mesh == null) continue;
            var m = r.DrawMatrix;
            var c = m.Translation;
            // Half extents of a unit cube centred on the origin once the matrix is applied, not of
            // the mesh's real vertices: a plain scale of 2 gives 1 on each axis.
            var e = new Vector3(MathF.Abs(m.M11) + MathF.Abs(m.M21) + MathF.Abs(m.M31), MathF.Abs(m.M12) + MathF.Abs(m.M22) + MathF.Abs(m.M32),
                MathF.Abs(m.M13) + MathF.Abs(m.M23) + MathF.Abs(m.M33)) * 0.5f;
            min = Vector3.Min(min, c - e);
            max = Vector3.Max(max, c + e);
        }
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        // With no part counted, min stays above max and the texture is only cleared.
        if (min.X <= max.X)
        {
            var centre = (min + max) * 0.5f;
            float radius = MathF.Max(0.05f, (max - min).Length() * 0.5f);
            // From the front (objects face +Z), a little above.
            var dir = Vector3.Normalize(new Vector3(0.25f, 0.35f, 1f));
            var pos = centre + dir * radius * 4f;
            var rot = MathUtil.LookRotation(centre - pos, Vector3.UnitY);
            var view = Haunt.Engine.Rendering.Camera.ViewFrom(pos, rot);
            float half = radius * 1.05f;
            // The eye sits four radii from the centre, so the bounding sphere spans depths of 3 to
            // 5 radii, inside the far plane at 10.
            var proj = Matrix4x4.Transpose(Raymath.MatrixOrtho(-half, half, -half, half, 0.01f, radius * 10f));
            // Width serves for both sides, so the target has to be square.
            int size = target.Texture.Width;
            _scene.BeginView(view, proj, pos, Vector3.Transform(Vector3.UnitZ, rot), 0, 0, size, size);
            _scene.SetLight(null);
            foreach (var r in _parts)
            {
                if (!r.Enabled || r.Mesh == null) continue;
                var mat = MaterialOf(r);
                if (mat == null) continue;
                _scene.DrawMesh(r.Mesh, mat, r.DrawMatrix, mat.IsTransparent);
            }
            var (w, h) = _windowSize();
            _scene.EndView(w, h);
        }
        Raylib.EndTextureMode();
    }

    private static EngineMaterial? MaterialOf(MeshRenderer r)
    {
        // A null from the rig is returned as is, and Render skips that part; only the other path
        // falls back to a default material.
        if (r.MaterialSlot >= 0 && r.GameObject.GetComponentInParent<RiggedRenderer>() is { } rig) return rig.DrawnMaterial(r.MaterialSlot);
        return r.DrawnMaterial(0) ?? new EngineMaterial();
    }
}
