using Haunt.Engine.Core;
using Haunt.Engine.Storage;

namespace Haunt.Game;

/// <summary>
/// Keeps the player's part of the skin catalogue in "ShopSystemData.txt" and applies it back onto the
/// catalogue at the first level scene of a run. One instance lives for the whole run; later copies
/// placed in level scenes remove themselves.
/// </summary>
/// <remarks>Entries are matched by position, so the catalogue may only grow at its end between
/// versions of the game and its order never changes.</remarks>
public sealed partial class DataManager : Behaviour
{
    // What a run holds of the shop's save: the shared instance and the version check's verdict, owned by the world.
    private sealed class Run
    {
        public DataManager Instance;
        public bool Update, Clear;
    }
    private static Run ThisRun => World.Current?.Service<Run>();

    /// <summary>Set by the version check: rewrite the save file before loading it.</summary>
    /// <remarks>Without a world there is no run to flag: false, and a write is ignored.</remarks>
    public static bool updateShopSystemData
    {
        get => ThisRun?.Update ?? false;
        set { if (ThisRun is { } run) run.Update = value; }
    }
    /// <summary>Set by the version check: discard the save file.</summary>
    public static bool clearShopSystemData
    {
        get => ThisRun?.Clear ?? false;
        set { if (ThisRun is { } run) run.Clear = value; }
    }

    public bool isInit;
    // The save file on disk could not be read whole: it is kept aside before the first save replaces it.
    private bool _keepFileAside;
    public string basePath;
    public string shopSystemDataName = "ShopSystemData.txt";
    public ShopSystem shopSystem;

    /// <summary>The shared instance of this run (null before the first level scene).</summary>
    /// <remarks>Asked for before its object was created in the scene being built (the ghost may come
    /// first in the file), it takes that object as the shared instance at once.</remarks>
    public static DataManager Instance
    {
        get
        {
            if (World.Current == null) return null;
            var run = ThisRun;
            if (!IsAlive(run.Instance)) run.Instance = null;
            if (run.Instance == null && World.Current.FindFirst<DataManager>(includeInactive: true) is { } found) found.Claim();
            return run.Instance;
        }
    }

    /// <summary>The catalogue holder of the shared instance, or null.</summary>
    public static ShopSystem Shop => Instance?.shopSystem;

    protected override void OnCreate()
    {
        if (Instance != this && Instance != null)
        {
            Destroy(GameObject);
            return;
        }
        Claim();
    }

    private void Claim()
    {
        World.Current.Service<Run>().Instance = this;
        basePath = DataFolder.Path;
        World.Current.Exiting += SaveUnwritten;
    }

    // The save file's text that the disk refused, written at the next save or at exit.
    private string _unwritten;

    /// <summary>At exit: the catalogue's save that failed in play is written now, as prefs.json is.</summary>
    private void SaveUnwritten()
    {
        if (_unwritten != null && IsAlive(this)) SaveShopSystemData();
    }

    protected override void OnStart()
    {
        if (Instance != this) return;
        // Only whole hierarchies survive a load: stand alone first, so the level around it is not kept.
        if (Transform.Parent != null) Transform.SetParent(null, true);
        GameObject.KeepAcrossLoads(GameObject);
    }

    /// <summary>Applies the save file to the catalogue; only the first call of a run does anything.</summary>
    public void Init()
    {
        if (isInit) return;
        isInit = true;
        if (File.Exists(GetFilePath(shopSystemDataName)))
        {
            if (clearShopSystemData) ClearShopSystemData();
            else if (updateShopSystemData) UpdateShopSystemData();
            else LoadShopSystemData();
            return;
        }
        WearDefaultSkin();
        SaveShopSystemData();
    }

    /// <summary>Writes every catalogue entry's saved fields, in catalogue order.</summary>
    public void SaveShopSystemData()
    {
        var items = shopSystem.shopSystemData.shopItems;
        var file = new ShopSaveFile();
        foreach (var item in items) file.shopItems.Add(ShopSaveFile.Entry.From(item));
        WriteToFile(shopSystemDataName, file.Write());
    }

    /// <summary>Copies the file's entries onto the catalogue entries of the same position.</summary>
    public void LoadShopSystemData()
    {
        if (!TryReadSaveFile(out var file)) { WearDefaultSkin(); return; }
        var items = shopSystem.shopSystemData.shopItems;
        int count = Math.Min(file.shopItems.Count, items.Count);
        bool fileSelects = false;
        for (int k = 0; k < file.shopItems.Count; k++)
            if (file.shopItems[k] is { isSelected: true, type: ShopItem.Type.Skin }) fileSelects = true;
        for (int k = 0; k < count; k++) file.shopItems[k]?.ApplyTo(items[k]);

        ShopItem worn = null;
        if (fileSelects)
            foreach (var item in items)
                if (item.isSelected && item.type == ShopItem.Type.Skin) { worn = item; break; }
        if (worn != null) shopSystem.currentSkin = worn;
        else WearDefaultSkin();
    }

    /// <summary>Rewrites an older save file in the current format, keeping the player's skins, then loads it.</summary>
    public void UpdateShopSystemData()
    {
        Log.Info("Update Shop System");
        if (TryReadSaveFile(out var file))
        {
            // The saved entries keep their positions and the player's skins; skins the old file
            // did not know (by name) follow them.
            var items = shopSystem.shopSystemData.shopItems;
            for (int k = 0; k < file.shopItems.Count && k < items.Count; k++)
                file.shopItems[k] ??= ShopSaveFile.Entry.From(items[k]);
            foreach (var item in items)
                if (!Contains(file, item.itemName)) file.shopItems.Add(ShopSaveFile.Entry.From(item));
            WriteToFile(shopSystemDataName, file.Write());
            LoadShopSystemData();
        }
        else WearDefaultSkin();
        updateShopSystemData = false;
    }

    /// <summary>Discards the save file and starts again from the authored catalogue.</summary>
    public void ClearShopSystemData()
    {
        try { File.Delete(GetFilePath(shopSystemDataName)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot delete {GetFilePath(shopSystemDataName)}: {e.Message}");
        }
        WearDefaultSkin();
        SaveShopSystemData();
    }

    public string GetFilePath(string dataName) => basePath + "/" + dataName;

    /// <summary>Replaces the whole file atomically; a failure is logged and memory stays the truth.</summary>
    public void WriteToFile(string dataName, string json)
    {
        var path = GetFilePath(dataName);
        if (_keepFileAside && dataName == shopSystemDataName)
        {
            if (File.Exists(path) && !FileStore.KeepAside(path))
            {
                FileStore.ReportWriteFailure(path, "the damaged file there could not be moved aside, so it is not written over");
                return;
            }
            _keepFileAside = false;
        }
        bool wrote = FileStore.TryWrite(path, json);
        if (dataName == shopSystemDataName) _unwritten = wrote ? null : json;
    }

    /// <summary>The whole text of the file, or "" when it does not exist or cannot be read.</summary>
    public string ReadFromFile(string dataName) => FileStore.ReadOrEmpty(GetFilePath(dataName));

    private bool TryReadSaveFile(out ShopSaveFile file)
    {
        var path = GetFilePath(shopSystemDataName);
        var read = FileStore.Read(path);
        file = null;
        if (read.Status == FileReadStatus.Missing) return false;
        if (!read.IsRead)
        {
            _keepFileAside = true;
            Log.Error($"Cannot read {path}: {read.Reason}; the shop keeps its authored skins and the file is kept aside before the next save");
            return false;
        }
        bool any = ShopSaveFile.TryReadWhatIsWhole(read.Text, out file, out var problem);
        if (problem == null) return true;
        _keepFileAside = true;
        Log.Error(any
            ? $"Cannot read all of {path}: {problem}; the whole skins are kept and the file is kept aside before the next save"
            : $"Cannot read {path}: {problem}; the shop keeps its authored skins and the file is kept aside before the next save");
        return any;
    }

    private void WearDefaultSkin()
    {
        var skin = shopSystem.currentSkin;
        if (skin == null) return;
        skin.isBought = true;
        skin.isSelected = true;
    }

    private static bool Contains(ShopSaveFile file, string name)
    {
        foreach (var e in file.shopItems) if (e?.itemName == name) return true;
        return false;
    }
}
