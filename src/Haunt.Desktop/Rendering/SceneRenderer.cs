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

/// <summary>
/// Draws the 3D view of the current world: opaque meshes with outlines, blob shadows under characters and
/// props, transparent meshes back to front, then lines and particles.
/// </summary>
/// <remarks>
/// The game's world is +X right, +Y up, +Z forward seen from a camera; the view matrix mirrors Z for the GL
/// projection, which turns triangle winding around, so "front" culling here removes the faces turned away.
/// </remarks>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    private const int CullFront = 0, CullBack = 1;

    // Groups of two or more copies go to the instanced form; a mesh drawn once, to the plain one.
    private readonly LitShader _lit, _instanced;
    private readonly GpuMeshes _meshes = new();
    private readonly MaterialCache _materials = new();
    private readonly InstanceBatches _batches = new();
    // Render state as last set by this renderer, so neighbouring draws do not set it again.
    private DrawList.Cull _cull = DrawList.Cull.Back;
    private bool _depthWrite = true;

    /// <summary>When set, every draw of the frame is also written into it (the draw list dump).</summary>
    public DrawListRecorder? Recorder { get; set; }
    private readonly EngineMaterial _fallback = new() { Name = "Default", Color = new Color(0.85f, 0.85f, 0.85f) };

    private Item[] _transparent = new Item[256], _opaque = new Item[256];
    private int _transparentCount, _opaqueCount;
    // Bound once: sorting with a comparer object would allocate a delegate every frame.
    private Vector3 _cameraPos, _cameraForward, _cameraRight, _cameraUp;
    private Matrix4x4 _viewProj;

    /// <summary>Mesh draws in the last frame.</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Vertices sent to the GPU in the last frame (meshes, outlines, shadows, lines and particles).</summary>
    public int Vertices { get; private set; }
    /// <summary>Meshes left out in the last frame because they lay outside the view.</summary>
    public int Culled { get; private set; }

    private readonly Frustum _frustum = new();
    private readonly MeshBounds _bounds = new();
    private readonly PrimitiveDetail _detail = new();
    private readonly RigCulling _rigs = new();

    /// <summary>A mesh to draw this frame, with what its material gives the shader (read once per material change).</summary>
    private struct Item
    {
        public EngineMesh Mesh;
        public Matrix4x4 World;
        public MaterialCache.Entry Material;
        public bool HasOutline;
        public readonly MaterialUniforms Uniforms => Material.Fill;
        public readonly MaterialUniforms Outline => Material.Outline;
    }

    // The order of the items to draw: each a sort key of its depth and its index, sorted as plain numbers (items are
    // large to move, and a comparer would be called some ten times per item).
    private long[] _opaqueOrder = new long[256], _transparentOrder = new long[256];

    private static long OrderKey(float depth, int index)
    {
        int bits = BitConverter.SingleToInt32Bits(depth);
        int sortable = bits >= 0 ? bits : bits ^ 0x7FFFFFFF; // negative floats count down
        return ((long)sortable << 32) | (uint)index;
    }

    private static int IndexOf(long key) => (int)(key & 0xFFFFFFFF);

    private readonly DrawTimings _timings;

    /// <summary>A renderer whose culling and drawing are timed in <paramref name="timings"/>.</summary>
    public SceneRenderer(DrawTimings timings)
    {
        _timings = timings;
        _lit = new LitShader(Shaders.Vertex, instanced: false);
        _instanced = new LitShader(Shaders.VertexInstanced, instanced: true);
        _blob = BuildBlob();
        InitEffects();
    }

    /// <summary>A pose to draw from instead of the camera's own (the author's free camera); null for the camera's.</summary>
    public (Vector3 Position, Quaternion Rotation)? ViewOverride { get; set; }

    // What Prepare worked out for Draw: the camera, its view and the viewport.
    private Camera? _preparedCamera;
    private Matrix4x4 _view, _projection;
    private int _vx, _vy, _vw, _vh;

    /// <summary>
    /// Works out what the next <see cref="Draw"/> draws of the world as <paramref name="cam"/> sees it into the
    /// viewport (GL pixels, origin bottom left): the camera, the meshes in view with their materials, sorted, and
    /// the shadow casters. Makes no GL call, so it can run while the last frame is still being filled.
    /// </summary>
    public void Prepare(Camera cam, int vx, int vy, int vw, int vh)
    {
        _timings.Begin(DrawStage.Culling);
        Culled = 0;
        // Things that move in physics steps are drawn between their step poses, the camera too.
        var poses = World.Running.Interpolation;
        cam.GetDrawnPose(out var camPos, out var camRot);
        if (ViewOverride is { } free) (camPos, camRot) = free;
        _view = Camera.ViewFrom(camPos, camRot);
        _projection = GlProjection(cam);
        SetCamera(_view, _projection, camPos, Vector3.Transform(Vector3.UnitZ, camRot));
        (_vx, _vy, _vw, _vh) = (vx, vy, vw, vh);
        _detail.SetView(_viewProj, _projection, vh);
        _preparedCamera = cam;

        _transparentCount = 0;
        _opaqueCount = 0;
        BeginShadowCollection();
        _rigs.BeginPass();
        var list = World.Running.Renderers.Meshes;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            // The later parts of a body already found out of view in this pass cost one look.
            if (_rigs.KnownOutside(r)) { Culled++; continue; }
            if (!RenderRegistry.InLoadedScene(r) || !r.IsVisible) continue;
            if ((cam.CullingMask & (1 << r.GameObject.Layer)) == 0) continue;
            var mesh = r.Mesh;
            if (mesh == null) continue;
            // A rigged part is drawn from the bone it is bound to, which may belong to another body's skeleton; a
            // body wholly out of view is left out before its bones are posed.
            var rig = r.TryGetBone(out var bone, out var offset) ? r.Rig : null;
            if (rig != null && _rigs.Outside(rig, _frustum)) { Culled++; continue; }
            var world = rig != null ? offset * poses.DrawMatrix(bone) : poses.DrawMatrix(r.Transform);
            var bound = _bounds.Of(mesh).Under(world);
            if (rig != null) RigCulling.Hold(rig, bound.Centre, bound.Radius);
            var mat = _materials.Of(r.DrawnMaterial(0) ?? _fallback);
            CollectShadow(r, mesh, mat, world);
            if (!_frustum.Sees(bound.Centre, bound.Radius)) { Culled++; continue; }
            mesh = _detail.For(mesh, world);
            if (mat.Transparent) Add(ref _transparent, ref _transparentOrder, ref _transparentCount, mesh, mat, world, transparent: true);
            else Add(ref _opaque, ref _opaqueOrder, ref _opaqueCount, mesh, mat, world, transparent: false);
        }
        // Near opaque things first, so the depth test rejects hidden pixels before they are shaded; transparent ones far first.
        Array.Sort(_opaqueOrder, 0, _opaqueCount);
        Array.Sort(_transparentOrder, 0, _transparentCount);
        _timings.End(DrawStage.Culling);
    }

    /// <summary>Draws what <see cref="Prepare"/> kept, then blob shadows, lines and particles.</summary>
    public void Draw(int windowWidth, int windowHeight)
    {
        DrawCalls = 0;
        Vertices = 0;
        var cam = _preparedCamera;
        if (cam == null) return;
        _preparedCamera = null;
        _timings.Begin(DrawStage.SceneDraw);
        _meshes.BeginFrame();
        BeginViewGl(_view, _projection, _cameraPos, _vx, _vy, _vw, _vh);
        SetLight(Light.Main);
        DrawOpaque();
        DrawSky();
        DrawShadows();
        for (int i = 0; i < _transparentCount; i++)
        {
            ref var it = ref _transparent[IndexOf(_transparentOrder[i])];
            Draw(ref it, transparent: true);
            it = default;
        }
        DrawLines(cam, _vh, World.Running.Interpolation);
        DrawParticles();
        EndView(windowWidth, windowHeight);
        _timings.End(DrawStage.SceneDraw);
    }

    private RColor _skyTop, _skyBottom;
    private bool _hasSky;

    /// <summary>The sky of the next <see cref="Draw"/>: a gradient from top to bottom of the view, behind everything.</summary>
    public void SetSky(RColor top, RColor bottom) => (_skyTop, _skyBottom, _hasSky) = (top, bottom, true);

    /// <summary>
    /// The sky, after the opaque meshes and at the far end of the depth range, so the depth test leaves it out
    /// wherever the diorama covers the view: a full-screen gradient under the scene filled every pixel twice.
    /// </summary>
    private void DrawSky()
    {
        if (!_hasSky) return;
        _hasSky = false;
        const float far = 0.99999f; // in front of the cleared depth (1), behind anything drawn
        Rlgl.DrawRenderBatchActive();
        SetState(DrawList.Cull.None, depthWrite: false);
        // Corners given in clip space: no view, no projection.
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(_skyTop.R, _skyTop.G, _skyTop.B, _skyTop.A);
        Rlgl.Vertex3f(-1f, 1f, far);
        Rlgl.Color4ub(_skyBottom.R, _skyBottom.G, _skyBottom.B, _skyBottom.A);
        Rlgl.Vertex3f(-1f, -1f, far);
        Rlgl.Vertex3f(1f, -1f, far);
        Rlgl.Color4ub(_skyTop.R, _skyTop.G, _skyTop.B, _skyTop.A);
        Rlgl.Vertex3f(1f, 1f, far);
        Rlgl.End();
        // The batch is drawn with the matrices set when it is flushed.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(_projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(_view));
        SetState(DrawList.Cull.None, depthWrite: true);
    }

    /// <summary>Sets up drawing with a view and a GL projection (both in System.Numerics row-vector form).</summary>
    public void BeginView(Matrix4x4 view, Matrix4x4 projection, Vector3 cameraPos, Vector3 cameraForward, int vx, int vy, int vw, int vh)
    {
        SetCamera(view, projection, cameraPos, cameraForward);
        BeginViewGl(view, projection, cameraPos, vx, vy, vw, vh);
    }

    /// <summary>The camera's vectors and view frustum, for culling and billboards.</summary>
    private void SetCamera(Matrix4x4 view, Matrix4x4 projection, Vector3 cameraPos, Vector3 cameraForward)
    {
        _cameraPos = cameraPos;
        _cameraForward = cameraForward;
        _cameraRight = new Vector3(view.M11, view.M21, view.M31);
        _cameraUp = new Vector3(view.M12, view.M22, view.M32);
        _viewProj = view * projection;
        _frustum.Set(_viewProj);
    }

    private void BeginViewGl(Matrix4x4 view, Matrix4x4 projection, Vector3 cameraPos, int vx, int vy, int vw, int vh)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(vx, vy, vw, vh);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableDepthMask();
        _cull = DrawList.Cull.Back;
        _depthWrite = true;
        _lit.SetView(_viewProj, cameraPos);
        _instanced.SetView(_viewProj, cameraPos);
        Recorder?.View(view, projection, cameraPos, vx, vy, vw, vh);
    }

    public void EndView(int windowWidth, int windowHeight)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        SetState(DrawList.Cull.Back, depthWrite: true);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.Viewport(0, 0, windowWidth, windowHeight);
    }

    public void SetLight(Light? light)
    {
        var dir = light != null ? light.Direction : Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));
        if (dir.LengthSquared() < 1e-6f) dir = -Vector3.UnitY;
        dir = Vector3.Normalize(dir);
        var c = light?.Color ?? new Color(1f, 0.97f, 0.92f);
        float k = light?.Intensity ?? 0.95f;
        var amb = light?.Ambient ?? new Color(0.5f, 0.52f, 0.6f);
        var color = new Vector3(c.R * k, c.G * k, c.B * k);
        _lit.SetLight(dir, color, new Vector3(amb.R, amb.G, amb.B));
        _instanced.SetLight(dir, color, new Vector3(amb.R, amb.G, amb.B));
        Recorder?.Light(dir, new Vector3(c.R * k, c.G * k, c.B * k), new Vector3(amb.R, amb.G, amb.B));
    }

    /// <summary>Draws one mesh with a material, and its outline when the material asks for one.</summary>
    public void DrawMesh(EngineMesh mesh, EngineMaterial mat, Matrix4x4 world, bool transparent)
    {
        var item = ItemOf(mesh, mat, world, transparent);
        Draw(ref item, transparent);
    }

    private void Draw(ref Item it, bool transparent)
    {
        if (!_meshes.TryGet(it.Mesh, out var gpu)) return;
        if (transparent)
        {
            Rlgl.DrawRenderBatchActive();
            SetState(DrawList.Cull.None, depthWrite: false);
        }
        else SetState(it.Mesh.Primitive != PrimitiveShape.None ? DrawList.Cull.Front : DrawList.Cull.None, depthWrite: true);
        Submit(it.Mesh, gpu, it.World, it.Uniforms);
        if (it.HasOutline)
        {
            SetState(DrawList.Cull.Back, depthWrite: true);
            Submit(it.Mesh, gpu, it.World, it.Outline);
        }
    }

    private Item ItemOf(EngineMesh mesh, EngineMaterial mat, Matrix4x4 world, bool transparent) =>
        ItemOf(mesh, _materials.Of(mat), world, transparent);

    private static Item ItemOf(EngineMesh mesh, MaterialCache.Entry mat, Matrix4x4 world, bool transparent)
    {
        return new Item
        {
            Mesh = mesh, World = world, Material = mat,
            HasOutline = mat.Outlined && !transparent && mesh.Primitive != PrimitiveShape.None,
        };
    }

    /// <summary>
    /// The opaque meshes, near groups first: copies of one mesh in one material go in one instanced draw (its
    /// outlines in a second), a mesh with no twin in a plain draw.
    /// </summary>
    private void DrawOpaque()
    {
        _batches.Clear();
        for (int i = 0; i < _opaqueCount; i++)
        {
            ref var it = ref _opaque[IndexOf(_opaqueOrder[i])];
            _batches.Add(it.Mesh, it.Uniforms, it.HasOutline, it.Outline, it.World);
            it = default;
        }
        _batches.Lay();
        for (int i = 0; i < _batches.Count; i++)
        {
            ref var b = ref _batches[i];
            if (!_meshes.TryGet(b.Mesh, out var gpu)) continue;
            var fill = b.Mesh.Primitive != PrimitiveShape.None ? DrawList.Cull.Front : DrawList.Cull.None;
            SetState(fill, depthWrite: true);
            SubmitBatch(ref b, gpu, b.Fill);
            if (!b.HasOutline) continue;
            SetState(DrawList.Cull.Back, depthWrite: true);
            SubmitBatch(ref b, gpu, b.Outline);
        }
    }

    private void SubmitBatch(ref InstanceBatches.Batch b, Raylib_cs.Mesh gpu, in MaterialUniforms u)
    {
        var transforms = _batches.Transforms;
        if (b.Count == 1)
        {
            Submit(b.Mesh, gpu, Matrix4x4.Transpose(transforms[b.First]), u);
            return;
        }
        _instanced.Apply(u);
        fixed (Matrix4x4* first = &transforms[b.First]) Raylib.DrawMeshInstanced(gpu, _instanced.Material, first, b.Count);
        DrawCalls++;
        Vertices += b.Mesh.VertexCount * b.Count;
        if (Recorder != null)
            for (int k = 0; k < b.Count; k++) Recorder.Mesh(b.Mesh, Matrix4x4.Transpose(transforms[b.First + k]), u, _cull, _depthWrite);
    }

    /// <summary>One draw of the lit shader: the uniforms that changed since the last draw, then the mesh.</summary>
    private void Submit(EngineMesh mesh, Raylib_cs.Mesh gpu, Matrix4x4 world, in MaterialUniforms u)
    {
        _lit.Apply(u);
        Raylib.DrawMesh(gpu, _lit.Material, Matrix4x4.Transpose(world));
        DrawCalls++;
        Vertices += mesh.VertexCount;
        Recorder?.Mesh(mesh, world, u, _cull, _depthWrite);
    }

    /// <summary>Face culling and depth writes, changed only when they differ from what is set.</summary>
    private void SetState(DrawList.Cull cull, bool depthWrite)
    {
        if (cull != _cull)
        {
            if (cull == DrawList.Cull.None) Rlgl.DisableBackfaceCulling();
            else
            {
                if (_cull == DrawList.Cull.None) Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(cull == DrawList.Cull.Front ? CullFront : CullBack);
            }
            _cull = cull;
        }
        if (depthWrite != _depthWrite)
        {
            if (depthWrite) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
            _depthWrite = depthWrite;
        }
    }

    private void Add(ref Item[] items, ref long[] order, ref int count, EngineMesh mesh, MaterialCache.Entry mat, Matrix4x4 world, bool transparent)
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
            Array.Resize(ref order, items.Length);
        }
        float depth = Vector3.Dot(world.Translation - _cameraPos, _cameraForward);
        order[count] = OrderKey(transparent ? -depth : depth, count);
        items[count++] = ItemOf(mesh, mat, world, transparent);
    }

    /// <summary>The camera's projection in GL depth convention (−1..1), in row-vector form.</summary>
    public static Matrix4x4 GlProjection(Camera cam)
    {
        float near = Math.Max(0.01f, cam.NearClip), far = Math.Max(near + 0.1f, cam.FarClip);
        Matrix4x4 rl = cam.Orthographic
            ? Raymath.MatrixOrtho(-cam.OrthographicSize * Camera.Aspect, cam.OrthographicSize * Camera.Aspect, -cam.OrthographicSize, cam.OrthographicSize, near, far)
            : Raymath.MatrixPerspective(Math.Clamp(cam.FieldOfView, 1f, 179f) * MathUtil.Deg2Rad, Camera.Aspect, near, far);
        return Matrix4x4.Transpose(rl);
    }

    public static RColor ToRaylib(Color c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    public void Dispose()
    {
        _meshes.Dispose();
        DisposeEffects();
        _lit.Dispose();
        _instanced.Dispose();
    }
}
