/*
 * Draws the soft extras of a frame: round shadows under things, camera-facing line strips and
 * particle sprites. While the view is prepared, BeginShadowCollection empties the lists and
 * CollectShadow files each primitive as a surface that takes shadows or a thing that casts one;
 * the GL work waits for the draw step. DrawShadows then runs after the opaque meshes and before
 * the transparent ones, with DrawLines and DrawParticles last. They read the camera vectors and
 * frustum set beforehand, test depth without writing it, and turn depth writes back on before
 * handing over.
 */
using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Rendering;
using Raylib_cs;
using Camera = Haunt.Engine.Rendering.Camera;
using Color = Haunt.Engine.Core.Color;
using EngineMaterial = Haunt.Engine.Rendering.Material;
using EngineMesh = Haunt.Engine.Rendering.Mesh;
using RColor = Raylib_cs.Color;

namespace Haunt.Desktop.Rendering;

// Blob shadows, lines and particles.
internal sealed unsafe partial class SceneRenderer
{
    private struct Box { public Vector3 Min, Max; }

    private readonly EngineMesh _blob;
    private readonly EngineMaterial _blobMaterial = new() { Name = "Shadow", Color = new Color(1, 1, 1, 1) };
    /// <summary>
    /// Only the first _receiverCount and _casterCount entries belong to this frame; the arrays
    /// double when full and are kept between frames.
    /// </summary>
    private Box[] _receivers = new Box[64], _casters = new Box[128];
    private int _receiverCount, _casterCount;
    /// <summary>
    /// Maps a body to the index of its box in _casters, so it is valid only until the counts are
    /// reset. Bodies are told apart by reference.
    /// </summary>
    private readonly Dictionary<RiggedRenderer, int> _rigCaster = new(ReferenceEqualityComparer.Instance);
    private Texture2D _soft;

    /// <summary>Receivers: opaque primitives at least this wide. Casters: anything narrower.</summary>
    private const float ReceiverWidth = 1.5f;

    /// <summary>
    /// Rim points per blob. With its centre a blob takes 17 vertices and 48 indices, and the three
    /// buffers below start with room for 64 blobs.
    /// </summary>
    private const int BlobSegments = 16;
    private Vector3[] _blobVerts = new Vector3[64 * (BlobSegments + 1)];
    private int[] _blobTris = new int[64 * BlobSegments * 3];
    private Color[] _blobColors = new Color[64 * (BlobSegments + 1)];

    /// <summary>All the frame's blob shadows go into this one mesh, drawn with one call.</summary>
    private static EngineMesh BuildBlob() => new("Blob Shadows");

    private void InitEffects()
    {
        // White at the centre fading to clear at the rim, so a particle's vertex colour alone
        // decides its tint. The image is only needed until the texture is loaded from it.
        var img = Raylib.GenImageGradientRadial(64, 64, 0f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        _soft = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_soft, TextureFilter.Bilinear);
    }

    /// <summary>
    /// Frees the sprite texture only; the GPU side of the blob mesh goes with _meshes.
    /// </summary>
    private void DisposeEffects() => Raylib.UnloadTexture(_soft);

    private void BeginShadowCollection()
    {
        _receiverCount = 0;
        _casterCount = 0;
        _rigCaster.Clear();
    }

    /// <summary>World bounds of a unit primitive under a transform.</summary>
    private static Box Bounds(Matrix4x4 m)
    {
        var c = m.Translation;
        // Half the summed absolute axes gives the half extent on each world axis. A cube of side 2
        // turned 45 degrees about Y has 1.414 in both M11 and M31, so its X half extent is (1.414
        // + 1.414) * 0.5 = 1.414.
        var e = new Vector3(
            MathF.Abs(m.M11) + MathF.Abs(m.M21) + MathF.Abs(m.M31),
            MathF.Abs(m.M12) + MathF.Abs(m.M22) + MathF.Abs(m.M32),
            MathF.Abs(m.M13) + MathF.Abs(m.M23) + MathF.Abs(m.M33)) * 0.5f;
        return new Box { Min = c - e, Max = c + e };
    }

    /// <summary>
    /// Prepare calls this before the mesh's own frustum test, so something just out of view can
    /// still cast into the picture or take a shadow. Meshes that are not primitives do neither.
    /// </summary>
    private void CollectShadow(MeshRenderer r, EngineMesh mesh, MaterialCache.Entry mat, Matrix4x4 world)
    {
        if (mesh.Primitive == PrimitiveShape.None) return;
        var b = Bounds(world);
        // A plane has no thickness, so even a tilted one counts as a flat surface at the height of
        // its origin.
        if (mesh.Primitive == PrimitiveShape.Plane) { b.Min.Y = b.Max.Y = world.Translation.Y; }
        float width = MathF.Max(b.Max.X - b.Min.X, b.Max.Z - b.Min.Z);
        // A wide transparent primitive fails this test and goes on as a possible caster.
        if (width >= ReceiverWidth && !mat.Transparent)
        {
            if (_receiverCount == _receivers.Length) Array.Resize(ref _receivers, _receivers.Length * 2);
            _receivers[_receiverCount++] = b;
            return;
        }
        if (!r.CastShadow) return;
        var rig = r.Rig;
        if (rig != null)
        {
            // A character casts one blob for all its parts.
            if (_rigCaster.TryGetValue(rig, out int at))
            {
                // Taken by reference so that the stored box itself grows to hold this part.
                ref var box = ref _casters[at];
                box.Min = Vector3.Min(box.Min, b.Min);
                box.Max = Vector3.Max(box.Max, b.Max);
                return;
            }
            // This is the slot the box takes in the append below; nothing may be added to _casters
            // in between.
            _rigCaster[rig] = _casterCount;
        }
        if (_casterCount == _casters.Length) Array.Resize(ref _casters, _casters.Length * 2);
        _casters[_casterCount++] = b;
    }

    private void DrawShadows()
    {
        if (_casterCount == 0 || _receiverCount == 0) return;
        int blobs = 0;
        for (int i = 0; i < _casterCount; i++)
        {
            var c = _casters[i];
            var centre = (c.Min + c.Max) * 0.5f;
            float bottom = c.Min.Y, top = float.NegativeInfinity;
            for (int j = 0; j < _receiverCount; j++)
            {
                ref var r = ref _receivers[j];
                // Only the caster's centre has to lie over the receiver, so a blob near an edge
                // can reach past it.
                if (centre.X < r.Min.X || centre.X > r.Max.X || centre.Z < r.Min.Z || centre.Z > r.Max.Z) continue;
                // Keeps the highest top that is no more than 0.25 above the caster's bottom, which
                // lets feet sink in a little. For a bottom at 1.0 and tops at 0, 1.2 and 1.5, the
                // 1.2 wins and the height comes out as -0.2.
                if (r.Max.Y > bottom + 0.25f || r.Max.Y <= top) continue;
                top = r.Max.Y;
            }
            if (float.IsNegativeInfinity(top)) continue;
            float height = bottom - top;
            if (height > 6f) continue;
            // A little over half the wider side: a caster 1 wide gets a radius of 0.58.
            float radius = MathF.Max(c.Max.X - c.Min.X, c.Max.Z - c.Min.Z) * 0.58f;
            // Fades with height down to a quarter: 0.42 on the ground, 0.21 at height 2.5, and
            // 0.105 from 3.75 up to the cutoff at 6. The clamp also keeps a negative height at
            // full strength.
            float strength = 0.42f * Math.Clamp(1f - height / 5f, 0.25f, 1f);
            if (!_frustum.Sees(new Vector3(centre.X, top, centre.Z), radius)) continue;
            // Each caster keeps its own small lift, so blobs that overlap do not fight over depth as others leave the view.
            AddBlob(blobs++, new Vector3(centre.X, top + 0.012f + i * 0.0004f, centre.Z), radius, strength);
        }
        if (blobs == 0) return;
        // Indices depend only on the number of blobs, so comparing the count, positions and
        // colours is enough to spot a change.
        int vertexCount = blobs * (BlobSegments + 1);
        // Shadows of things at rest stay as they were: the mesh keeps its version and is not uploaded again.
        if (_blob.VertexCount != vertexCount
            || !_blob.Vertices.AsSpan(0, vertexCount).SequenceEqual(_blobVerts.AsSpan(0, vertexCount))
            || !_blob.Colors.AsSpan(0, vertexCount).SequenceEqual(_blobColors.AsSpan(0, vertexCount)))
        {
            _blob.Clear();
            _blob.SetVertices(_blobVerts, vertexCount);
            _blob.SetTriangles(_blobTris, blobs * BlobSegments * 3);
            Array.Copy(_blobColors, _blob.Colors, vertexCount);
        }
        if (!_meshes.TryGet(_blob, out var gpu)) return;
        // Vertices still waiting in the batch are drawn with the state in force when it is
        // flushed, so they must go out before the state changes.
        Rlgl.DrawRenderBatchActive();
        SetState(DrawList.Cull.None, depthWrite: false);
        _blobMaterial.Color = Color.White;
        Submit(_blob, gpu, Matrix4x4.Identity, MaterialUniforms.Of(_blobMaterial, Shaders.ModeShadow, 0f));
        SetState(DrawList.Cull.None, depthWrite: true);
    }

    /// <summary>Writes blob <paramref name="k"/>: a fan whose alpha fades from the centre to the rim.</summary>
    private void AddBlob(int k, Vector3 centre, float radius, float strength)
    {
        int vpb = BlobSegments + 1;
        // Blobs arrive with k rising by one from 0, so a single doubling is enough. The three
        // buffers grow together and hold the same number of blobs, so testing one covers them all.
        if ((k + 1) * vpb > _blobVerts.Length)
        {
            Array.Resize(ref _blobVerts, _blobVerts.Length * 2);
            Array.Resize(ref _blobColors, _blobColors.Length * 2);
            Array.Resize(ref _blobTris, _blobTris.Length * 2);
        }
        int v0 = k * vpb, t0 = k * BlobSegments * 3;
        _blobVerts[v0] = centre;
        _blobColors[v0] = new Color(1, 1, 1, strength);
        for (int i = 0; i < BlobSegments; i++)
        {
            float a = i * MathF.Tau / BlobSegments;
            _blobVerts[v0 + 1 + i] = centre + new Vector3(MathF.Sin(a) * radius, 0, MathF.Cos(a) * radius);
            _blobColors[v0 + 1 + i] = new Color(1, 1, 1, 0);
            _blobTris[t0 + i * 3] = v0;
            _blobTris[t0 + i * 3 + 1] = v0 + 1 + i;
            // The modulo closes the fan: the last segment, i = 15, joins back to the first rim
            // point.
            _blobTris[t0 + i * 3 + 2] = v0 + 1 + (i + 1) % BlobSegments;
        }
    }

    private void DrawLines(Camera cam, int viewHeightPx, MotionInterpolation poses)
    {
        var lines = World.Running.Renderers.Lines;
        if (lines.Count == 0) return;
        // Lines never get thinner than about two pixels, so thin spell lines stay visible.
        float pixel = cam.Orthographic
            ? 2f * cam.OrthographicSize / Math.Max(1, viewHeightPx)
            : 2f * MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad) / Math.Max(1, viewHeightPx);
        SetState(DrawList.Cull.None, depthWrite: false);
        Recorder?.BeginBatch((int)BlendMode.Alpha, textured: false);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            // Skipping lines with fewer than two points also keeps the division by n - 1 below
            // from being by zero.
            if (!RenderRegistry.InLoadedScene(line) || line.PositionCount < 2) continue;
            int n = line.PositionCount;
            // Lines in their object's space move with it as drawn; world-space lines stay where they are set.
            var toWorld = line.UseWorldSpace ? Matrix4x4.Identity : poses.DrawMatrix(line.Transform);
            for (int k = 0; k + 1 < n; k++)
            {
                var a = Vector3.Transform(line.GetPosition(k), toWorld);
                var b = Vector3.Transform(line.GetPosition(k + 1), toWorld);
                // Position along the line goes by point index, not length: three points get 0, 0.5
                // and 1 however unevenly they are spaced.
                float ta = k / (float)(n - 1), tb = (k + 1) / (float)(n - 1);
                float wa = Width(line, ta, a, cam, _cameraPos, pixel), wb = Width(line, tb, b, cam, _cameraPos, pixel);
                var seg = b - a;
                // A segment of almost no length has no direction to widen across.
                if (seg.LengthSquared() < 1e-10f) continue;
                // An orthographic view looks the same way everywhere; in perspective the direction
                // is taken from the middle of the segment.
                var toCam = cam.Orthographic ? -_cameraForward : _cameraPos - (a + b) * 0.5f;
                var side = Vector3.Cross(seg, toCam);
                if (side.LengthSquared() < 1e-10f) side = Vector3.Cross(seg, Vector3.UnitY);
                // Half a unit long, so that stepping by the width to both sides gives the full
                // width.
                side = Vector3.Normalize(side) * 0.5f;
                var ca = ToRaylib(Color.Lerp(line.StartColor, line.EndColor, ta));
                var cb = ToRaylib(Color.Lerp(line.StartColor, line.EndColor, tb));
                Vertex(a - side * wa, ca); Vertex(b - side * wb, cb); Vertex(b + side * wb, cb); Vertex(a + side * wa, ca);
                Vertices += 4;
            }
        }
        Rlgl.End();
        // The quads are drawn here at the latest, while depth writes are still off.
        Rlgl.DrawRenderBatchActive();
        SetState(DrawList.Cull.None, depthWrite: true);
    }

    private static float Width(LineRenderer line, float t, Vector3 at, Camera cam, Vector3 cameraPos, float pixel)
    {
        float w = line.StartWidth + (line.EndWidth - line.StartWidth) * t;
        float dist = cam.Orthographic ? 1f : MathF.Max(0.01f, Vector3.Distance(at, cameraPos));
        return MathF.Max(w, 2f * pixel * dist);
    }

    private void Vertex(Vector3 p, RColor c)
    {
        // The colour has to be set first, since a vertex takes the colour current when it is
        // given.
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
        Recorder?.Vertex(p, Vector2.Zero, c);
    }

    private void DrawParticles()
    {
        var effects = World.Running.Renderers.Particles;
        if (effects.Count == 0) return;
        Vector3 right = _cameraRight, up = _cameraUp;
        SetState(DrawList.Cull.None, depthWrite: false);
        // Alpha-blended kinds go first and additive ones over them. Each effect is drawn in one
        // pass, and particles are not sorted by depth.
        for (int pass = 0; pass < 2; pass++)
        {
            bool additive = pass == 1;
            Rlgl.SetBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            Recorder?.BeginBatch((int)(additive ? BlendMode.Additive : BlendMode.Alpha), textured: true);
            Rlgl.DrawRenderBatchActive();
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.SetTexture(_soft.Id);
            for (int i = 0; i < effects.Count; i++)
            {
                var fx = effects[i];
                if (!RenderRegistry.InLoadedScene(fx)) continue;
                if (IsAdditive(fx.Kind) != additive) continue;
                var live = fx.Live;
                for (int k = 0; k < live.Length; k++)
                {
                    ref readonly var p = ref live[k];
                    float t = p.T;
                    float size = p.Size * SizeOverLife(fx.Kind, t);
                    // The size is half the sprite's side, so its corners lie 1.414 sizes from the
                    // centre; 1.5 covers them.
                    if (!_frustum.Sees(p.Position, size * 1.5f)) continue;
                    Vertices += 4;
                    var c = p.Color;
                    // Fades slowly at first and then quickly: three quarters of the alpha is left
                    // at t = 0.5 and none at 1.
                    float alpha = c.A * (1f - t * t);
                    var rc = ToRaylib(new Color(c.R, c.G, c.B, alpha));
                    var r = right * size; var u = up * size;
                    Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
                    Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(p.Position.X - r.X + u.X, p.Position.Y - r.Y + u.Y, p.Position.Z - r.Z + u.Z);
                    Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(p.Position.X - r.X - u.X, p.Position.Y - r.Y - u.Y, p.Position.Z - r.Z - u.Z);
                    Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(p.Position.X + r.X - u.X, p.Position.Y + r.Y - u.Y, p.Position.Z + r.Z - u.Z);
                    Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(p.Position.X + r.X + u.X, p.Position.Y + r.Y + u.Y, p.Position.Z + r.Z + u.Z);
                    Recorder?.Quad(p.Position, r, u, rc);
                }
            }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            // Unbinds the sprite so that later untextured drawing does not sample it.
            Rlgl.SetTexture(0);
        }
        // The second pass leaves additive blending on, which would brighten whatever is blended
        // next.
        Rlgl.SetBlendMode(BlendMode.Alpha);
        SetState(DrawList.Cull.None, depthWrite: true);
    }

    private static bool IsAdditive(ParticleKind k) => k is ParticleKind.Sparks or ParticleKind.Fire or ParticleKind.Electricity or ParticleKind.Explosion or ParticleKind.Magic;

    /// <summary>
    /// Factor on a particle's size as t goes from 0 to 1: smoke swells from 0.6 to 2, fire shrinks
    /// from 1 to 0.4, an explosion grows from 0.7 to 1.9, and other kinds keep their size.
    /// </summary>
    private static float SizeOverLife(ParticleKind k, float t) => k switch
    {
        ParticleKind.Smoke => 0.6f + 1.4f * t,
        ParticleKind.Fire => 1f - 0.6f * t,
        ParticleKind.Explosion => 0.7f + 1.2f * t,
        _ => 1f,
    };
}
