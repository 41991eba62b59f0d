/*
 * Writes a small hand-made DrawList to bytes, reads it back and compares the parts, then damages
 * such bytes in chosen places and expects Read to refuse them with a telling message. Sample
 * supplies the list for both tests, and Bytes serialises it. The damage is done at offsets
 * computed from the file layout and from Sample's content, so a change to either must be carried
 * into the offset helpers.
 */
using System.Numerics;
using Haunt.Desktop.Rendering;

namespace Haunt.Game.Tests.Rendering;

public class DrawListTests
{
    /// <summary>
    /// Fills fields with values unlike their neighbours where it can, so that two fields swapped
    /// between writing and reading would show up as a difference.
    /// </summary>
    private static DrawList Sample()
    {
        var list = new DrawList { Width = 540, Height = 960, FontFile = "fonts/DejaVuSans-Bold.ttf" };
        var frame = new DrawList.Frame
        {
            Fit = new Vector4(0, 0, 540, 960), ViewportWidth = 540, ViewportHeight = 960,
            BackgroundTop = DrawList.Pack(10, 20, 30, 255), View = Matrix4x4.CreateTranslation(0, -5, 10),
            Projection = Matrix4x4.CreatePerspectiveFieldOfView(1f, 0.5625f, 0.3f, 100f), CameraPosition = new Vector3(0, 5, -10),
            LightDirection = -Vector3.UnitY,
        };
        // A second frame that draws the same mesh again and nothing else: frames share the meshes.
        list.Frames.Add(frame);
        list.Frames.Add(new DrawList.Frame { View = Matrix4x4.CreateTranslation(1, 0, 0) });
        list.Meshes.Add(new DrawList.MeshData
        {
            Positions = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            Colors = [255, 255, 255, 255, 255, 0, 0, 255, 0, 255, 0, 128], Indices = [0, 2, 1],
        });
        // Mesh is an index into the list's Meshes, not a reference; the second frame's draw uses
        // the same 0.
        frame.Draws.Add(new DrawList.MeshDraw
        {
            Mesh = 0, World = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(1, 2, 3), Color = DrawList.Pack(200, 100, 50, 255),
            Mode = 3, Outline = 0.03f, GlobalOpacity = 1, Opacity = 0.5f, Gradient = 0.25f,
            OutlineColor = new Vector4(0.1f, 0.2f, 0.3f, 1), Cull = DrawList.Cull.Back, DepthWrite = true,
        });
        var quads = new DrawList.QuadBatch { BlendMode = 1, Textured = true };
        // The bits of i walk the corners of the texture: 0 gives (0,0), 1 gives (1,0), 2 gives
        // (0,1) and 3 gives (1,1).
        for (int i = 0; i < 4; i++) quads.Vertices.Add(new DrawList.Vertex { Position = new Vector3(i, 0, 0), Uv = new Vector2(i & 1, i >> 1), Color = 0xFF00FFu });
        frame.Batches.Add(quads);
        list.Frames[1].Draws.Add(new DrawList.MeshDraw { Mesh = 0, World = Matrix4x4.Identity });
        frame.Interface.Add(new DrawList.UiOp { Kind = DrawList.UiKind.Glyph, Codepoint = 'é', Dest = new Vector4(12, 34, 48, 0), Color = 0xFFFFFFFFu });
        // The source starts at y 64 with a height of -64, a vertical flip; the sign must survive
        // the round trip.
        frame.Interface.Add(new DrawList.UiOp
        {
            Kind = DrawList.UiKind.Texture, TextureWidth = 128, TextureHeight = 64, Source = new Vector4(0, 64, 128, -64),
            Dest = new Vector4(5, 6, 70, 80), Extra = new Vector3(35, 40, -15), Color = 0x80FFFFFFu,
        });
        return list;
    }

    private static byte[] Bytes(DrawList list)
    {
        using var stream = new MemoryStream();
        list.Write(stream);
        return stream.ToArray();
    }

    [Fact]
    public void A_dump_reads_back_as_written()
    {
        var written = Sample();
        var read = DrawList.Read(new MemoryStream(Bytes(written)));

        Assert.Equal((written.Width, written.Height, written.FontFile), (read.Width, read.Height, read.FontFile));
        Assert.Equal(written.Meshes[0].Positions, read.Meshes[0].Positions);
        Assert.Equal(written.Meshes[0].Colors, read.Meshes[0].Colors);
        Assert.Equal(written.Meshes[0].Indices, read.Meshes[0].Indices);
        Assert.Equal(2, read.Frames.Count);
        for (int i = 0; i < 2; i++)
        {
            DrawList.Frame w = written.Frames[i], r = read.Frames[i];
            Assert.Equal((w.View, w.Projection, w.Fit, w.BackgroundTop), (r.View, r.Projection, r.Fit, r.BackgroundTop));
            // Assert.Equal goes through the lists element by element, and the elements read are
            // not the ones written, so this relies on draws and interface operations comparing by
            // value.
            Assert.Equal(w.Draws, r.Draws);
            Assert.Equal(w.Interface, r.Interface);
        }
        Assert.Equal(written.Frames[0].Batches[0].Vertices, read.Frames[0].Batches[0].Vertices);
        Assert.Equal((1, true), (read.Frames[0].Batches[0].BlendMode, read.Frames[0].Batches[0].Textured));
        // Counted as the game's bench counts: each draw's three vertices and the quad's four.
        Assert.Equal((7, 3), (read.CountVertices(read.Frames[0]), read.CountVertices(read.Frames[1])));
    }

    /// <summary>
    /// Each entry pairs words expected in the message with a way to break the bytes. The first puts
    /// a short three-letter string where the first 20 bytes were, the second drops the last three
    /// bytes, the third claims int.MaxValue meshes, and the fourth points an index at vertex 9 of a
    /// mesh that has only 0 to 2. The patching cases work on a clone.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damaged => new()
    {
        { "not a draw list", b => [.. new byte[] { 3, (byte)'a', (byte)'b', (byte)'c' }, .. b[20..]] },
        { "ends too early", b => b[..^3] },
        { "does not fit", b => { var c = (byte[])b.Clone(); BitConverter.GetBytes(int.MaxValue).CopyTo(c, MeshCountAt(b)); return c; } },
        { "names no vertex", b => { var c = (byte[])b.Clone(); BitConverter.GetBytes((ushort)9).CopyTo(c, FirstIndexAt(b)); return c; } },
    };

    // The mesh count follows the header, which ends with the font name.
    private static int MeshCountAt(byte[] b) => Search(b, ".ttf") + 4;
    // One mesh of three vertices: count, positions, normals, colours, then the index count and the indices.
    private static int FirstIndexAt(byte[] b) => MeshCountAt(b) + 4 + 4 + 3 * 12 * 2 + 12 + 4;

    /// <summary>
    /// Gives the offset of the first match, or -1. Callers add 4 to step over ".ttf" itself and
    /// land on the mesh count. The first index lies 96 bytes further on: 4 for the mesh count, 4
    /// for the vertex count, 72 for positions and normals, 12 for colours and 4 for the index
    /// count.
    /// </summary>
    private static int Search(byte[] b, string text)
    {
        var needle = System.Text.Encoding.ASCII.GetBytes(text);
        return b.AsSpan().IndexOf(needle);
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_dump_is_refused_saying_why(string why, Func<byte[], byte[]> damage)
    {
        var bytes = damage(Bytes(Sample()));
        // Only InvalidDataException passes: an end-of-stream or out-of-memory error escaping from
        // Read would fail the test.
        var e = Assert.Throws<InvalidDataException>(() => DrawList.Read(new MemoryStream(bytes)));
        Assert.Contains(why, e.Message);
    }
}
