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
    public sealed class VipLevel : VipLevelInfo
    {
        /// <summary>The VIP level's scene by name; its build index is looked up when the hub starts, so adding a level to the build never moves it.</summary>
        public string scene = "";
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

    private static PlayerSession Session => PlayerSession.Current;

    /// <summary>The scene after the level now played is a VIP level (VIP levels tied to level numbers).</summary>
    public static bool isNextLevelVip => Session.TiedVipLevel > 0 || (Session.VipLevelToCome > 0 && !Session.VipFromOffer);
    /// <summary>Build index of that VIP level.</summary>
    public static int nextLevelIndex => Session.VipLevelToCome > 0 && !Session.VipFromOffer ? Session.VipLevelToCome : Session.TiedVipLevel;
    /// <summary>The VIP level drawn for the next offer (VIP levels offered for a video).</summary>
    public static VipLevelInfo currentVipLevel { get => Session.DrawnVipLevel; set => Session.DrawnVipLevel = value; }

    protected override void OnCreate() => FindVipScenes();

    protected override void OnStart()
    {
        var s = Session;
        bool firstPass = !s.Started;
        if (firstPass) ReadStoredCounters();
        if (firstPass && s.InChestRoom)
        {
            // the run ended in the chest room: the player goes back into it
            SceneManager.LoadScene("Chest");
            return;
        }
        if (!s.Restarted)
        {
            if (s.VipMode == 1)
            {
                Log.Info("HARLA VIP");
                if (s.VipLevelToCome > 0 && !s.VipFromOffer) DropTiedVipLevel();
                if (s.VipLevelToCome > 0 && OpenVipLevelToCome()) return;
                ChooseVipLevel();
            }
            else if (s.VipLevelToCome > 0 && OpenVipLevelToCome()) return;
        }
        s.VipLevelInPlay = null;
        if (s.Restarted)
        {
            s.BuildIndex = s.ListPosition;
        }
        else
        {
            s.TiedVipLevel = 0;
            if (s.VipMode == 0)
            {
                foreach (var v in vipLevels)
                {
                    if (v.prevIndex != s.LevelNumber) continue;
                    s.TiedVipLevel = v.sceneIndex;
                    break;
                }
            }
            if (s.ListPosition > levels.Count) s.WrapTo(WrapIndex);
            else s.BuildIndex = s.ListPosition;
        }
        Load();
        s.Restarted = false;
    }

    /// <summary>
    /// VIP levels went over to the offer after a level tied to one was won: no VIP level is inserted now, and the
    /// next regular level, whose list position the win has already counted, comes instead.
    /// </summary>
    private static void DropTiedVipLevel()
    {
        var s = Session;
        s.VipLevelToCome = 0;
        s.StoreVipLevelToCome();
    }

    /// <summary>Opens the VIP level to come; false (and it is dropped) when the hub knows no such VIP level.</summary>
    private bool OpenVipLevelToCome()
    {
        var s = Session;
        VipLevelInfo vip = null;
        foreach (var v in vipLevels) if (v.sceneIndex == s.VipLevelToCome) { vip = v; break; }
        if (vip == null)
        {
            Log.Warning($"Main: the VIP level to come (build index {s.VipLevelToCome}) is not one of the hub's VIP levels; the next regular level comes");
            s.VipLevelToCome = 0;
            s.VipFromOffer = false;
            s.StoreVipLevelToCome();
            return false;
        }
        s.VipLevelInPlay = vip;
        s.BuildIndex = vip.sceneIndex;
        Load();
        return true;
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
        var s = Session;
        if (currentVipLevel != null)
        {
            s.VipLevelToCome = currentVipLevel.sceneIndex;
            s.VipFromOffer = true;
        }
        if (s.VipLevelToCome == 0 || !OpenVipLevelToCome()) Load();
    }

    /// <summary>The first pass of a run takes the stored session back.</summary>
    public static void ReadStoredCounters() => Session.ReadStored();

    /// <summary>Draws the VIP level for the next offer from those not yet played.</summary>
    public void ChooseVipLevel()
    {
        var pool = GetVipLevel();
        // the offer the last run ended on comes back with the same VIP level
        int open = Session.OfferLeftOpen(Session.LevelNumber);
        currentVipLevel = pool.Find(v => open != 0 && v.sceneIndex == open) ?? (pool.Count > 0 ? pool[GameRandom.Range(0, pool.Count)] : null);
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

    /// <summary>The next pass is a retry's: it loads the level at once, without the loading bar's wait.</summary>
    public static bool quickPass { get => Session.QuickPass; set => Session.QuickPass = value; }

    private void Load()
    {
        if (quickPass && !loadStarted)
        {
            quickPass = false;
            loadStarted = true;
            if (fillImage != null) fillImage.FillAmount = 1f;
            if (m_Text != null) m_Text.Value = "%100";
            SceneManager.LoadScene(Session.BuildIndex);
            return;
        }
        StartRoutine(LoadLevel());
    }

    private IEnumerator LoadLevel()
    {
        if (loadStarted) yield break;
        loadStarted = true;
        yield return null;
        var op = SceneManager.LoadSceneAsync(Session.BuildIndex);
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
}
