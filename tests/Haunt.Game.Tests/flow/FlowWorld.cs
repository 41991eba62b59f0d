using System.Text.Json;
using Haunt.Engine.Core;
using Haunt.Engine.Scenes;
using Haunt.Engine.Storage;
using Haunt.Engine.UI;
using Haunt.Game;

namespace Haunt.Tests.Flow;

/// <summary>
/// A fresh test world (its player's session and shared instances start empty with it), the publisher kit and the
/// analytics stand-ins put back to a fresh start, on placeholder levels. Collects log lines.
/// </summary>
internal sealed class FlowWorld : IDisposable
{
    public TestWorld T { get; private set; }
    /// <summary>The data folder of the game, the same across restarts.</summary>
    public string DataDir { get; }
    public List<string> LogLines { get; } = new();
    private readonly Action<string> _onLine;
    private readonly List<TestWorld> _earlier = new();

    public FlowWorld(bool adsFill = true, float remoteDelay = 0f, params (string key, string value)[] remote)
    {
        ResetGameState();
        GameAssembly.LaunchOptions = new LaunchOptions
        {
            AdsFill = adsFill,
            RemoteDelay = remoteDelay,
            Remote = remote.Select(r => new KeyValuePair<string, string>(r.key, r.value)).ToList(),
        };
        T = NewWorld();
        DataDir = T.DataDir;
        _onLine = line => { lock (LogLines) LogLines.Add(line); };
        Log.LineWritten += _onLine;
    }

    private static TestWorld NewWorld()
    {
        var t = new TestWorld();
        // The flow runs on placeholder levels that win by themselves, whatever levels the game ships.
        // The VIP level the hub names plays from a placeholder too.
        t.Library.ServeFrom(Vip, "test/PlaceholderVip");
        t.Library.SetBuildList(PlaceholderBuild);
        t.World.SceneLoaded += PlayPlaceholderLevels;
        return t;
    }

    /// <summary>
    /// Ends the run as a closed game does (the store commits) and starts the game again in a new world on the same
    /// data folder: what was stored is all the new run has.
    /// </summary>
    public void Restart(LaunchOptions options = null)
    {
        Prefs.Commit(force: true);
        var dir = DataDir;
        var launch = options ?? GameAssembly.LaunchOptions;
        _earlier.Add(T);
        ResetGameState();
        GameAssembly.LaunchOptions = launch;
        T = NewWorld();
        DataFolder.Use(dir);
        Prefs.Reload();
    }

    /// <summary>The shipped build's layout (hub, nine regular levels, a VIP level, the chest room) on placeholders.</summary>
    public static readonly string[] PlaceholderBuild =
    [
        "Main",
        "test/Placeholder01", "test/Placeholder02", "test/Placeholder03", "test/Placeholder04", "test/Placeholder05",
        "test/Placeholder06", "test/Placeholder07", "test/Placeholder08", "test/Placeholder09",
        Vip, "Chest",
    ];

    /// <summary>The VIP level's scene as the hub names it; in the placeholder build it is build index 10.</summary>
    public const string Vip = "VipMansion";

    /// <summary>The placeholder build's regular levels, build indices 1 to this.</summary>
    public const int RegularLevels = 9;

    /// <summary>The hub counts the placeholder levels, not the shipped ones.</summary>
    private static void PlayPlaceholderLevels(Scene scene)
    {
        if (scene.Name != "Main") return;
        var hub = World.Current.FindFirst<MainController>(includeInactive: true);
        if (hub != null) hub.levels = Enumerable.Range(1, RegularLevels).ToList();
    }

    public static void ResetGameState() => GameAssembly.ResetStatics();

    public string SceneName => SceneManager.ActiveScene.Name;

    /// <summary>Loads "Main" as the app's start does, with the start-up hook, and steps until a level is on.</summary>
    public void Boot()
    {
        SdkFirstInit.RunStartup();
        T.World.LoadSceneNow("Main");
        UntilScene(s => s != "Main");
    }

    public void UntilScene(string name, float seconds = 10f) => UntilScene(s => s == name, seconds);

    public void UntilScene(Func<string, bool> match, float seconds = 10f) =>
        T.StepUntil(() => match(SceneName), seconds);

    public LevelController Controller => World.Current.FindFirst<LevelController>(includeInactive: true);

    public static GameObject Named(string name) => World.Current.FindObject(name, includeInactive: true);

    /// <summary>Taps the element of that name; it must be shown.</summary>
    public void Tap(string name)
    {
        Assert.True(UiInput.Tap(GameObject.Find(name)), $"cannot tap {name}");
    }

    public static bool Shown(string name) => GameObject.Find(name) != null;

    public int Pref(string key) => Prefs.GetInt(key, int.MinValue);

    /// <summary>The lines of analytics/&lt;service&gt;.jsonl, parsed.</summary>
    public List<JsonElement> Analytics(string service)
    {
        var text = FileStore.ReadAllText("analytics/" + service + ".jsonl");
        return text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    public List<string> Progression(string status) =>
        Analytics("progression").Where(e => e.GetProperty("type").GetString() == "progression" && e.GetProperty("status").GetString() == status)
            .Select(e => e.GetProperty("name").GetString()).ToList();

    public List<string> AdEventPlacements() =>
        Analytics("progression").Where(e => e.GetProperty("type").GetString() == "ad").Select(e => e.GetProperty("placement").GetString()).ToList();

    public bool Logged(string line) { lock (LogLines) return LogLines.Contains(line); }

    /// <summary>Taps play and steps until the placeholder level is won and any interstitial is over.</summary>
    public void Win()
    {
        Tap("PlayButton");
        T.StepUntil(() => Shown("WinPanel"), 10f);
        T.StepUntil(() => !PublisherKit.AdShowing, 5f);
    }

    /// <summary>Loses the level and steps past any interstitial.</summary>
    public void Lose()
    {
        Controller.GameOver();
        T.StepUntil(() => !PublisherKit.AdShowing, 5f);
    }

    /// <summary>Taps <paramref name="button"/> and steps until <paramref name="scene"/> is on.</summary>
    public void TapThen(string button, string scene)
    {
        Tap(button);
        T.Step();
        UntilScene(scene);
    }

    /// <summary>Plays a shown video to its end and steps until <paramref name="scene"/> is on.</summary>
    public void WatchThen(string scene)
    {
        WatchVideo();
        T.Step();
        UntilScene(scene);
    }

    /// <summary>The level title shown.</summary>
    public static string Title => Named("LevelTitle").GetComponent<Text>().Value;

    /// <summary>Plays a shown rewarded video to its end.</summary>
    public void WatchVideo()
    {
        Assert.True(PublisherKit.AdShowing, "no video is showing");
        T.StepUntil(() => !PublisherKit.AdShowing, AdOverlayView.Duration + 1f);
    }

    public void Dispose()
    {
        Log.LineWritten -= _onLine;
        T.Dispose();
        foreach (var t in _earlier) t.Dispose();
        ResetGameState();
        GameAssembly.LaunchOptions = new LaunchOptions();
    }
}
