using System.Text.Json;
using Haunt.Engine.Core;

namespace Haunt.Engine.Storage;

/// <summary>
/// The preference store: integers under string keys, kept in prefs.json in the data folder.
/// Every write is saved at once, atomically.
/// </summary>
/// <remarks>An unreadable or malformed file is logged with its path and read as empty.</remarks>
public static class Prefs
{
    public const string FileName = "prefs.json";
    private static Dictionary<string, int> _values;
    private static string _loadedFrom;

    private static Dictionary<string, int> Values
    {
        get
        {
            var path = DataFolder.File(FileName);
            if (_values == null || _loadedFrom != path) { _values = Load(path); _loadedFrom = path; }
            return _values;
        }
    }

    public static int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out var v) ? v : defaultValue;

    public static void SetInt(string key, int value)
    {
        Values[key] = value;
        Save();
    }

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static void DeleteAll()
    {
        Values.Clear();
        Save();
    }

    /// <summary>Forgets the cached values so the next read comes from the file (tests, a new data folder).</summary>
    public static void Reload() => _values = null;

    private static void Save() =>
        FileStore.WriteAtomic(DataFolder.File(FileName), JsonSerializer.Serialize(_values, new JsonSerializerOptions { WriteIndented = true }));

    private static Dictionary<string, int> Load(string path)
    {
        var text = FileStore.ReadOrEmpty(path);
        if (text.Length == 0) return new Dictionary<string, int>();
        try
        {
            var result = new Dictionary<string, int>();
            using var doc = JsonDocument.Parse(text);
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v)) result[p.Name] = v;
                else Log.Warning($"{path}: key '{p.Name}' is not an integer and is ignored");
            return result;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Log.Warning($"Cannot read {path}: {e.Message}; starting with empty preferences");
            return new Dictionary<string, int>();
        }
    }
}
