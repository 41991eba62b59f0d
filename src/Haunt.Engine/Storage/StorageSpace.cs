using System.Diagnostics;
using Haunt.Engine.Core;

namespace Haunt.Engine.Storage;

/// <summary>
/// Keeps room for progress on a nearly full disk: while a folder's disk has less than
/// <see cref="ReserveBytes"/> free, or a save there failed because the disk was full, the files that
/// only grow (the log, analytics) wait, so the space that returns goes to the saves first.
/// </summary>
/// <remarks>The free space is asked of the system at most every <see cref="CheckEveryMs"/> per folder, so an
/// append in play costs no more than a clock read.</remarks>
public static class StorageSpace
{
    /// <summary>Free space below which appends wait: a few times what the game's saves take.</summary>
    public const long ReserveBytes = 256 * 1024;
    private const long CheckEveryMs = 500;

    /// <summary>Test hook: the free bytes of the disk that holds a folder (null: ask the system); per thread, as tests run side by side.</summary>
    [ThreadStatic] internal static Func<string, long>? FreeBytesOf;

    private sealed class FolderState(string folder)
    {
        public long NextCheck;
        public bool Short, SaveFailed, Paused;
        public int LeftOut;
        public readonly string Folder = folder;
    }

    private static readonly Dictionary<string, FolderState> Folders = new();
    private static readonly object Gate = new();

    /// <summary>
    /// True when an append to a file in <paramref name="folder"/> should wait (and is left out); says once, when
    /// appends stop and again when they go on, how many were left out.
    /// </summary>
    public static bool AppendsWait(string folder)
    {
        string? said = null;
        bool wait, stopped = false;
        lock (Gate)
        {
            var s = Checked(folder);
            wait = s.Short || s.SaveFailed;
            if (wait && !s.Paused)
                (said, stopped) = ($"The disk of {s.Folder} is nearly full: the log file and analytics wait so that progress can still be saved", true);
            else if (!wait && s.Paused)
                said = $"The disk of {s.Folder} has room again: the log file and analytics go on ({s.LeftOut} lines were left out)";
            if (wait) s.LeftOut++;
            else s.LeftOut = 0;
            s.Paused = wait;
        }
        // Said outside the lock: the line goes through the log, which asks this again (and is left out of the files while they wait).
        if (said != null)
        {
            if (stopped) Log.Warning(said);
            else Log.Info(said);
        }
        return wait;
    }

    /// <summary>True while the folder's disk has little room (or a save there failed for lack of it): a cache is not written.</summary>
    public static bool RoomIsShort(string folder)
    {
        lock (Gate)
        {
            var s = Checked(folder);
            return s.Short || s.SaveFailed;
        }
    }

    /// <summary>Room a file that can wait must leave free on a nearly full disk: the saves of progress, each beside its old copy.</summary>
    public const long ProgressRoomBytes = 16 * 1024;

    /// <summary>True when <paramref name="bytes"/> more still leave <see cref="ProgressRoomBytes"/> free (asked of the system now).</summary>
    public static bool HasRoomBeside(string folder, long bytes)
    {
        string key;
        lock (Gate) key = StateOf(folder).Folder;
        long free = FreeBytes(key);
        return free < 0 || free - RoundedUp(bytes) >= ProgressRoomBytes;
    }

    // What a file takes on disk: whole blocks.
    private static long RoundedUp(long bytes) => (bytes + 4095) / 4096 * 4096;

    private static FolderState Checked(string folder)
    {
        var s = StateOf(folder);
        long now = Stopwatch.GetTimestamp();
        if (now >= s.NextCheck)
        {
            s.NextCheck = now + Stopwatch.Frequency * CheckEveryMs / 1000;
            long free = FreeBytes(s.Folder);
            s.Short = free >= 0 && free < ReserveBytes;
        }
        return s;
    }

    /// <summary>A save in the folder failed: when the disk was full, appends there wait until a save goes through.</summary>
    internal static void SaveFailed(string folder, Exception e)
    {
        if (!IsDiskFull(e)) return;
        lock (Gate) StateOf(folder).SaveFailed = true;
    }

    /// <summary>A save in the folder went through.</summary>
    internal static void Saved(string folder)
    {
        lock (Gate)
            StateOf(folder).SaveFailed = false;
    }

    /// <summary>True for the error of a write to a full disk (or a full quota).</summary>
    public static bool IsDiskFull(Exception e)
    {
        if (e is not IOException) return false;
        int code = e.HResult;
        // ENOSPC and EDQUOT on Linux and macOS; ERROR_HANDLE_DISK_FULL and ERROR_DISK_FULL on Windows.
        return code is 28 or 122 or 69 || (code & 0xFFFF) is 0x27 or 0x70 && (code & unchecked((int)0xFFFF0000)) == unchecked((int)0x80070000);
    }

    // The files of the data folder (analytics/ too) share one state: one disk, one line when appends wait.
    private static FolderState StateOf(string folder)
    {
        var data = DataFolder.Chosen;
        if (data != null && folder.Length > data.Length && folder.StartsWith(data, StringComparison.Ordinal)
            && folder[data.Length] == Path.DirectorySeparatorChar) folder = data;
        if (!Folders.TryGetValue(folder, out var s)) Folders[folder] = s = new FolderState(folder);
        return s;
    }

    private static long FreeBytes(string folder)
    {
        return FreeBytesOf != null ? FreeBytesOf(folder) : UnixFiles.FreeBytes(folder);
    }

    /// <summary>Forgets every folder's state (tests).</summary>
    internal static void Reset()
    {
        lock (Gate) Folders.Clear();
    }

    /// <summary>Asks the system again at the next append to a file in the folder (tests).</summary>
    internal static void CheckAgain(string folder)
    {
        lock (Gate) StateOf(folder).NextCheck = 0;
    }
}
