using System.Numerics;
using System.Text;

namespace Haunt.Desktop.Rendering;

/// <summary>
/// Everything some window frames submitted for drawing, after culling: for each frame the meshes and how each was
/// drawn, the immediate geometry (lines, particles) and the interface's quads and glyphs; the meshes themselves are
/// kept once for all frames. Written by <c>--dump-draws</c> and replayed by the plain Raylib program under bench/,
/// so the game's frames can be compared with the same geometry drawn as simply as the library allows.
/// </summary>
/// <remarks>
/// Matrices are kept in System.Numerics row-vector form, as the renderer holds them. Colours are RGBA bytes.
/// The file is binary, little-endian, starting with <see cref="Magic"/>; reading checks every count against
/// what is left of the file, so a damaged dump is refused with a message instead of read half.
/// </remarks>
public sealed class DrawList
{
    public const string Magic = "HAUNT-DRAWS-2";

    public enum Cull : byte { None, Front, Back }

    public sealed class MeshData
    {
        public Vector3[] Positions = [];
        public Vector3[] Normals = [];
        /// <summary>RGBA bytes, four per vertex.</summary>
        public byte[] Colors = [];
        public ushort[] Indices = [];
    }

    /// <summary>One mesh draw of the lit shader with its uniforms and render state.</summary>
    public struct MeshDraw
    {
        public int Mesh;
        public Matrix4x4 World;
        public uint Color;
        public int Mode;
        public float Outline, GlobalOpacity, Opacity, Gradient, Grayscale;
        public Vector4 OutlineColor;
        public Cull Cull;
        public bool DepthWrite;
    }

    public struct Vertex
    {
        public Vector3 Position;
        public Vector2 Uv;
        public uint Color;
    }

    /// <summary>Immediate quads (four vertices each) drawn in one blend mode, with the soft particle texture or none.</summary>
    public sealed class QuadBatch
    {
        public int BlendMode;
        public bool Textured;
        public List<Vertex> Vertices = new();
    }

    public enum UiKind : byte { Texture, RoundedRect, Glyph }

    /// <summary>One interface draw: a textured quad, a rounded panel or a glyph of the game's font.</summary>
    public struct UiOp
    {
        public UiKind Kind;
        /// <summary>Texture: its size in pixels (the replay draws a blank texture of that size).</summary>
        public int TextureWidth, TextureHeight;
        /// <summary>Texture: source rectangle; rounded panel and glyph: unused.</summary>
        public Vector4 Source;
        /// <summary>Texture and panel: destination (x, y, width, height); glyph: x, y, size.</summary>
        public Vector4 Dest;
        /// <summary>Texture: origin x, y and rotation in degrees; panel: roundness, segments.</summary>
        public Vector3 Extra;
        public int Codepoint;
        public uint Color;
    }

    /// <summary>One frame: its view, light and everything it drew, in order.</summary>
    public sealed class Frame
    {
        /// <summary>The letterboxed 9:16 view in window pixels (y down) and its GL viewport (y up).</summary>
        public Vector4 Fit;
        public int ViewportX, ViewportY, ViewportWidth, ViewportHeight;
        public uint BackgroundTop, BackgroundBottom;
        public Matrix4x4 View, Projection;
        public Vector3 CameraPosition, LightDirection, LightColor, Ambient;
        public List<MeshDraw> Draws = new();
        public List<QuadBatch> Batches = new();
        public List<UiOp> Interface = new();
    }

    public int Width, Height;
    public string FontFile = "";
    public List<MeshData> Meshes = new();
    public List<Frame> Frames = new();

    /// <summary>Vertices of a frame counted as the game's bench counts them: each mesh draw's vertices, four per quad.</summary>
    public long CountVertices(Frame f)
    {
        long n = 0;
        foreach (var d in f.Draws) n += Meshes[d.Mesh].Positions.Length;
        foreach (var b in f.Batches) n += b.Vertices.Count;
        return n;
    }

    public void Write(Stream stream)
    {
        using var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        w.Write(Magic);
        w.Write(Width); w.Write(Height);
        w.Write(FontFile ?? "");
        w.Write(Meshes.Count);
        foreach (var m in Meshes)
        {
            w.Write(m.Positions.Length);
            foreach (var p in m.Positions) Write(w, p);
            foreach (var n in m.Normals) Write(w, n);
            w.Write(m.Colors);
            w.Write(m.Indices.Length);
            foreach (var i in m.Indices) w.Write(i);
        }
        w.Write(Frames.Count);
        foreach (var f in Frames) Write(w, f);
    }

    private static void Write(BinaryWriter w, Frame f)
    {
        Write(w, f.Fit);
        w.Write(f.ViewportX); w.Write(f.ViewportY); w.Write(f.ViewportWidth); w.Write(f.ViewportHeight);
        w.Write(f.BackgroundTop); w.Write(f.BackgroundBottom);
        Write(w, f.View); Write(w, f.Projection);
        Write(w, f.CameraPosition); Write(w, f.LightDirection); Write(w, f.LightColor); Write(w, f.Ambient);
        w.Write(f.Draws.Count);
        foreach (var d in f.Draws)
        {
            w.Write(d.Mesh); Write(w, d.World); w.Write(d.Color); w.Write(d.Mode);
            w.Write(d.Outline); w.Write(d.GlobalOpacity); w.Write(d.Opacity); w.Write(d.Gradient); w.Write(d.Grayscale);
            Write(w, d.OutlineColor); w.Write((byte)d.Cull); w.Write(d.DepthWrite);
        }
        w.Write(f.Batches.Count);
        foreach (var b in f.Batches)
        {
            w.Write(b.BlendMode); w.Write(b.Textured); w.Write(b.Vertices.Count);
            foreach (var v in b.Vertices) { Write(w, v.Position); w.Write(v.Uv.X); w.Write(v.Uv.Y); w.Write(v.Color); }
        }
        w.Write(f.Interface.Count);
        foreach (var u in f.Interface)
        {
            w.Write((byte)u.Kind); w.Write(u.TextureWidth); w.Write(u.TextureHeight);
            Write(w, u.Source); Write(w, u.Dest); Write(w, u.Extra); w.Write(u.Codepoint); w.Write(u.Color);
        }
    }

    /// <summary>Reads a dump; throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public static DrawList Read(Stream stream)
    {
        using var r = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
        try
        {
            if (r.ReadString() != Magic) throw new InvalidDataException("not a draw list dump (or one of another version)");
            var d = new DrawList { Width = r.ReadInt32(), Height = r.ReadInt32(), FontFile = r.ReadString() };
            int meshes = Count(r, 8);
            for (int k = 0; k < meshes; k++)
            {
                int n = Count(r, 28);
                var m = new MeshData { Positions = new Vector3[n], Normals = new Vector3[n] };
                for (int i = 0; i < n; i++) m.Positions[i] = ReadVector3(r);
                for (int i = 0; i < n; i++) m.Normals[i] = ReadVector3(r);
                m.Colors = r.ReadBytes(n * 4);
                int indices = Count(r, 2);
                m.Indices = new ushort[indices];
                for (int i = 0; i < indices; i++)
                {
                    m.Indices[i] = r.ReadUInt16();
                    if (m.Indices[i] >= n) throw new InvalidDataException($"mesh {k}: index {m.Indices[i]} names no vertex (there are {n})");
                }
                d.Meshes.Add(m);
            }
            int frames = Count(r, 228);
            for (int k = 0; k < frames; k++) d.Frames.Add(ReadFrame(r, meshes));
            return d;
        }
        catch (EndOfStreamException) { throw new InvalidDataException("the dump ends too early"); }
    }

    private static Frame ReadFrame(BinaryReader r, int meshes)
    {
        var d = new Frame { Fit = ReadVector4(r) };
        d.ViewportX = r.ReadInt32(); d.ViewportY = r.ReadInt32(); d.ViewportWidth = r.ReadInt32(); d.ViewportHeight = r.ReadInt32();
        d.BackgroundTop = r.ReadUInt32(); d.BackgroundBottom = r.ReadUInt32();
        d.View = ReadMatrix(r); d.Projection = ReadMatrix(r);
        d.CameraPosition = ReadVector3(r); d.LightDirection = ReadVector3(r); d.LightColor = ReadVector3(r); d.Ambient = ReadVector3(r);
        int draws = Count(r, 114);
        for (int k = 0; k < draws; k++)
        {
            var draw = new MeshDraw { Mesh = r.ReadInt32() };
            if ((uint)draw.Mesh >= (uint)meshes) throw new InvalidDataException($"draw {k}: mesh {draw.Mesh} is not in the dump");
            draw.World = ReadMatrix(r); draw.Color = r.ReadUInt32(); draw.Mode = r.ReadInt32();
            draw.Outline = r.ReadSingle(); draw.GlobalOpacity = r.ReadSingle(); draw.Opacity = r.ReadSingle();
            draw.Gradient = r.ReadSingle(); draw.Grayscale = r.ReadSingle();
            draw.OutlineColor = ReadVector4(r); draw.Cull = (Cull)r.ReadByte(); draw.DepthWrite = r.ReadBoolean();
            d.Draws.Add(draw);
        }
        int batches = Count(r, 9);
        for (int k = 0; k < batches; k++)
        {
            var b = new QuadBatch { BlendMode = r.ReadInt32(), Textured = r.ReadBoolean() };
            int n = Count(r, 24);
            if (n % 4 != 0) throw new InvalidDataException($"batch {k}: {n} vertices is not a whole number of quads");
            for (int i = 0; i < n; i++)
                b.Vertices.Add(new Vertex { Position = ReadVector3(r), Uv = new Vector2(r.ReadSingle(), r.ReadSingle()), Color = r.ReadUInt32() });
            d.Batches.Add(b);
        }
        int ui = Count(r, 61);
        for (int k = 0; k < ui; k++)
            d.Interface.Add(new UiOp
            {
                Kind = (UiKind)r.ReadByte(), TextureWidth = r.ReadInt32(), TextureHeight = r.ReadInt32(),
                Source = ReadVector4(r), Dest = ReadVector4(r), Extra = ReadVector3(r), Codepoint = r.ReadInt32(), Color = r.ReadUInt32(),
            });
        return d;
    }

    /// <summary>A count read from the file, refused when that many items of <paramref name="bytesEach"/> cannot fit in the rest.</summary>
    private static int Count(BinaryReader r, int bytesEach)
    {
        int n = r.ReadInt32();
        long left = r.BaseStream.CanSeek ? r.BaseStream.Length - r.BaseStream.Position : long.MaxValue;
        if (n < 0 || (long)n * bytesEach > left) throw new InvalidDataException($"a count of {n} does not fit the dump");
        return n;
    }

    private static void Write(BinaryWriter w, Vector3 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
    private static void Write(BinaryWriter w, Vector4 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); w.Write(v.W); }

    private static void Write(BinaryWriter w, Matrix4x4 m)
    {
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 4; col++) w.Write(m[row, col]);
    }

    private static Vector3 ReadVector3(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
    private static Vector4 ReadVector4(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    private static Matrix4x4 ReadMatrix(BinaryReader r)
    {
        var m = new Matrix4x4();
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 4; col++) m[row, col] = r.ReadSingle();
        return m;
    }

    /// <summary>Packs a colour as the dump keeps it: R in the lowest byte.</summary>
    public static uint Pack(byte r, byte g, byte b, byte a) => r | (uint)g << 8 | (uint)b << 16 | (uint)a << 24;
}
