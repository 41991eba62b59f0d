using System.Buffers;
using System.Text.Json;
using Haunt.Engine.Storage;

namespace Haunt.Game;

/// <summary>
/// Appends one JSON object a line to analytics/&lt;service&gt;.jsonl in the data folder; every line ends
/// with "build", the game's version, as a published game's analytics carry the app version.
/// </summary>
/// <remarks>
/// Lines are written through one buffer and one JSON writer kept for the run, and each file's path is worked out
/// once per data folder, so an event in play (a level won, an ad shown) allocates nothing here.
/// </remarks>
internal static class AnalyticsLog
{
    [ThreadStatic] private static ArrayBufferWriter<byte> _buffer;
    [ThreadStatic] private static Utf8JsonWriter _writer;
    [ThreadStatic] private static string _folder;
    [ThreadStatic] private static Dictionary<string, string> _paths;

    public static string FileOf(string service) => "analytics/" + service + ".jsonl";

    /// <summary>Writes <c>{ "name": ..., "params": { ... } }</c>.</summary>
    public static void Append(string service, string name, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        var w = Begin();
        w.WriteString("name", name);
        w.WriteStartObject("params");
        if (parameters != null)
            for (int i = 0; i < parameters.Count; i++) { w.WritePropertyName(parameters[i].Key); WriteValue(w, parameters[i].Value); }
        w.WriteEndObject();
        End(service);
    }

    /// <summary>Starts a line: the caller writes its fields into the object returned, then calls <see cref="End"/>.</summary>
    public static Utf8JsonWriter Begin()
    {
        _buffer ??= new ArrayBufferWriter<byte>(1024);
        _buffer.ResetWrittenCount();
        if (_writer == null) _writer = new Utf8JsonWriter(_buffer);
        else _writer.Reset(_buffer);
        _writer.WriteStartObject();
        return _writer;
    }

    /// <summary>Ends the line begun by <see cref="Begin"/> and appends it to the service's file.</summary>
    public static void End(string service)
    {
        _writer.WriteString("build", Haunt.Engine.Core.Application.Version);
        _writer.WriteEndObject();
        _writer.Flush();
        _buffer.Write("\n"u8);
        FileStore.AppendTo(PathOf(service), _buffer.WrittenSpan);
    }

    private static string PathOf(string service)
    {
        var folder = DataFolder.Path;
        if (_paths == null || !ReferenceEquals(folder, _folder)) { _paths = new Dictionary<string, string>(); _folder = folder; }
        if (!_paths.TryGetValue(service, out var path)) _paths[service] = path = DataFolder.File(FileOf(service));
        return path;
    }

    public static void WriteValue(Utf8JsonWriter w, object value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            default: w.WriteStringValue(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)); break;
        }
    }
}
