using System.Text;
using System.Text.Json;

namespace Haunt.Engine.Scenes;

/// <summary>
/// The one layout of scene and prefab files, so that hand edits and merges stay small: two-space indent;
/// lists of plain values on one line (<c>[0, 1.5, 2]</c>); a record of plain values on one line when it fits
/// (<c>{"type": "Light", "intensity": 1.05}</c>); anything holding records or lists of records spread over lines.
/// </summary>
/// <remarks>Numbers and texts keep their written form; only whitespace changes.</remarks>
public static class SceneFileFormat
{
    /// <summary>The widest line a one-line record may make, indent included.</summary>
    public const int Width = 150;

    public static string Format(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Disallow });
        var sb = new StringBuilder(json.Length);
        Write(sb, doc.RootElement, 0, 0, top: true);
        sb.Append('\n');
        return sb.ToString();
    }

    private static void Write(StringBuilder sb, JsonElement v, int indent, int column, bool top = false)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.Array:
                if (IsFlat(v) || v.GetArrayLength() == 0) { WriteInline(sb, v); return; }
                sb.Append('[');
                bool firstItem = true;
                foreach (var item in v.EnumerateArray())
                {
                    sb.Append(firstItem ? "\n" : ",\n");
                    firstItem = false;
                    Indent(sb, indent + 1);
                    Write(sb, item, indent + 1, (indent + 1) * 2);
                }
                sb.Append('\n');
                Indent(sb, indent);
                sb.Append(']');
                return;
            case JsonValueKind.Object:
                if (!top && IsFlat(v) && column + InlineLength(v) <= Width) { WriteInline(sb, v); return; }
                if (!v.EnumerateObject().Any()) { sb.Append("{}"); return; }
                sb.Append('{');
                bool firstMember = true;
                foreach (var p in v.EnumerateObject())
                {
                    sb.Append(firstMember ? "\n" : ",\n");
                    firstMember = false;
                    Indent(sb, indent + 1);
                    var key = JsonEncoded(p.Name) + ": ";
                    sb.Append(key);
                    Write(sb, p.Value, indent + 1, (indent + 1) * 2 + key.Length);
                }
                sb.Append('\n');
                Indent(sb, indent);
                sb.Append('}');
                return;
            default:
                sb.Append(v.GetRawText());
                return;
        }
    }

    /// <summary>A list of plain values, or a record whose values are plain values or such lists.</summary>
    private static bool IsFlat(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in v.EnumerateArray())
                if (item.ValueKind is JsonValueKind.Array or JsonValueKind.Object) return false;
            return true;
        }
        foreach (var p in v.EnumerateObject())
            if (p.Value.ValueKind == JsonValueKind.Object || (p.Value.ValueKind == JsonValueKind.Array && !IsFlat(p.Value))) return false;
        return true;
    }

    private static void WriteInline(StringBuilder sb, JsonElement v)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.Array:
                sb.Append('[');
                bool firstItem = true;
                foreach (var item in v.EnumerateArray())
                {
                    if (!firstItem) sb.Append(", ");
                    firstItem = false;
                    WriteInline(sb, item);
                }
                sb.Append(']');
                return;
            case JsonValueKind.Object:
                sb.Append('{');
                bool firstMember = true;
                foreach (var p in v.EnumerateObject())
                {
                    if (!firstMember) sb.Append(", ");
                    firstMember = false;
                    sb.Append(JsonEncoded(p.Name)).Append(": ");
                    WriteInline(sb, p.Value);
                }
                sb.Append('}');
                return;
            default:
                sb.Append(v.GetRawText());
                return;
        }
    }

    private static int InlineLength(JsonElement v)
    {
        var sb = new StringBuilder();
        WriteInline(sb, v);
        return sb.Length;
    }

    private static readonly JsonSerializerOptions Relaxed = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static string JsonEncoded(string name) => JsonSerializer.Serialize(name, Relaxed);

    private static void Indent(StringBuilder sb, int level) => sb.Append(' ', level * 2);
}
