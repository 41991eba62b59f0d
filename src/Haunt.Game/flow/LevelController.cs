using Haunt.Engine.Core;
using Haunt.Engine.Scenes;
using Haunt.Engine.Storage;
using Haunt.Engine.UI;

namespace Haunt.Game;

/// <summary>
/// Runs one level from start to win or loss: reports the start, shows the title, starts play on the
/// tap, pays the win, advances and stores the level counters, opens the win or fail panel and leaves
/// for "Main" or "Chest". Owns the level counters that the whole game reads.
/// </summary>
/// <remarks>The counters are statics: they outlive every scene and are read from the store only by the
/// hub's first pass; from then on memory leads and the store follows.</remarks>
public sealed partial class LevelController : Behaviour
{
    // ---- level counters, process-wide ----

    /// <summary>Build index of the level scene loaded or about to be loaded.</summary>
    [ThreadStatic] public static int currentLevel;
    /// <summary>Build index of the level scene left last; kept for the record.</summary>
    [ThreadStatic] public static int lastLevel;
    /// <summary>List position (from 1) of the regular level played or next.</summary>
    [ThreadStatic] public static int currentLevelIndex;
    /// <summary>The level number the player sees.</summary>
    [ThreadStatic] public static int levelIndex;
    /// <summary>A level has started since the app started.</summary>
    [ThreadStatic] public static bool gameRunning;
    /// <summary>The next pass through "Main" replays list position <see cref="currentLevelIndex"/>.</summary>
    [ThreadStatic] public static bool restarted;
    /// <summary>The level played, or about to be opened, is a VIP level taken from the offer.</summary>
    [ThreadStatic] public static bool vipLevel;

    // ---- scene references ----

    public Text currentLevelTxt;
    public GameObject levelCompleted;
    public GameObject levelFail;
    public Canvas controllerCanvas;
    private StartCamera startCamera;
    public LevelBar levelBar;
    internal Level currentL;
    public ItemCollector collector;
    public GiftController giftController;
    /// <summary>The win panel's replay offer; a VIP level's win panel hides it.</summary>
    public GameObject replayButton;

    // What this level's wins moved, so that a replay puts back exactly that and no more.
    private int _wonNumbers, _wonPositions;

    private MultipleEventHandler multipleEventHandler;
    private GameEvent cEvent;

    protected override void OnCreate()
    {
        Application.TargetFrameRate = 60;
        Application.VSync = false;
        currentL = FindFirst<Level>(includeInactive: true);
        // A level opened directly (--scene, a level author's test run) never passed the hub: it plays as itself.
        if (!gameRunning && levelIndex == 0)
        {
            DirectLevelStart.Apply();
            ConfigDebug.EnsureStarted();
        }
    }

    /// <summary>The level start: ad requests, banner, start events, title, review request.</summary>
    protected override void OnStart()
    {
        SetupCallbacks();
        PublisherKit.PrepareOverlay();
        PublisherKit.ShowBanner(_ShowBannerCallbacks);
        PublisherKit.LevelStarted(levelIndex, LevelName);
        ProgressionAnalytics.ProgressionEvent(ProgressionAnalytics.ProgressionStatus.Start, EventText(levelIndex.ToString()));
        Application.TargetFrameRate = 60;
        gameRunning = true;
        if (currentLevelTxt != null)
            currentLevelTxt.Value = vipLevel ? MainController.currentVipLevel?.sceneName ?? "" : "LEVEL " + levelIndex;
        if (levelIndex == 3) CheckReviews();
    }

    private string LevelName => currentL != null ? currentL.levelName : null;

    /// <summary>The tap to play: touch controls on, the start camera's fly-in, the start list, the bar away.</summary>
    public void PlayGame()
    {
        if (controllerCanvas != null) controllerCanvas.Enabled = true;
        startCamera = FindFirst<StartCamera>();
        if (startCamera != null) StartRoutine(startCamera.Timer());
        currentL?.InvokeAllEvents(currentL._levelStarEvents);
        if (levelBar != null) levelBar.GameObject.SetActive(false);
    }

    /// <summary>Wins the level: bar, interstitial, 100 gems, win panel, events, counters.</summary>
    public void CompleteLevel()
    {
        HideBanner();
        if (!vipLevel)
        {
            if (levelBar != null)
            {
                levelBar.GameObject.SetActive(true);
                levelBar.LerpNextLevel();
            }
            levelIndex++;
            _wonNumbers++;
        }
        ShowInterstitial();
        collector?.AddDiamond(100);
        if (controllerCanvas != null) controllerCanvas.GameObject.SetActive(false);
        levelCompleted?.SetActive(true);
        replayButton?.SetActive(!PlayingVip);
        PublisherKit.LevelComplete(levelIndex, LevelName);
        ProgressionAnalytics.ProgressionEvent(ProgressionAnalytics.ProgressionStatus.Complete, EventText(levelIndex.ToString()));
        Prefs.SetInt("LastLevel", lastLevel);
        // Before a VIP level the list position waits: the VIP level is played in between.
        if (!MainController.isNextLevelVip)
        {
            currentLevelIndex++;
            _wonPositions++;
        }
        Prefs.SetInt("LevelIndex", levelIndex);
        Prefs.SetInt("CurrentLevelIndex", currentLevelIndex);
    }

    /// <summary>
    /// The scene played is a VIP level: one taken from the offer, or the one the hub inserted after the
    /// level of its number.
    /// </summary>
    private static bool PlayingVip =>
        vipLevel || (MainController.nextLevelIndex > 0 && SceneManager.ActiveScene.BuildIndex == MainController.nextLevelIndex);

    /// <summary>Loses the level: interstitial and fail panel; no counter changes.</summary>
    public void GameOver()
    {
        ShowInterstitial();
        if (controllerCanvas != null) controllerCanvas.GameObject.SetActive(false);
        levelFail?.SetActive(true);
        PublisherKit.LevelFailed(levelIndex, LevelName);
        ProgressionAnalytics.ProgressionEvent(ProgressionAnalytics.ProgressionStatus.Fail, EventText(levelIndex.ToString()));
    }

    /// <summary>Leaves a won level: to "Chest" with three keys held, else to "Main".</summary>
    public void NextLevel()
    {
        if (vipLevel)
        {
            vipLevel = false;
            Prefs.SetInt("VipLevel" + SceneManager.ActiveScene.BuildIndex, 1);
        }
        SceneManager.LoadScene(KeyStore.Read() == KeyStore.Max ? "Chest" : "Main");
        lastLevel = currentLevel;
    }

    /// <summary>Retries: the hub reloads the same list position, or reopens the same VIP level.</summary>
    public void TryAgain()
    {
        PublisherKit.LevelRestart(levelIndex, LevelName);
        if (vipLevel) { } // the hub reopens the VIP level taken from the offer
        // An inserted VIP level has no list position of its own: the hub inserts it once more.
        else if (PlayingVip) MainController.isNextLevelVip = true;
        else restarted = true;
        MainController.quickPass = true;
        SceneManager.LoadScene("Main");
    }

    /// <summary>The skip video paid out: the level counts as passed.</summary>
    private void SkipLevel()
    {
        ProgressionAnalytics.RewardReceivedEvent("skip_level_rv ");
        PublisherKit.LevelSkipped(levelIndex);
        Prefs.SetInt("LastLevel", lastLevel);
        // A skip passes the level as a win would: a VIP level keeps its number free, and before a VIP
        // level the list position waits for it.
        if (!vipLevel) levelIndex++;
        if (!MainController.isNextLevelVip) currentLevelIndex++;
        Prefs.SetInt("LevelIndex", levelIndex);
        Prefs.SetInt("CurrentLevelIndex", currentLevelIndex);
        NextLevel();
    }

    /// <summary>The replay video paid out: the won level is played again, under the number it was won at.</summary>
    private void ReplayLevel()
    {
        ProgressionAnalytics.RewardReceivedEvent("replay_level_rv ");
        Prefs.SetInt("LastLevel", lastLevel);
        levelIndex -= _wonNumbers;
        currentLevelIndex -= _wonPositions;
        _wonNumbers = _wonPositions = 0;
        Prefs.SetInt("LevelIndex", levelIndex);
        Prefs.SetInt("CurrentLevelIndex", currentLevelIndex);
        TryAgain();
    }

    /// <summary>Runs <paramref name="action"/> once, <paramref name="delay"/> seconds from now, as a routine of this controller.</summary>
    /// <remarks>An earlier scheduled action keeps its wait and still runs.</remarks>
    public void SetEvent(Action action, float delay)
    {
        cEvent = new GameEvent();
        cEvent.AddListener(action);
        multipleEventHandler = new MultipleEventHandler(cEvent, delay);
        StartRoutine(multipleEventHandler.DelayedInvokeRoutine());
    }

    /// <summary>The progression name of a level number: "level" and the number padded to three digits.</summary>
    public static string EventText(string source) => source.Length switch
    {
        1 => "level00" + source,
        2 => "level0" + source,
        _ => "level" + source,
    };

    /// <summary>Asks the kit for an interstitial; its pacing decides whether one plays.</summary>
    public void ShowInterstitial()
    {
        Log.Info("Clicked Show Interstitial Button");
        ConfigDebug.BeforeFirstUse();
        PublisherKit.ShowInterstitial(_ShowInterstitialRequest, -1);
    }

    /// <summary>Hides the banner (the shop does so when it opens).</summary>
    public static void HideBanner() => PublisherKit.HideBanner();

    /// <summary>Puts the counters back to their first-run values (tests start each case from a fresh process state).</summary>
    internal static void ResetStatics()
    {
        currentLevel = lastLevel = currentLevelIndex = levelIndex = 0;
        gameRunning = restarted = vipLevel = false;
    }
}
