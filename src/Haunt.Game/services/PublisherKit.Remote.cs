using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Haunt.Engine.Storage;

namespace Haunt.Game;

public static partial class PublisherKit
{
    /// <summary>The file in the data folder that holds remote configuration values.</summary>
    public const string RemoteConfigFile = "remote-config.json";

    /// <summary>
    /// Loads the remote configuration into <paramref name="record"/> after the launch option's remote
    /// delay: values of <see cref="RemoteConfigFile"/> first, then --remote pairs, each written to the
    /// public field of that name. Unknown keys and values of the wrong kind are logged and skipped.
    /// </summary>
    public static void LoadRemoteConfig(object record)
    {
        After(GameAssembly.LaunchOptions.RemoteDelay, () => ApplyRemoteConfig(record));
    }

    internal static void ApplyRemoteConfig(object record)
    {
        var values = new List<KeyValuePair<string, string>>();
        var text = FileStore.ReadAllText(RemoteConfigFile);
        if (text.Length > 0)
        {
            try
            {
                using var doc = JsonDocument.Parse(text);
                if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("expected an object of keys");
                foreach (var p in doc.RootElement.EnumerateObject())
                    values.Add(new(p.Name, p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : p.Value.GetRawText()));
            }
            catch (JsonException e)
            {
                Logger.LogError($"Cannot read {DataFolder.File(RemoteConfigFile)}: {e.Message}; remote configuration from the file skipped");
            }
        }
        values.AddRange(GameAssembly.LaunchOptions.Remote);
        foreach (var (key, value) in values) SetField(record, key, value);
        Logger.Log($"Remote configuration loaded ({values.Count} values)");
    }

    private static void SetField(object record, string key, string value)
    {
        var field = record.GetType().GetField(key, BindingFlags.Public | BindingFlags.Instance);
        if (field == null) { Logger.Log($"Remote key '{key}' is not used"); return; }
        var inv = CultureInfo.InvariantCulture;
        object parsed = null;
        if (field.FieldType == typeof(string)) parsed = value;
        else if (field.FieldType == typeof(int) && int.TryParse(value, NumberStyles.Integer, inv, out var i)) parsed = i;
        else if (field.FieldType == typeof(float) && float.TryParse(value, NumberStyles.Float, inv, out var f) && float.IsFinite(f)) parsed = f;
        else if (field.FieldType == typeof(bool) && bool.TryParse(value, out var b)) parsed = b;
        if (parsed == null) { Logger.LogError($"Remote key '{key}': '{value}' is not a {field.FieldType.Name}"); return; }
        field.SetValue(record, parsed);
    }
}
