using System.Text;
using System.Text.Json;
using Haunt.Engine.Storage;

namespace Haunt.Game;

/// <summary>
/// Appends one JSON object a line to analytics/&lt;service&gt;.jsonl in the data folder; every line ends
/// with "build", the game's version, as a published game's analytics carry the app version.
/// </summary>
internal static class AnalyticsLog
{
    public static string FileOf(string service) => "analytics/" + service + ".jsonl";

    /// <summary>Writes <c>{ "name": ..., "params": { ... } }</c>.</summary>
    public static void Append(string service, string name, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        Write(service, w =>
        {
            w.WriteString("name", name);
            w.WriteStartObject("params");
            if (parameters != null)
                foreach (var (key, value) in parameters) { w.WritePropertyName(key); WriteValue(w, value); }
            w.WriteEndObject();
        });
    }

    /// <summary>Writes an object whose fields the caller writes.</summary>
    public static void Write(string service, Action<Utf8JsonWriter> fields)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            fields(w);
            w.WriteString("build", Haunt.Engine.Core.Application.Version);
            w.WriteEndObject();
        }
        FileStore.AppendLine(FileOf(service), Encoding.UTF8.GetString(stream.ToArray()));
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
