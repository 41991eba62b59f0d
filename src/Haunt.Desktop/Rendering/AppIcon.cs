using System.Buffers.Binary;
using System.IO.Compression;

namespace Haunt.Desktop.Rendering;

/// <summary>
/// The game's icon (the ghost on its tile) as PNG files from 16 to 256 pixels and a Windows .ico of
/// them, painted by <see cref="SpriteArt"/>. The release carries the exported files; the window sets
/// the same picture at start.
/// </summary>
public static class AppIcon
{
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>RGBA pixels of the icon at <paramref name="size"/>×<paramref name="size"/>.</summary>
    public static byte[] Pixels(int size) => SpriteArt.Paint("app-icon", size) ?? throw new InvalidOperationException("the icon painter has no app icon");

    /// <summary>The icon as a PNG file.</summary>
    public static byte[] Png(int size)
    {
        var rgba = Pixels(size);
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
            for (int y = 0; y < size; y++)
            {
                z.WriteByte(0); // no filter
                z.Write(rgba, y * size * 4, size * 4);
            }
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, size);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), size);
        header[8] = 8; header[9] = 6; // 8 bits, RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>A Windows icon holding every size as a PNG image.</summary>
    public static byte[] Ico()
    {
        var images = Sizes.Select(Png).ToArray();
        using var ico = new MemoryStream();
        var w = new BinaryWriter(ico);
        w.Write((short)0); w.Write((short)1); w.Write((short)images.Length);
        int offset = 6 + 16 * images.Length;
        for (int i = 0; i < images.Length; i++)
        {
            byte side = (byte)(Sizes[i] >= 256 ? 0 : Sizes[i]); // 0 stands for 256
            w.Write(side); w.Write(side); w.Write((byte)0); w.Write((byte)0);
            w.Write((short)1); w.Write((short)32);
            w.Write(images[i].Length); w.Write(offset);
            offset += images[i].Length;
        }
        foreach (var image in images) w.Write(image);
        w.Flush();
        return ico.ToArray();
    }

    /// <summary>Writes haunt-N.png for every size and haunt.ico into <paramref name="folder"/>.</summary>
    public static void Export(string folder)
    {
        if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
        foreach (var size in Sizes) Haunt.Engine.Storage.FileStore.WriteOutput(Path.Combine(folder, $"haunt-{size}.png"), Png(size));
        Haunt.Engine.Storage.FileStore.WriteOutput(Path.Combine(folder, "haunt.ico"), Ico());
    }

    private static void Chunk(Stream s, string kind, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        var body = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) body[i] = (byte)kind[i];
        data.CopyTo(body, 4);
        s.Write(body);
        BinaryPrimitives.WriteUInt32BigEndian(four, Crc32(body));
        s.Write(four);
    }

    private static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
