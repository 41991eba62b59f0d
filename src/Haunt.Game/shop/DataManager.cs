using Haunt.Engine.Core;

namespace Haunt.Game;

/// <summary>
/// Keeps the player's part of the skin catalogue in "ShopSystemData.txt" and applies it back onto the
/// catalogue at the first level scene of a run. One instance lives for the whole run.
/// </summary>
public sealed partial class DataManager : Behaviour
{
    private static DataManager _instance;
    /// <summary>Set by the version check: rewrite the save file before loading it.</summary>
    public static bool updateShopSystemData;
    /// <summary>Set by the version check: discard the save file.</summary>
    public static bool clearShopSystemData;

    public bool isInit;
    public string basePath;
    public string shopSystemDataName = "ShopSystemData.txt";
    public ShopSystem shopSystem;

    /// <summary>The shared instance.</summary>
    public static DataManager Instance => _instance;

    public void Init() { }
    public void SaveShopSystemData() { }
    public void LoadShopSystemData() { }
    public void UpdateShopSystemData() { }
    public void ClearShopSystemData() { }
    public string GetFilePath(string dataName) => basePath + "/" + dataName;
    public void WriteToFile(string dataName, string json) { }
    public string ReadFromFile(string dataName) => "";
}
