using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using Haunt.Engine.Core;

namespace Haunt.Engine.Storage;

/// <summary>
/// The preference store: integers under string keys, kept in prefs.json in the data folder.
/// </summary>
/// <remarks>
/// Writes are gathered in memory and committed together by <see cref="Commit"/>, which the world calls
/// at the end of every frame and the host at exit: the writes of one frame reach the disk as one atomic
/// file, so a crash never leaves counters out of step. A file that could not be read whole is moved
/// aside (prefs.json.unreadable-N) before the first commit writes over it; when it cannot be moved it
/// is never written over. A failed commit is logged once and tried again at the next change and at exit.
/// The values follow <see cref="DataFolder"/>, which is chosen per thread.
/// </remarks>
public static class Prefs
{
    public const string FileName = "prefs.json";
    // The file is written from one buffer kept for the run, so a save in play (a win, a purchase) allocates nothing.
    [ThreadStatic] private static ArrayBufferWriter<byte>? _buffer;
    [ThreadStatic] private static Utf8JsonWriter? _writer;

    [ThreadStatic] private static Dictionary<string, int>? _values;
    // Room for the keys a first win or purchase adds, so storing them in play does not grow the table.
    private const int FreshKeyRoom = 32;
    [ThreadStatic] private static string? _folder;       // the data folder the values belong to
    [ThreadStatic] private static string? _path;
    [ThreadStatic] private static bool _dirty;           // changes not yet on disk
    [ThreadStatic] private static bool _retryOnChange;   // the last commit failed: wait for a change (or exit) before trying again
    [ThreadStatic] private static bool _keepAsideFirst;  // the file on disk was not read whole
    [ThreadStatic] private static bool _neverWrite;      // ... and could not be moved aside

    private static Dictionary<string, int> Values
    {
        get
        {
            var folder = DataFolder.Path;
            if (_values == null || !ReferenceEquals(folder, _folder)) Load(folder);
            return _values;
        }
    }

    public static int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out var v) ? v : defaultValue;

    public static void SetInt(string key, int value)
    {
        var values = Values;
        if (values.TryGetValue(key, out var old) && old == value) return;
        values[key] = value;
        MarkChanged();
    }

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static void DeleteKey(string key)
    {
        if (Values.Remove(key)) MarkChanged();
    }

    public static void DeleteAll()
    {
        Values.Clear();
        MarkChanged();
    }

    /// <summary>True while some writes have not reached the disk.</summary>
    public static bool HasUncommittedChanges => _dirty;

    [ThreadStatic] private static string? _saveProblem;
    /// <summary>Why the last commit failed ("the disk is full"), or null while progress is saved: a window tells the player.</summary>
    public static string? SaveProblem => _saveProblem;

    /// <summary>
    /// Writes the gathered changes as one atomic file. Called at the end of every frame (cheap when
    /// nothing changed) and, with <paramref name="force"/>, at exit to try a failing file once more.
    /// </summary>
    public static bool Commit(bool force = false)
    {
        if (!_dirty || _values == null || _path == null) return true;
        if (_retryOnChange && !force) return false;
        if (_neverWrite)
        {
            FileStore.ReportWriteFailure(_path, "the file there could not be read or moved aside, so it is not written over");
            _saveProblem = "the old save file cannot be moved aside";
            _retryOnChange = true;
            return false;
        }
        if (_keepAsideFirst)
        {
            if (File.Exists(_path) || Directory.Exists(_path) || new FileInfo(_path).LinkTarget != null)
            {
                if (!FileStore.KeepAside(_path)) { _neverWrite = true; return Commit(force); }
            }
            _keepAsideFirst = false;
        }
        if (FileStore.TryWrite(_path, Serialized(_values)))
        {
            _dirty = false;
            _retryOnChange = false;
            _saveProblem = null;
            return true;
        }
        _saveProblem = FileStore.LastSaveFailure ?? "it cannot be written";
        _retryOnChange = true;
        return false;
    }

    /// <summary>Commits, then forgets the values so the next read comes from the file (a new run, tests).</summary>
    public static void Reload()
    {
        Commit(force: true);
        _values = null;
    }

    /// <summary>The values as an indented JSON object, in the buffer kept for the run.</summary>
    private static ReadOnlySpan<byte> Serialized(Dictionary<string, int> values)
    {
        _buffer ??= new ArrayBufferWriter<byte>(4096);
        _buffer.ResetWrittenCount();
        if (_writer == null) _writer = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = true });
        else _writer.Reset(_buffer);
        _writer.WriteStartObject();
        foreach (var (key, value) in values) _writer.WriteNumber(key, value);
        _writer.WriteEndObject();
        _writer.Flush();
        return _buffer.WrittenSpan;
    }

    private static void MarkChanged()
    {
        _dirty = true;
        _retryOnChange = false;
    }

    [MemberNotNull(nameof(_values), nameof(_path))]
    private static void Load(string folder)
    {
        if (_values != null) Commit(force: true); // the writes of the old folder go where they belong
        _folder = folder;
        _path = System.IO.Path.Combine(folder, FileName);
        _dirty = _retryOnChange = _keepAsideFirst = _neverWrite = false;
        _saveProblem = null;
        var read = FileStore.Read(_path);
        switch (read.Status)
        {
            case FileReadStatus.Missing:
                _values = new Dictionary<string, int>(FreshKeyRoom);
                return;
            case FileReadStatus.Unreadable:
                Log.Warning($"Cannot read {_path}: {read.Reason}; it is kept as it is and the game starts from defaults");
                _values = new Dictionary<string, int>(FreshKeyRoom);
                _keepAsideFirst = true;
                return;
        }
        var file = PrefsFile.Parse(read.Text);
        _values = file.Values;
        _values.EnsureCapacity(_values.Count + FreshKeyRoom);
        if (file.Problem == null) return;
        _keepAsideFirst = true;
        Log.Warning($"Cannot read all of {_path}: {file.Problem}; kept {file.Values.Count} entries, and the file is kept aside before the next save");
    }
}
