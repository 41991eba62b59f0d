using System.IO.Compression;
using Haunt.Engine.Storage;

namespace Haunt.Desktop.Rendering;

/// <summary>
/// The built-in icons as painted by this build, kept in the data folder ("painted-icons.bin", compressed) so a
/// start after the first reads them instead of painting them again.
/// </summary>
/// <remarks>
/// The file names the build that painted it; another build's file, or one that does not read whole, is ignored
/// and painted over. Like every data file it is read only when it is a regular file of bounded size, and written
/// atomically; a folder that cannot be written only means the next start paints again.
/// </remarks>
public static class PaintedIconCache
{
    public const string FileName = "painted-icons.bin";
    private const string Magic = "HAUNT-ICONS-1";

    /// <summary>This build's mark: a file from any other build (its painter may have changed) is not used.</summary>
    private static readonly Guid Build = typeof(PaintedIconCache).Assembly.ManifestModule.ModuleVersionId;

    /// <summary>
    /// The icons stored in <paramref name="path"/> (top level pixels, size×size RGBA), or null when the file is missing,
    /// another build's or damaged; <paramref name="problem"/> then says what is wrong with a damaged one.
    /// </summary>
    public static Dictionary<string, byte[]?>? Read(string path, int size, out string? problem)
    {
        problem = null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            if (!FileStore.IsRegularFile(info.FullName)) { problem = "it is not a regular file"; return null; }
            if (info.Length > FileStore.MaxReadBytes) { problem = "it is too large"; return null; }
            using var reader = new BinaryReader(new MemoryStream(File.ReadAllBytes(path)));
            if (reader.ReadString() != Magic) { problem = "it is not an icon file"; return null; }
            if (new Guid(reader.ReadBytes(16)) != Build) return null; // painted by another build: painted again, as expected
            if (reader.ReadInt32() != size) { problem = "its icons are of another size"; return null; }
            int count = reader.ReadInt32();
            if (count < 0 || count > 4096) { problem = $"it says it holds {count} icons"; return null; }
            var icons = new Dictionary<string, byte[]?>(count);
            for (int i = 0; i < count; i++)
            {
                var name = reader.ReadString();
                int length = reader.ReadInt32();
                if (length < 0) { icons[name] = null; continue; }
                if (length > size * size * 8) { problem = $"icon '{name}' is too large"; return null; }
                using var inflate = new ZLibStream(new MemoryStream(reader.ReadBytes(length)), CompressionMode.Decompress);
                var pixels = new byte[size * size * 4];
                inflate.ReadExactly(pixels);
                icons[name] = pixels;
            }
            return icons;
        }
        catch (EndOfStreamException) { problem = "it is cut short"; return null; }
        catch (InvalidDataException) { problem = "its pixels are damaged"; return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { problem = e.Message; return null; }
    }

    /// <summary>Stores <paramref name="icons"/> (null pixels for a name the painter does not know); false when the file could not be written.</summary>
    public static bool Write(string path, int size, IReadOnlyDictionary<string, byte[]?> icons)
    {
        try
        {
            using var file = new MemoryStream();
            using (var writer = new BinaryWriter(file, System.Text.Encoding.UTF8, leaveOpen: true))
            {
                writer.Write(Magic);
                writer.Write(Build.ToByteArray());
                writer.Write(size);
                writer.Write(icons.Count);
                foreach (var (name, pixels) in icons)
                {
                    writer.Write(name);
                    if (pixels == null) { writer.Write(-1); continue; }
                    using var packed = new MemoryStream();
                    using (var deflate = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true)) deflate.Write(pixels);
                    writer.Write((int)packed.Length);
                    writer.Write(packed.GetBuffer(), 0, (int)packed.Length);
                }
            }
            // Only a cache: on a nearly full disk the room is left to the player's progress.
            if (StorageSpace.RoomIsShort(Path.GetDirectoryName(Path.GetFullPath(path))!)) return false;
            FileStore.WriteAtomic(path, file.GetBuffer().AsSpan(0, (int)file.Length));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { return false; }
    }
}
