using Haunt.Engine.Core;
using Haunt.Engine.Storage;

namespace Haunt.Game;

/// <summary>
/// The hub's save-data check: compares this build's version with the one in "VersionData.txt" and, on a
/// change or a first start, carries out this build's instructions before the main controller shows.
/// </summary>
public sealed class VersionControl : Behaviour
{
    public Version currentVersion = new();
    [NotSerialized] public Version lastVersion;
    private readonly string pathName = "VersionData.txt";
    /// <summary>The hub's controller, shown once the check is done.</summary>
    public Behaviour mainController;

    private string FilePath => DataFolder.File(pathName);

    protected override void OnEnabled()
    {
        if (File.Exists(FilePath)) LoadData();
        else SaveData(currentVersion);
    }

    public void LoadData()
    {
        if (!JsonFile.TryRead(ReadFromFile(FilePath), VersionJson.Default.Version, out lastVersion, out var error))
        {
            // Without a readable record the old version is unknown: nothing is cleared, the file is renewed.
            Log.Error($"Cannot read {FilePath}: {error}; the saved data is kept and the version file rewritten");
            WriteToFile(FilePath, JsonFile.Write(currentVersion, VersionJson.Default.Version));
            ShowMain();
            return;
        }
        CheckData();
    }

    public void CheckData()
    {
        if (currentVersion.versionNumber != lastVersion.versionNumber)
        {
            ClearData();
            SaveData(currentVersion);
        }
        ShowMain();
    }

    public void SaveData(Version version)
    {
        ClearData();
        WriteToFile(FilePath, JsonFile.Write(version, VersionJson.Default.Version));
        ShowMain();
    }

    /// <summary>Carries out this build's instructions (never the stored record's).</summary>
    public void ClearData()
    {
        if (currentVersion.clearAllPlayerPrefs) Prefs.DeleteAll();
        if (currentVersion.clearShopSystemData) DataManager.clearShopSystemData = true;
        if (currentVersion.updateShopSystemData) DataManager.updateShopSystemData = true;
    }

    /// <summary>Replaces the whole file atomically; a failure is logged once, not at every visit to the hub.</summary>
    public void WriteToFile(string path, string json) => FileStore.TryWriteIfRoom(path, json);

    public string ReadFromFile(string path) => FileStore.ReadOrEmpty(path);

    private void ShowMain() => mainController?.GameObject.SetActive(true);
}
