/*
 * Collects what the renderers draw into one DrawList, which Save then turns into a file.
 * BeginFrame must come first: it adds a new frame to the list and holds it in _frame, which the
 * other recording calls fill until the next BeginFrame. Background, View and Light overwrite that
 * frame's settings, while mesh draws, quads and interface draws are appended in call order. Meshes
 * belong to the list itself, shared by its frames, and draws refer to them by index.
 */
using System.Numerics;
using Haunt.Engine.UI;
using Raylib_cs;
using EngineMesh = Haunt.Engine.Rendering.Mesh;
using RColor = Raylib_cs.Color;

namespace Haunt.Desktop.Rendering;

/// <summary>
/// Fills a <see cref="DrawList"/> while frames are drawn: the renderers report each draw to it when it is set on
/// them. Used for a few frames of a run, so it may allocate. A mesh is kept once until it changes.
/// </summary>
internal sealed class DrawListRecorder
{
    /// <summary>
    /// The version is part of the key, so a changed mesh is copied again under a new index, while
    /// the old copy stays in the list for the draws that already name it.
    /// </summary>
    private readonly Dictionary<(EngineMesh, int), int> _meshIndex = new();
    // Set by BeginFrame, which starts every frame that is recorded.
    private DrawList.Frame _frame = null!;

    public DrawList List { get; } = new();

    public static uint Pack(RColor c) => DrawList.Pack(c.R, c.G, c.B, c.A);

    /// <summary>Starts a frame of a window of that size, its view letterboxed to <paramref name="fit"/>.</summary>
    public void BeginFrame(int width, int height, ViewFit fit, string fontFile)
    {
        // Size and font belong to the whole list, not to a frame, so the values of the last frame
        // begun are the ones saved.
        List.Width = width;
        List.Height = height;
        List.FontFile = fontFile;
        _frame = new DrawList.Frame { Fit = new Vector4(fit.X, fit.Y, fit.Width, fit.Height) };
        List.Frames.Add(_frame);
    }

    public void Background(RColor top, RColor bottom)
    {
        _frame.BackgroundTop = Pack(top);
        _frame.BackgroundBottom = Pack(bottom);
    }

    public void View(Matrix4x4 view, Matrix4x4 projection, Vector3 cameraPos, int vx, int vy, int vw, int vh)
    {
        _frame.View = view;
        _frame.Projection = projection;
        _frame.CameraPosition = cameraPos;
        _frame.ViewportX = vx; _frame.ViewportY = vy; _frame.ViewportWidth = vw; _frame.ViewportHeight = vh;
    }

    public void Light(Vector3 direction, Vector3 color, Vector3 ambient)
    {
        _frame.LightDirection = direction;
        _frame.LightColor = color;
        _frame.Ambient = ambient;
    }

    public void Mesh(EngineMesh mesh, Matrix4x4 world, in MaterialUniforms u, DrawList.Cull cull, bool depthWrite)
    {
        if (!_meshIndex.TryGetValue((mesh, mesh.Version), out int index))
        {
            index = List.Meshes.Count;
            _meshIndex[(mesh, mesh.Version)] = index;
            List.Meshes.Add(Copy(mesh));
        }
        _frame.Draws.Add(new DrawList.MeshDraw
        {
            Mesh = index, World = world, Color = Pack(u.Color), Mode = u.Mode, Outline = u.Outline,
            GlobalOpacity = u.GlobalOpacity, Opacity = u.Opacity, Gradient = u.Gradient, Grayscale = u.Grayscale,
            OutlineColor = u.OutlineColor, Cull = cull, DepthWrite = depthWrite,
        });
    }

    /// <summary>The mesh as the GPU copy holds it: colours as bytes, 16-bit indices.</summary>
    private static DrawList.MeshData Copy(EngineMesh mesh)
    {
        // Indices are 16-bit, so the copy stops at 65535 vertices; n then sizes the vertex arrays
        // and bounds the indices.
        int n = Math.Min(mesh.VertexCount, ushort.MaxValue);
        var m = new DrawList.MeshData { Positions = new Vector3[n], Normals = new Vector3[n], Colors = new byte[n * 4], Indices = new ushort[mesh.IndexCount] };
        for (int i = 0; i < n; i++)
        {
            m.Positions[i] = mesh.Vertices[i];
            // A missing normal becomes straight up and a missing colour white, because the dump
            // stores a single vertex count for positions, normals and colours.
            m.Normals[i] = i < mesh.Normals.Length ? mesh.Normals[i] : Vector3.UnitY;
            var c = SceneRenderer.ToRaylib(i < mesh.Colors.Length ? mesh.Colors[i] : Haunt.Engine.Core.Color.White);
            m.Colors[i * 4] = c.R; m.Colors[i * 4 + 1] = c.G; m.Colors[i * 4 + 2] = c.B; m.Colors[i * 4 + 3] = c.A;
        }
        // An index past the cut moves to the last vertex kept: with 70000 vertices n is 65535, and
        // index 66000 becomes 65534. DrawList.Read refuses a mesh with an index that is not below
        // n.
        for (int i = 0; i < mesh.IndexCount; i++) m.Indices[i] = (ushort)Math.Min(mesh.Triangles[i], n - 1);
        return m;
    }

    public void BeginBatch(int blendMode, bool textured) => _frame.Batches.Add(new DrawList.QuadBatch { BlendMode = blendMode, Textured = textured });

    /// <summary>
    /// Goes to the newest batch of the current frame. Without a BeginBatch since BeginFrame there
    /// is no batch and the lookup throws. DrawList.Read also refuses a batch whose vertex count is
    /// not a multiple of four.
    /// </summary>
    public void Vertex(Vector3 position, Vector2 uv, RColor c) =>
        _frame.Batches[^1].Vertices.Add(new DrawList.Vertex { Position = position, Uv = uv, Color = Pack(c) });

    /// <summary>A camera-facing particle quad, corners in the order the renderer sends them.</summary>
    public void Quad(Vector3 centre, Vector3 right, Vector3 up, RColor c)
    {
        // Both vectors are half extents, so the quad is twice as wide as right is long. The
        // corners run top left, bottom left, bottom right, top right, with v = 0 at the top.
        Vertex(centre - right + up, new Vector2(0, 0), c);
        Vertex(centre - right - up, new Vector2(0, 1), c);
        Vertex(centre + right - up, new Vector2(1, 1), c);
        Vertex(centre + right + up, new Vector2(1, 0), c);
    }

    public void Texture(Texture2D texture, Rectangle source, Rectangle dest, Vector2 origin, float degrees, RColor tint) =>
        _frame.Interface.Add(new DrawList.UiOp
        {
            Kind = DrawList.UiKind.Texture, TextureWidth = texture.Width, TextureHeight = texture.Height,
            Source = new Vector4(source.X, source.Y, source.Width, source.Height), Dest = new Vector4(dest.X, dest.Y, dest.Width, dest.Height),
            Extra = new Vector3(origin, degrees), Color = Pack(tint),
        });

    public void RoundedRect(Rectangle rect, float roundness, int segments, RColor color) =>
        _frame.Interface.Add(new DrawList.UiOp
        {
            Kind = DrawList.UiKind.RoundedRect, Dest = new Vector4(rect.X, rect.Y, rect.Width, rect.Height),
            Extra = new Vector3(roundness, segments, 0), Color = Pack(color),
        });

    public void Glyph(int codepoint, Vector2 position, float size, RColor color) =>
        _frame.Interface.Add(new DrawList.UiOp
        {
            Kind = DrawList.UiKind.Glyph, Codepoint = codepoint, Dest = new Vector4(position, size, 0), Color = Pack(color),
        });

    /// <summary>Writes the list to <paramref name="path"/> atomically.</summary>
    public void Save(string path)
    {
        using var bytes = new MemoryStream();
        List.Write(bytes);
        // GetBuffer returns the whole backing array, which can be longer than the dump, hence the
        // cut to Length. Reading Length works here because DrawList.Write leaves the stream open.
        Haunt.Engine.Storage.FileStore.WriteOutput(path, bytes.GetBuffer().AsSpan(0, (int)bytes.Length));
    }
}
