using System.Collections;
using Haunt.Engine.Core;
using Haunt.Engine.Rendering;
using Haunt.Engine.Scenes;
using Haunt.Engine.Storage;
using Haunt.Engine.UI;

namespace Haunt.Game;

/// <summary>
/// The hub's one pass: decides whether the next scene is the next regular level, the same level
/// again or a VIP level, and loads it by build index behind the loading bar.
/// </summary>
/// <remarks>Regular levels are build indices 1 to N (N = the length of <see cref="levels"/>); past the end
/// the sequence goes on from 9, so levels 9 to N repeat for ever.</remarks>
public sealed class MainController : Behaviour
{
    /// <summary>A VIP level, authored in the hub scene.</summary>
    public sealed class VipLevel
    {
        public string sceneName = "";
        public string levelName = "";
        /// <summary>The VIP level's scene by name; its build index is looked up when the hub starts, so adding a level to the build never moves it.</summary>
        public string scene = "";
        public int sceneIndex;
        public int prevIndex;
        public Sprite sceneSprite;
        internal bool isOpened;

        /// <summary>Reads whether this VIP level has been played.</summary>
        public void SetPrefsData() => isOpened = Prefs.GetInt("VipLevel" + sceneIndex, 0) != 0;

        /// <summary>Marks this VIP level as not played.</summary>
        public void ResetPrefsData()
        {
            Prefs.SetInt("VipLevel" + sceneIndex, 0);
            isOpened = false;
        }
    }

    /// <summary>The list position where the sequence starts again past the last regular level.</summary>
    public const int WrapIndex = 9;

    public List<int> levels = new();
    public Image fillImage;
    public Text m_Text;
    internal bool loadStarted;
    public List<VipLevel> vipLevels = new();

    /// <summary>The scene after the level now played is a VIP level (VIP levels tied to level numbers).</summary>
    [ThreadStatic] public static bool isNextLevelVip;
    /// <summary>Build index of that VIP level.</summary>
    [ThreadStatic] public static int nextLevelIndex;
    /// <summary>The VIP level drawn for the next offer (VIP levels offered for a video).</summary>
    [ThreadStatic] public static VipLevel currentVipLevel;

    protected override void OnCreate() => FindVipScenes();

    protected override void OnStart()
    {
        if (!LevelController.restarted)
        {
            if (ConfigDebug.VipLevelSetting == 1)
            {
                Log.Info("HARLA VIP");
                DropInsertedVipLevel();
                if (LevelController.vipLevel)
                {
                    OpenVipLevel();
                    return;
                }
                ChooseVipLevel();
            }
            else if (isNextLevelVip)
            {
                isNextLevelVip = false;
                LevelController.currentLevel = nextLevelIndex;
                Load();
                return;
            }
        }
        if (!LevelController.gameRunning) ReadStoredCounters();
        if (LevelController.restarted)
        {
            LevelController.currentLevel = LevelController.currentLevelIndex;
        }
        else
        {
            if (ConfigDebug.VipLevelSetting == 0 && CheckVipLevelCurrentLevel() && !isNextLevelVip)
            {
                foreach (var v in vipLevels)
                {
                    if (v.prevIndex != LevelController.levelIndex) continue;
                    nextLevelIndex = v.sceneIndex;
                    isNextLevelVip = true;
                    break;
                }
            }
            if (LevelController.currentLevelIndex > levels.Count)
            {
                Prefs.SetInt("CurrentLevel", WrapIndex);
                LevelController.currentLevel = WrapIndex;
                Prefs.SetInt("CurrentLevelIndex", WrapIndex);
                LevelController.currentLevelIndex = WrapIndex;
                Prefs.SetInt("LastLevel", WrapIndex);
                LevelController.lastLevel = WrapIndex;
            }
            else LevelController.currentLevel = LevelController.currentLevelIndex;
        }
        Load();
        LevelController.restarted = false;
    }

    /// <summary>
    /// VIP levels went over to the offer after a pass had tied one to the next level number: no VIP level is
    /// inserted now, so the list position that the level before it kept waiting is given back.
    /// </summary>
    private static void DropInsertedVipLevel()
    {
        if (!isNextLevelVip) return;
        isNextLevelVip = false;
        // Taking an offer left that level unplayed: nothing waited.
        if (LevelController.vipLevel) return;
        LevelController.currentLevelIndex++;
        Prefs.SetInt("CurrentLevelIndex", LevelController.currentLevelIndex);
    }

    /// <summary>Gives each VIP level named by scene the build index of that scene; one missing from the build is dropped.</summary>
    private void FindVipScenes()
    {
        for (int i = vipLevels.Count - 1; i >= 0; i--)
        {
            var v = vipLevels[i];
            if (string.IsNullOrEmpty(v.scene)) continue;
            v.sceneIndex = SceneManager.BuildIndexOf(v.scene);
            if (v.sceneIndex > 0) continue;
            Log.Error($"Main: the VIP level scene '{v.scene}' is not in the build list; it is left out");
            vipLevels.RemoveAt(i);
        }
    }

    /// <summary>Opens the drawn VIP level.</summary>
    public void OpenVipLevel()
    {
        LevelController.currentLevel = currentVipLevel != null ? currentVipLevel.sceneIndex : LevelController.currentLevel;
        Load();
    }

    /// <summary>Draws the VIP level for the next offer from those not yet played.</summary>
    /// <summary>The first pass of a run takes the four level counters from the store.</summary>
    /// <remarks>Level numbers start at 1: a stored 0 or less (a damaged or hand-edited store) is read as 1
    /// and logged; numbers past the last level wrap as a win past it would.</remarks>
    public static void ReadStoredCounters()
    {
        LevelController.currentLevel = StoredLevelNumber("CurrentLevel");
        LevelController.lastLevel = StoredLevelNumber("LastLevel");
        LevelController.currentLevelIndex = StoredLevelNumber("CurrentLevelIndex");
        LevelController.levelIndex = StoredLevelNumber("LevelIndex");
    }

    private static int StoredLevelNumber(string key)
    {
        int value = Prefs.GetInt(key, 1);
        if (value >= 1) return value;
        Log.Warning($"Stored \"{key}\" {value} is not a level number; the game reads it as 1");
        return 1;
    }

    public void ChooseVipLevel()
    {
        var pool = GetVipLevel();
        currentVipLevel = pool.Count > 0 ? pool[GameRandom.Range(0, pool.Count)] : null;
    }

    /// <summary>The VIP levels not yet played, in list order; once all are played, all of them again.</summary>
    public List<VipLevel> GetVipLevel()
    {
        var pool = new List<VipLevel>();
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (var v in vipLevels)
            {
                v.SetPrefsData();
                if (!v.isOpened) pool.Add(v);
            }
            if (pool.Count > 0 || vipLevels.Count == 0) break;
            ResetVipLevel();
        }
        return pool;
    }

    /// <summary>Marks every VIP level as not played.</summary>
    public void ResetVipLevel()
    {
        foreach (var v in vipLevels) v.ResetPrefsData();
    }

    private bool CheckVipLevelCurrentLevel()
    {
        foreach (var v in vipLevels) if (v.prevIndex == LevelController.levelIndex) return true;
        return false;
    }

    /// <summary>The next pass is a retry's: it loads the level at once, without the loading bar's wait.</summary>
    [ThreadStatic] public static bool quickPass;

    private void Load()
    {
        if (quickPass && !loadStarted)
        {
            quickPass = false;
            loadStarted = true;
            if (fillImage != null) fillImage.FillAmount = 1f;
            if (m_Text != null) m_Text.Value = "%100";
            SceneManager.LoadScene(LevelController.currentLevel);
            return;
        }
        StartRoutine(LoadLevel());
    }

    private IEnumerator LoadLevel()
    {
        if (loadStarted) yield break;
        loadStarted = true;
        yield return null;
        var op = SceneManager.LoadSceneAsync(LevelController.currentLevel);
        op.AllowSceneActivation = false;
        while (!op.IsDone)
        {
            float p = op.Progress;
            if (fillImage != null) fillImage.FillAmount = p;
            if (m_Text != null) m_Text.Value = "%" + (int)(p * 100f);
            if (p >= 0.9f)
            {
                if (fillImage != null) fillImage.FillAmount = 1f;
                if (m_Text != null) m_Text.Value = "%100";
                loadStarted = false;
                op.AllowSceneActivation = true;
            }
            yield return null;
        }
    }

    internal static void ResetStatics()
    {
        isNextLevelVip = false;
        quickPass = false;
        nextLevelIndex = 0;
        currentVipLevel = null;
    }
}
