using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Haunt.Engine.Storage;

/// <summary>
/// JSON of records whose fields map to keys by name, for the game's save files.
/// </summary>
public static class JsonFile
{
    /// <summary>Fields by name, in declaration order, every value written.</summary>
    /// <remarks>A key given twice is an error: the game never writes one, and which copy is meant cannot be told.</remarks>
    public static readonly JsonSerializerOptions AllFields = new() { IncludeFields = true, AllowDuplicateProperties = false };

    /// <summary>Fields by name, values equal to their type's default left out.</summary>
    public static readonly JsonSerializerOptions OmitDefaults = new()
    {
        IncludeFields = true,
        AllowDuplicateProperties = false,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingDefault,
    };

    public static string Write<T>(T value, bool omitDefaults = false) =>
        JsonSerializer.Serialize(value, omitDefaults ? OmitDefaults : AllFields);

    /// <summary>Writes a record through its generated reader and writer (see <see cref="TryRead{T}(string, JsonTypeInfo{T}, out T, out string)"/>).</summary>
    public static string Write<T>(T value, JsonTypeInfo<T> type) => JsonSerializer.Serialize(value, type);

    /// <summary>Reads a record; false (and the default) when the text is empty or not valid for <typeparamref name="T"/>.</summary>
    public static bool TryRead<T>(string? text, [MaybeNullWhen(false)] out T value, [NotNullWhen(false)] out string? error) =>
        TryRead(text, null, out value, out error);

    /// <summary>
    /// Reads a record through its generated reader (a source-generated context with fields included): files read
    /// while the game starts skip the reflection that the first read of a type otherwise costs.
    /// </summary>
    public static bool TryRead<T>(string? text, JsonTypeInfo<T>? type, [MaybeNullWhen(false)] out T value, [NotNullWhen(false)] out string? error)
    {
        value = default; error = null;
        if (string.IsNullOrWhiteSpace(text)) { error = "empty"; return false; }
        try
        {
            value = type != null ? JsonSerializer.Deserialize(text, type) : JsonSerializer.Deserialize<T>(text, AllFields);
            if (value == null) { error = "null"; return false; }
            return true;
        }
        catch (JsonException e) { error = e.Message; return false; }
    }
}
