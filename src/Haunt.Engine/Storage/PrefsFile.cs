using System.Text;
using System.Text.Json;

namespace Haunt.Engine.Storage;

/// <summary>
/// Reads prefs.json as far as it can be read: every key with an integer value, also from a file with
/// comments, trailing commas, stray entries or a truncated tail. Anything it had to leave out is named
/// in <see cref="Problem"/>, so the store keeps the file aside before it writes over it.
/// </summary>
internal sealed class PrefsFile
{
    private static readonly JsonReaderOptions Lenient = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    public readonly Dictionary<string, int> Values = new();
    /// <summary>Why the file was not read whole; null when every entry was read.</summary>
    public string? Problem;

    public static PrefsFile Parse(string text)
    {
        var result = new PrefsFile();
        if (string.IsNullOrWhiteSpace(text)) { result.Problem = "it is empty"; return result; }
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(text), Lenient);
        var stray = new List<string>();
        var repeated = new List<string>();
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                result.Problem = $"it holds {Describe(reader.TokenType)}, not an object of integers";
                return result;
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                // A property name always reads as a string.
                var key = reader.GetString()!;
                if (!reader.Read()) break;
                if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var v))
                {
                    // The game never writes a key twice: which copy it wrote last cannot be told, so the first stays and the file is damaged.
                    if (!result.Values.TryAdd(key, v)) repeated.Add($"'{key}' ({result.Values[key]}, then {v})");
                }
                else { stray.Add(key); reader.Skip(); }
            }
            if (reader.TokenType != JsonTokenType.EndObject) result.Problem = "it ends before its last entry";
            else if (reader.Read()) result.Problem = "it has more after its object";
        }
        catch (JsonException e) { result.Problem = e.Message; }
        catch (InvalidOperationException e) { result.Problem = e.Message; }
        if (repeated.Count > 0)
        {
            var keys = string.Join(", ", repeated) + (repeated.Count == 1 ? " appears more than once" : " appear more than once") + "; the first value is kept";
            result.Problem = result.Problem == null ? keys : $"{result.Problem}; {keys}";
        }
        if (stray.Count > 0)
        {
            var keys = "'" + string.Join("', '", stray) + "'";
            result.Problem = result.Problem == null ? $"{keys} not integers" : $"{result.Problem}; {keys} not integers";
        }
        return result;
    }

    private static string Describe(JsonTokenType token) => token switch
    {
        JsonTokenType.StartArray => "an array",
        JsonTokenType.Null => "null",
        JsonTokenType.Number => "a number",
        JsonTokenType.String => "a string",
        JsonTokenType.True or JsonTokenType.False => "a boolean",
        _ => "nothing",
    };
}
