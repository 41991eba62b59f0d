using System.Text.Json;
using Haunt.Engine.Core;
using Haunt.Engine.Storage;

namespace Haunt.Game;

// The remote configuration. The stand-in service serves the publisher's values shipped in content/, with a
// value drawn once per install wherever the shipped file gives a list; the data folder's file and the
// --remote pairs override them key by key. The kit keeps what it fetched, for the next start.
public static partial class PublisherKit
{
    /// <summary>The publisher's values, shipped in the content folder.</summary>
    public const string ShippedConfigFile = "remote-config.json";
    /// <summary>The file in the data folder whose values override the shipped ones.</summary>
    public const string RemoteConfigFile = "remote-config.json";
    /// <summary>The values drawn for this install, in the data folder.</summary>
    public const string InstallDrawsFile = "remote-install.json";
    /// <summary>What the kit fetched last, in the data folder; activated at the next start.</summary>
    public const string LastFetchedFile = "remote-config-last.json";

    /// <summary>One remote value: text, or a list of choices drawn once per install; <see cref="Kind"/> is its JSON kind.</summary>
    private readonly record struct RemoteValue(string Key, string Value, string[] Choices, JsonValueKind Kind = JsonValueKind.String);

    /// <summary>
    /// Fetches the remote configuration after the launch option's remote delay: fills <paramref name="record"/>,
    /// keeps the values for the next start, then calls <paramref name="arrived"/>.
    /// </summary>
    /// <remarks>
    /// What the service serves is worked out and kept on disk now, at the kit's start, while the scene loads; only
    /// its arrival waits for the delay, so the frame it arrives in, in play, reads and writes no files.
    /// </remarks>
    public static void LoadRemoteConfig(PlayerConfig record, Action<PlayerConfig> arrived = null)
    {
        var served = FetchRemoteConfig();
        var loaded = "Remote configuration loaded: " + Describe(served);
        After(LaunchOptions.Current.RemoteDelay, () =>
        {
            served.CopyTo(record);
            Logger.Log(loaded);
            arrived?.Invoke(record);
        });
    }

    /// <summary>Fetches at once: what the service serves goes into <paramref name="record"/> and is kept.</summary>
    internal static void ApplyRemoteConfig(PlayerConfig record)
    {
        var served = FetchRemoteConfig();
        served.CopyTo(record);
        Logger.Log("Remote configuration loaded: " + Describe(served));
    }

    /// <summary>What the service serves this install, kept in the data folder for the next start.</summary>
    private static PlayerConfig FetchRemoteConfig()
    {
        var served = ServeRemoteConfig();
        FileStore.WriteAllTextIfRoom(LastFetchedFile, served.ToJson());
        return served;
    }

    /// <summary>Fills <paramref name="record"/> with what the last run fetched; false when nothing was kept.</summary>
    public static bool ActivateLastFetched(PlayerConfig record)
    {
        if (!FileStore.Exists(LastFetchedFile)) return false;
        var source = DataFolder.File(LastFetchedFile);
        var values = ReadValues(FileStore.ReadAllText(LastFetchedFile), source);
        if (values == null || values.Count == 0) return false;
        foreach (var v in values) Take(record, v, source);
        Logger.Log("Remote configuration of the last run activated: " + Describe(record));
        return true;
    }

    /// <summary>Fills <paramref name="record"/> with the values the game ships, the install's group drawn from their list.</summary>
    public static void ApplyShippedConfig(PlayerConfig record)
    {
        var shipped = Path.Combine(World.Current.Library.ContentRoot, ShippedConfigFile);
        TakeAll(record, Merge(ReadValues(FileStore.ReadOrEmpty(shipped), shipped), null));
    }

    /// <summary>What the stand-in remote service serves this install.</summary>
    /// <remarks>The data folder's file overrides the shipped one key by key before anything is drawn, so a list in
    /// either is drawn from only when it is the one served, and the install keeps one group whichever list it came from.</remarks>
    internal static PlayerConfig ServeRemoteConfig()
    {
        var config = new PlayerConfig();
        var shipped = Path.Combine(World.Current.Library.ContentRoot, ShippedConfigFile);
        var local = DataFolder.File(RemoteConfigFile);
        var served = Merge(ReadValues(FileStore.ReadOrEmpty(shipped), shipped), ReadValues(FileStore.ReadAllText(RemoteConfigFile), local));
        TakeAll(config, served);
        foreach (var (key, value) in LaunchOptions.Current.Remote) Take(config, new RemoteValue(key, value, null), "--remote");
        return config;
    }

    /// <summary>The shipped values, then the data folder's, each with the file it came from.</summary>
    private static List<(RemoteValue value, string source)> Merge(List<RemoteValue> shipped, List<RemoteValue> local)
    {
        var merged = new List<(RemoteValue, string)>();
        if (shipped != null) foreach (var v in shipped) merged.Add((v, Path.Combine(World.Current.Library.ContentRoot, ShippedConfigFile)));
        if (local != null) foreach (var v in local) merged.Add((v, DataFolder.File(RemoteConfigFile)));
        return merged;
    }

    /// <summary>
    /// Takes the values in order, each over the one before it. A list is a choice drawn once per install, and only
    /// from the list that is finally served, so two lists of one key never draw against each other.
    /// </summary>
    private static void TakeAll(PlayerConfig config, List<(RemoteValue value, string source)> values)
    {
        var lists = new Dictionary<string, (RemoteValue value, string source)>();
        foreach (var (v, source) in values)
        {
            if (v.Choices == null)
            {
                if (Take(config, v, source)) lists.Remove(v.Key);
                continue;
            }
            // every entry must be one the game takes, or the value before the list stays
            var probe = new PlayerConfig();
            string why = v.Choices.Select(c => probe.TrySet(v.Key, c)).FirstOrDefault(w => w != null);
            if (why != null) Refuse(v.Key, v.Value, source, "holds an entry that " + why);
            else lists[v.Key] = (v, source);
        }
        foreach (var (key, (v, source)) in lists)
            Take(config, v with { Value = DrawOnce(key, v.Choices), Kind = JsonValueKind.String }, source);
    }

    /// <summary>Sets one value; one of the wrong kind or out of range is logged and the value before it stays.</summary>
    private static bool Take(PlayerConfig config, RemoteValue v, string source)
    {
        string why = PlayerConfig.WrongKind(v.Key, v.Kind) ?? config.TrySet(v.Key, v.Value ?? "");
        if (why == null) return true;
        Refuse(v.Key, v.Value, source, why);
        return false;
    }

    private static void Refuse(string key, string value, string source, string why) =>
        Logger.LogError($"Remote value {Quote(key)} = {Quote(value ?? "(none)")} from {source} {why}; it is not taken");

    /// <summary>The values of one JSON object; a non-empty list of texts is a choice drawn once per install. Null when unreadable.</summary>
    private static List<RemoteValue> ReadValues(string text, string source)
    {
        var values = new List<RemoteValue>();
        if (text.Length == 0) return values;
        try
        {
            // A key given twice is a damaged file: which value was meant cannot be told.
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowDuplicateProperties = false });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("expected an object of keys");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var e = p.Value;
                if (e.ValueKind == JsonValueKind.String) values.Add(new(p.Name, e.GetString(), null));
                else if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() > 0 && e.EnumerateArray().All(c => c.ValueKind == JsonValueKind.String))
                    values.Add(new(p.Name, e.GetRawText(), e.EnumerateArray().Select(c => c.GetString()).ToArray(), JsonValueKind.Array));
                else values.Add(new(p.Name, e.GetRawText(), null, e.ValueKind));
            }
            return values;
        }
        catch (JsonException e)
        {
            Logger.LogError($"Cannot read {source}: {e.Message}; its remote values are skipped");
            return null;
        }
    }

    /// <summary>The value of <paramref name="key"/> drawn for this install, drawn and stored the first time.</summary>
    private static string DrawOnce(string key, string[] choices)
    {
        var draws = new Dictionary<string, string>();
        var path = DataFolder.File(InstallDrawsFile);
        var text = FileStore.ReadAllText(InstallDrawsFile);
        if (text.Length > 0)
        {
            string problem = null;
            try
            {
                using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowDuplicateProperties = false });
                if (doc.RootElement.ValueKind != JsonValueKind.Object) problem = "it is not an object of drawn values";
                else
                    foreach (var p in doc.RootElement.EnumerateObject())
                        if (p.Value.ValueKind == JsonValueKind.String) draws[p.Name] = p.Value.GetString();
                        else problem = $"{Quote(p.Name)} is not a text";
            }
            catch (JsonException e) { problem = e.Message; }
            if (problem != null)
            {
                // The draws it held cannot all be told: the file is kept for whoever looks into it, and what is missing drawn again.
                Logger.LogError($"Cannot read {path}: {problem}; the file is kept aside and the values it does not hold are drawn again");
                FileStore.KeepAside(path);
            }
        }
        // one value per install, whichever list it came from: a kept value the game takes stays
        if (draws.TryGetValue(key, out var kept) && new PlayerConfig().TrySet(key, kept) == null) return kept;
        var drawn = choices[Random.Shared.Next(choices.Length)];
        draws[key] = drawn;
        FileStore.WriteAllTextIfRoom(InstallDrawsFile, JsonSerializer.Serialize(draws));
        Logger.Log($"Remote value {key} drawn for this install: {Quote(drawn)}");
        return drawn;
    }

    private static string Describe(PlayerConfig c) =>
        $"group {Quote(c.ab_experiment_group)}, interstitials from level {c.interstitialStartLevel} and {c.interstitialTimer} s apart, viplevel {c.viplevel}";

    /// <summary>A value as a JSON string: quoted, with control characters escaped, and cut to a readable length.</summary>
    private static string Quote(string value) =>
        JsonSerializer.Serialize(value.Length > 80 ? value[..80] + "..." : value);
}
