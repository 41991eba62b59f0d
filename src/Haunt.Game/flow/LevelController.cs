using Haunt.Engine.Core;
using Haunt.Engine.Rendering;
using Haunt.Engine.Scenes;
using Haunt.Engine.Storage;
using Haunt.Engine.UI;

namespace Haunt.Game;

/// <summary>
/// Runs one level from start to win or loss: reports the start, shows the title, starts play on the
/// tap, pays the win, advances and stores the level counters, opens the win or fail panel and leaves
/// for "Main" or "Chest". Owns the level counters that the whole game reads.
/// </summary>
/// <remarks>The counters live in the world's <see cref="PlayerSession"/>: they outlive every scene and are read from
/// the store only by the hub's first pass; from then on memory leads and the store follows.</remarks>
public sealed partial class LevelController : LevelRewards
{
    // ---- level counters: views of the player's session ----

    private static PlayerSession Session => PlayerSession.Current;

    /// <summary>Build index of the level scene loaded or about to be loaded.</summary>
    public static int currentLevel { get => Session.BuildIndex; set => Session.BuildIndex = value; }
    /// <summary>Build index of the level scene left last; kept for the record.</summary>
    public static int lastLevel { get => Session.PreviousBuildIndex; set => Session.PreviousBuildIndex = value; }
    /// <summary>List position (from 1) of the regular level played or next.</summary>
    public static int currentLevelIndex { get => Session.ListPosition; set => Session.ListPosition = value; }
    /// <summary>The level number the player sees.</summary>
    public static int levelIndex { get => Session.LevelNumber; set => Session.LevelNumber = value; }
    /// <summary>A level has started since the app started.</summary>
    public static bool gameRunning { get => Session.Started; set => Session.Started = value; }
    /// <summary>The next pass through "Main" replays list position <see cref="currentLevelIndex"/>.</summary>
    public static bool restarted { get => Session.Restarted; set => Session.Restarted = value; }
    /// <summary>The level played, or about to be opened, is a VIP level taken from the offer.</summary>
    public static bool vipLevel => Session.VipFromOffer;

    // ---- scene references ----

    public Text currentLevelTxt;
    public GameObject levelCompleted;
    public GameObject levelFail;
    public Canvas controllerCanvas;
    private StartCamera startCamera;
    public LevelBar levelBar;
    public GiftController giftController;
    /// <summary>The win panel's replay offer; a VIP level's win panel hides it.</summary>
    public GameObject replayButton;

    // The session before this level's first win, so that a replay puts back exactly what the win moved.
    private PlayerSession.Progress? _beforeWin;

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
            currentLevelTxt.Value = Session.VipLevelInPlay is { } vip ? vip.sceneName : "LEVEL " + levelIndex;
        if (levelIndex == 3) CheckReviews();
    }

    public override Camera IntroCamera => FindFirst<StartCamera>(includeInactive: true)?.GameObject.GetComponent<Camera>();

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
    /// <remarks>A VIP level, offered or tied to a number, takes no number and no list position: the regular level
    /// it came before still comes, under the number it was to have.</remarks>
    public void CompleteLevel()
    {
        HideBanner();
        bool vip = Session.PlayingVip;
        if (!vip && levelBar != null)
        {
            levelBar.GameObject.SetActive(true);
            levelBar.LerpNextLevel();
        }
        _beforeWin ??= Session.Snapshot();
        PassLevel();
        ShowInterstitial();
        collector?.AddDiamond(100);
        if (controllerCanvas != null) controllerCanvas.GameObject.SetActive(false);
        levelCompleted?.SetActive(true);
        replayButton?.SetActive(!vip);
        PublisherKit.LevelComplete(levelIndex, LevelName);
        ProgressionAnalytics.ProgressionEvent(ProgressionAnalytics.ProgressionStatus.Complete, EventText(levelIndex.ToString()));
    }

    /// <summary>
    /// Moves the session past the level in play and stores it whole: the counters, the VIP level to come and a VIP
    /// level from the offer counted as played, in one commit.
    /// </summary>
    private void PassLevel()
    {
        if (Session.VipFromOffer && Session.PlayingVip) Prefs.SetInt("VipLevel" + SceneManager.ActiveScene.BuildIndex, 1);
        Session.PassLevel();
    }

    /// <summary>Loses the level: interstitial and fail panel; no counter changes.</summary>
    public override void GameOver()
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
        SceneManager.LoadScene(KeyStore.Read() == KeyStore.Max ? "Chest" : "Main");
        lastLevel = currentLevel;
    }

    /// <summary>Retries: the hub reloads the same list position, or reopens the same VIP level.</summary>
    public void TryAgain()
    {
        PublisherKit.LevelRestart(levelIndex, LevelName);
        // A VIP level is still the one to come until it is passed: the hub reopens it.
        if (Session.VipLevelToCome == 0) restarted = true;
        MainController.quickPass = true;
        SceneManager.LoadScene("Main");
    }

    /// <summary>The skip video paid out: the level counts as passed, as a win would.</summary>
    private void SkipLevel()
    {
        ProgressionAnalytics.RewardReceivedEvent("skip_level_rv ");
        PublisherKit.LevelSkipped(levelIndex);
        PassLevel();
        NextLevel();
    }

    /// <summary>The replay video paid out: the won level is played again, under the number it was won at.</summary>
    private void ReplayLevel()
    {
        ProgressionAnalytics.RewardReceivedEvent("replay_level_rv ");
        if (_beforeWin is { } before) Session.Restore(before);
        _beforeWin = null;
        Session.StoreProgress();
        TryAgain();
    }

    /// <summary>Runs <paramref name="action"/> once, <paramref name="delay"/> seconds from now, as a routine of this controller.</summary>
    /// <remarks>An earlier scheduled action keeps its wait and still runs.</remarks>
    public override void SetEvent(Action action, float delay)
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
}
