namespace Haunt.Game;

/// <summary>A build's save-data version and what to do with older saves when it changes.</summary>
public sealed class Version
{
    public float versionNumber;
    public bool clearAllPlayerPrefs;
    public bool clearShopSystemData;
    public bool updateShopSystemData;
}

/// <summary>The version record's generated reader and writer: it is read on every start, before anything else needs JSON.</summary>
[System.Text.Json.Serialization.JsonSourceGenerationOptions(IncludeFields = true, AllowDuplicateProperties = false)]
[System.Text.Json.Serialization.JsonSerializable(typeof(Version))]
internal sealed partial class VersionJson : System.Text.Json.Serialization.JsonSerializerContext;
