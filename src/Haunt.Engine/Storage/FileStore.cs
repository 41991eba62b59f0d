using System.Buffers;
using System.Text;
using Haunt.Engine.Core;

namespace Haunt.Engine.Storage;

/// <summary>
/// Whole-file reads and writes in the data folder. A write is durable when it returns and atomic:
/// the text goes to a temporary file that is flushed to disk and then renamed over the old one, and the
/// folder is flushed after the rename, so a crash or a power loss leaves the old file or the new one.
/// Reads take only regular files up to <see cref="MaxReadBytes"/>, so a FIFO or a link to a device
/// neither hangs the game nor fills its memory.
/// </summary>
public static class FileStore
{
    /// <summary>The largest file the game reads.</summary>
    public const long MaxReadBytes = 16L * 1024 * 1024;

    /// <summary>Test hook: runs after the temporary file is written and before the rename.</summary>
    [ThreadStatic] internal static Action<string>? BeforeRename;

    private static readonly HashSet<string> Failing = new();
    private static readonly object Gate = new();

    /// <summary>Writes <paramref name="text"/> as the whole of the named file in the data folder (logged, not thrown, on failure).</summary>
    public static bool WriteAllText(string name, string text) => TryWrite(DataFolder.File(name), text);

    /// <summary>As <see cref="WriteAllText"/>, for a file that waits on a nearly full disk (see <see cref="TryWriteIfRoom"/>).</summary>
    public static bool WriteAllTextIfRoom(string name, string text) => TryWriteIfRoom(DataFolder.File(name), text);

    /// <summary>The text of the named file, "" when it is missing or cannot be read (which is logged).</summary>
    public static string ReadAllText(string name) => ReadOrEmpty(DataFolder.File(name));

    public static bool Exists(string name) => File.Exists(DataFolder.File(name));

    /// <summary>The mode of the player's files: theirs alone (under their umask).</summary>
    public const UnixFileMode PrivateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    /// <summary>The mode of files meant to be shared (content, a recording, a screenshot): read by all, written by the owner.</summary>
    public const UnixFileMode SharedMode = PrivateMode | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    /// <summary>Writes atomically; throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> on failure.</summary>
    public static void WriteAtomic(string path, string text, UnixFileMode mode = PrivateMode)
    {
        var encoding = new UTF8Encoding(false);
        var bytes = ArrayPool<byte>.Shared.Rent(encoding.GetMaxByteCount(text.Length));
        try { WriteAtomic(path, bytes.AsSpan(0, encoding.GetBytes(text, bytes)), mode); }
        finally { ArrayPool<byte>.Shared.Return(bytes); }
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> atomically; throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>
    /// on failure. The temporary file is always created anew (a stale one, or a link planted in its place, is removed
    /// first, never written through) with <paramref name="mode"/> under the umask.
    /// </summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes, UnixFileMode mode = PrivateMode)
    {
        var target = TargetOf(path);
        if (!Directory.Exists(target.Dir)) CreateFolder(target.Dir);
        if (Directory.Exists(target.Full)) throw new IOException("a folder is in the way");
        try
        {
            File.Delete(target.Temp);   // a stale one, or a link planted there (the link goes, not what it points at)
            using (var handle = CreateNew(target.Temp, mode))
            {
                RandomAccess.Write(handle, bytes, 0);
                RandomAccess.FlushToDisk(handle);
            }
            BeforeRename?.Invoke(target.Temp);
            File.Move(target.Temp, target.Full, overwrite: true);
        }
        catch
        {
            try { File.Delete(target.Temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
        UnixFiles.FlushFolder(target.Dir);
    }

    // The full path, folder and temporary file of each file written, worked out once: a game saves the same few files again and again.
    private readonly record struct Target(string Full, string Dir, string Temp);
    [ThreadStatic] private static Dictionary<string, Target>? _targets;

    private static Target TargetOf(string path)
    {
        _targets ??= new Dictionary<string, Target>();
        if (_targets.TryGetValue(path, out var target)) return target;
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        target = new Target(full, dir, Path.Combine(dir, "." + Path.GetFileName(full) + ".tmp"));
        if (_targets.Count < 64) _targets[path] = target;
        return target;
    }

    // Always a new file (O_CREAT | O_EXCL fails on anything already there, a dangling link included), its mode set before a byte is in it.
    private static Microsoft.Win32.SafeHandles.SafeFileHandle CreateNew(string path, UnixFileMode mode)
    {
        var handle = UnixFiles.CreateNew(path, mode);
        if (handle != null) return handle;
        handle = File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(handle, mode);
        return handle;
    }

    /// <summary>Creates a folder (and its parents) the player's own: 0700 under the umask.</summary>
    public static void CreateFolder(string path)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>
    /// Writes a file the player named (a recording, a screenshot, exported icons) atomically, readable by all: only as a
    /// new regular file or over a regular file, in a folder that exists (see <see cref="OutputProblem"/>). Throws
    /// <see cref="IOException"/> with the reason otherwise.
    /// </summary>
    public static void WriteOutput(string path, ReadOnlySpan<byte> bytes)
    {
        var problem = OutputProblem(path);
        if (problem != null) throw new IOException(problem);
        WriteAtomic(path, bytes, SharedMode);
    }

    /// <summary>As <see cref="WriteOutput(string, ReadOnlySpan{byte})"/>, for text.</summary>
    public static void WriteOutput(string path, string text) => WriteOutput(path, new UTF8Encoding(false).GetBytes(text));

    /// <summary>
    /// Why the game cannot write a file the player named (a recording, a screenshot), or null when it can: the game
    /// writes a new regular file or replaces a regular one, in a folder that exists, and nothing else.
    /// </summary>
    public static string? OutputProblem(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return "it is not a usable path"; }
        var dir = Path.GetDirectoryName(full);
        if (string.IsNullOrEmpty(dir) || Path.GetFileName(full).Length == 0) return "it names a folder, not a file";
        if (!Directory.Exists(dir)) return $"the folder {dir} does not exist";
        if (Directory.Exists(full)) return "it is a folder";
        var info = new FileInfo(full);
        if (info.LinkTarget != null) return "it is a link; name a new file or a regular file to replace";
        if (info.Exists && !UnixFiles.IsRegularFile(full)) return "it is not a regular file";
        return null;
    }

    /// <summary>
    /// Writes atomically and reports how it went. A failure is logged once per file until a write to it
    /// succeeds again; the caller keeps its data in memory and tries again at its next save.
    /// </summary>
    public static bool TryWrite(string path, string text)
    {
        try { WriteAtomic(path, text); }
        catch (Exception e) when (IsWriteFailure(e)) { return SaveFailed(path, e); }
        return Saved(path);
    }

    /// <summary>
    /// As <see cref="TryWrite(string, string)"/>, for a file the game can do without for a while (a version mark, a
    /// value kept for the next start): on a nearly full disk it is written only when it leaves
    /// <see cref="StorageSpace.ProgressRoomBytes"/> free, so the progress saved after it still has room.
    /// </summary>
    public static bool TryWriteIfRoom(string path, string text)
    {
        var dir = TargetOf(path).Dir;
        if (StorageSpace.RoomIsShort(dir) && !StorageSpace.HasRoomBeside(dir, Encoding.UTF8.GetByteCount(text)))
        {
            ReportWriteFailure(path, "the disk is nearly full, and its room is kept for progress");
            return false;
        }
        return TryWrite(path, text);
    }

    /// <summary>As <see cref="TryWrite(string, string)"/>, for text already encoded as UTF-8.</summary>
    public static bool TryWrite(string path, ReadOnlySpan<byte> bytes)
    {
        try { WriteAtomic(path, bytes); }
        catch (Exception e) when (IsWriteFailure(e)) { return SaveFailed(path, e); }
        return Saved(path);
    }

    /// <summary>Why the last save on this thread failed (null after one went through): the notice a window shows says it.</summary>
    [ThreadStatic] public static string? LastSaveFailure;

    private static bool SaveFailed(string path, Exception e)
    {
        StorageSpace.SaveFailed(TargetOf(path).Dir, e);
        LastSaveFailure = StorageSpace.IsDiskFull(e) ? "the disk is full" : e.Message;
        ReportWriteFailure(path, e.Message);
        return false;
    }

    private static bool Saved(string path)
    {
        StorageSpace.Saved(TargetOf(path).Dir);
        LastSaveFailure = null;
        return Wrote(path);
    }

    private static bool IsWriteFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

    /// <summary>A write went through: a file known to fail is logged once as writable again.</summary>
    private static bool Wrote(string path)
    {
        bool recovered;
        lock (Gate) recovered = Failing.Count > 0 && Failing.Remove(path);
        if (recovered) Log.Info($"Wrote {path} again");
        return true;
    }

    /// <summary>Logs a failed write of <paramref name="path"/> unless it is already known to fail.</summary>
    public static void ReportWriteFailure(string path, string reason) =>
        ReportWriteFailure(path, reason, "the game keeps its data in memory and tries again at the next save");

    private static void ReportWriteFailure(string path, string reason, string then)
    {
        bool first;
        lock (Gate) first = Failing.Add(path);
        if (first) Log.Error($"Cannot write {path}: {reason}; {then}");
    }

    /// <summary>False when the path (after links) is known to be something other than a regular file (a FIFO, a device).</summary>
    public static bool IsRegularFile(string path) => UnixFiles.IsRegularFile(path);

    /// <summary>Reads a whole regular file, following links, refusing special files and files over the cap.</summary>
    public static FileRead Read(string path)
    {
        try
        {
            if (Directory.Exists(path)) return FileRead.Unreadable("it is a folder, not a file");
            var info = new FileInfo(path);
            if (info.LinkTarget != null)
            {
                var target = info.ResolveLinkTarget(returnFinalTarget: true);
                if (target == null || !target.Exists) return FileRead.Unreadable($"it is a link to {info.LinkTarget}, which does not exist");
                if (target is not FileInfo file) return FileRead.Unreadable("it is a link to a folder");
                info = file;
            }
            if (!info.Exists) return FileRead.Missing;
            if (!UnixFiles.IsRegularFile(info.FullName)) return FileRead.Unreadable("it is not a regular file");
            if (info.Length > MaxReadBytes) return FileRead.Unreadable($"it is larger than {MaxReadBytes / (1024 * 1024)} MB");
            using var fs = new FileStream(info.FullName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var buffer = new byte[Math.Min(info.Length + 1, MaxReadBytes + 1)];
            int total = 0, n;
            while (total < buffer.Length && (n = fs.Read(buffer, total, buffer.Length - total)) > 0) total += n;
            if (total > MaxReadBytes) return FileRead.Unreadable($"it is larger than {MaxReadBytes / (1024 * 1024)} MB");
            if (total == buffer.Length) return FileRead.Unreadable("it grew while it was read");
            return FileRead.Of(TextOf(buffer.AsSpan(0, total)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return FileRead.Unreadable(e.Message);
        }
    }

    /// <summary>
    /// The text of a file's bytes: UTF-8 with or without its byte-order mark, or UTF-16 with its mark (files saved by
    /// common editors). Bytes that are not text become U+FFFD.
    /// </summary>
    public static string TextOf(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) return new UTF8Encoding(false).GetString(bytes[3..]);
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE])) return new UnicodeEncoding(bigEndian: false, byteOrderMark: false).GetString(bytes[2..]);
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF])) return new UnicodeEncoding(bigEndian: true, byteOrderMark: false).GetString(bytes[2..]);
        return new UTF8Encoding(false).GetString(bytes);
    }

    /// <summary>The text of a file, "" when it is missing or cannot be read (which is logged with the reason).</summary>
    public static string ReadOrEmpty(string path)
    {
        var read = Read(path);
        if (read.Status == FileReadStatus.Unreadable) Log.Warning($"Cannot read {path}: {read.Reason}");
        return read.Text;
    }

    /// <summary>
    /// Moves a file the game could not read out of the way, as <c>NAME.unreadable-1</c>, <c>-2</c>, ...,
    /// so nothing written later replaces it. False (logged) when it could not be moved.
    /// </summary>
    public static bool KeepAside(string path)
    {
        try
        {
            if (Directory.Exists(path)) { Log.Warning($"Cannot keep {path} aside: it is a folder"); return false; }
            for (int n = 1; n < 1000; n++)
            {
                var aside = $"{path}.unreadable-{n}";
                if (File.Exists(aside) || Directory.Exists(aside) || new FileInfo(aside).LinkTarget != null) continue;
                File.Move(path, aside);
                UnixFiles.FlushFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
                Log.Warning($"Kept the unreadable {path} as {aside}");
                return true;
            }
            Log.Warning($"Cannot keep {path} aside: too many unreadable copies beside it");
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Cannot keep {path} aside: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Appends <paramref name="bytes"/>, whole lines of UTF-8 text, to the file at <paramref name="path"/>; a failure is
    /// logged once per file, not thrown. While the disk is nearly full the lines are left out (see <see cref="StorageSpace"/>).
    /// </summary>
    public static void AppendTo(string path, ReadOnlySpan<byte> bytes)
    {
        try
        {
            var dir = TargetOf(path).Dir;
            if (StorageSpace.AppendsWait(dir)) return;
            if (!Directory.Exists(dir)) CreateFolder(dir);
            using (var handle = OpenAppendHandle(path))
                RandomAccess.Write(handle, bytes, RandomAccess.GetLength(handle));
            Wrote(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportWriteFailure(path, e.Message, "its lines are left out until it can be written");
        }
    }

    /// <summary>
    /// Opens a file to append to (the log): only a regular file that is not a link, opened without waiting (a FIFO
    /// in its place is refused, not waited on), created private to the player. Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> with the reason.
    /// </summary>
    public static FileStream OpenToAppend(string path)
    {
        var stream = new FileStream(OpenAppendHandle(path), FileAccess.Write);
        stream.Seek(0, SeekOrigin.End);
        return stream;
    }

    private static Microsoft.Win32.SafeHandles.SafeFileHandle OpenAppendHandle(string path)
    {
        var handle = UnixFiles.OpenToAppend(path, PrivateMode);
        if (handle != null) return handle;
        // Where the system has no such open: the same refusals, checked just before.
        var info = new FileInfo(path);
        if (info.LinkTarget != null) throw new IOException("it is a link, and the game writes only its own files");
        if (info.Exists && !UnixFiles.IsRegularFile(path)) throw new IOException("it is not a regular file");
        return File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite);
    }

    /// <summary>Forgets which files failed (tests).</summary>
    internal static void ResetFailures()
    {
        lock (Gate) Failing.Clear();
        StorageSpace.Reset();
    }
}
