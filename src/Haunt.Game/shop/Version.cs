namespace Haunt.Game;

/// <summary>A build's save-data version and what to do with older saves when it changes.</summary>
public sealed class Version
{
    public float versionNumber;
    public bool clearAllPlayerPrefs;
    public bool clearShopSystemData;
    public bool updateShopSystemData;
}
