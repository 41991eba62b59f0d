using Haunt.Engine.Core;

namespace Haunt.Game;

/// <summary>One event the kit logs: a name and named parameters, in the order they were given.</summary>
public sealed class KitEvent
{
    public string Name { get; }
    public IReadOnlyList<KeyValuePair<string, object>> Parameters { get; }

    public KitEvent(string name, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        Name = name;
        Parameters = parameters ?? [];
    }
}

/// <summary>
/// The offline stand-in for the publisher's services kit: rewarded videos, interstitials and the
/// banner as in-game overlays, the level events, a debug logger, consent, the initialised
/// notification, the event streams and the remote configuration.
/// </summary>
/// <remarks>
/// The kit keeps time on a small object that survives scene loads, made the first time the kit is
/// used. It becomes initialised <see cref="InitDelay"/> seconds after that. Whether ads can show
/// comes from <see cref="LaunchOptions.AdsFill"/>.
/// </remarks>
public static partial class PublisherKit
{
    /// <summary>Seconds from the kit's start to its initialised notification.</summary>
    public const float InitDelay = 0.5f;

    [ThreadStatic] private static KitHost _host;
    [ThreadStatic] private static bool _initialized;
    [ThreadStatic] private static List<Action> _initializedListeners, _adServiceSteps;
    private static List<Action> InitializedListeners => _initializedListeners ??= new();
    private static List<Action> AdServiceSteps => _adServiceSteps ??= new();
    [ThreadStatic] private static Action<KitEvent> _gameEvents;
    [ThreadStatic] private static Action<KitEvent> _userAcquisitionEvents;

    /// <summary>True once the kit has reported that it is initialised.</summary>
    public static bool IsInitialized => _initialized;

    /// <summary>Adds a listener to the notification that the kit is initialised; after it, the listener runs at once.</summary>
    public static void AddInitializedListener(Action listener)
    {
        EnsureStarted();
        if (_initialized) listener();
        else InitializedListeners.Add(listener);
    }

    /// <summary>Runs <paramref name="step"/> once the kit's ad service is initialised (at once if it already is).</summary>
    public static void OnAdServiceInitialized(Action step)
    {
        EnsureStarted();
        if (_initialized) step();
        else AdServiceSteps.Add(step);
    }

    /// <summary>Every game event the kit logs, from the moment of subscription.</summary>
    /// <remarks>Adding or removing replaces the listener list atomically, so a worker thread may subscribe.</remarks>
    public static event Action<KitEvent> GameEvents
    {
        add { Action<KitEvent> old, next; do { old = _gameEvents; next = old + value; } while (Interlocked.CompareExchange(ref _gameEvents, next, old) != old); }
        remove { Action<KitEvent> old, next; do { old = _gameEvents; next = old - value; } while (Interlocked.CompareExchange(ref _gameEvents, next, old) != old); }
    }

    /// <summary>The user-acquisition events (installs, attributions) the kit receives.</summary>
    public static event Action<KitEvent> UserAcquisitionEvents
    {
        add { Action<KitEvent> old, next; do { old = _userAcquisitionEvents; next = old + value; } while (Interlocked.CompareExchange(ref _userAcquisitionEvents, next, old) != old); }
        remove { Action<KitEvent> old, next; do { old = _userAcquisitionEvents; next = old - value; } while (Interlocked.CompareExchange(ref _userAcquisitionEvents, next, old) != old); }
    }

    /// <summary>Logs a game event with named parameters to the kit's log and raises it on <see cref="GameEvents"/>.</summary>
    public static void LogEvent(string name, IReadOnlyList<KeyValuePair<string, object>> parameters = null)
    {
        var e = new KitEvent(name, parameters);
        AnalyticsLog.Append("kit", e.Name, e.Parameters);
        _gameEvents?.Invoke(e);
    }

    /// <summary>Raises a user-acquisition event (the attribution of this install, say).</summary>
    public static void RaiseUserAcquisitionEvent(string name, IReadOnlyList<KeyValuePair<string, object>> parameters = null)
    {
        var e = new KitEvent(name, parameters);
        AnalyticsLog.Append("kit", e.Name, e.Parameters);
        _userAcquisitionEvents?.Invoke(e);
    }

    // ---- level events ----

    public static void LevelStarted(int level, string levelName = null) => LevelEvent("LevelStarted", level, levelName);
    public static void LevelComplete(int level, string levelName = null) => LevelEvent("LevelComplete", level, levelName);
    public static void LevelFailed(int level, string levelName = null) => LevelEvent("LevelFailed", level, levelName);
    public static void LevelRestart(int level, string levelName = null) => LevelEvent("LevelRestart", level, levelName);
    public static void LevelSkipped(int level, string levelName = null) => LevelEvent("LevelSkipped", level, levelName);

    private static void LevelEvent(string name, int level, string levelName)
    {
        var p = new List<KeyValuePair<string, object>> { new("level", (long)level) };
        if (levelName != null) p.Add(new("levelName", levelName));
        LogEvent(name, p);
    }

    // ---- time ----

    /// <summary>Starts the kit's clock if it is not running in the current world.</summary>
    internal static void EnsureStarted()
    {
        if (_host != null && !_host.IsDestroyed && _host.World == World.Current) return;
        // overlays belong to the world they were made in; a new world (a test) makes its own
        if (_host != null && _host.World != World.Current) ForgetOverlays();
        var go = new GameObject("PublisherKit", World.Current.PersistentScene);
        _host = go.AddComponent<KitHost>();
        _host.StartedAt = World.Current.Time.UnscaledTimeAsDouble;
        if (!_initialized) _host.After(InitDelay, Initialize);
    }

    private static void ForgetOverlays()
    {
        _overlay = null;
        _banner = null;
        _consent = null;
    }

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of real time on the kit's clock.</summary>
    internal static void After(float seconds, Action action)
    {
        EnsureStarted();
        _host.After(seconds, action);
    }

    private static void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        Logger.Log("Publisher kit initialised");
        foreach (var l in InitializedListeners.ToArray()) l();
        InitializedListeners.Clear();
        foreach (var s in AdServiceSteps.ToArray()) s();
        AdServiceSteps.Clear();
        // the stand-in's attribution of this session
        RaiseUserAcquisitionEvent(SessionStartEvent, [new("network", "organic")]);
    }

    /// <summary>The user-acquisition event the kit raises when it is initialised.</summary>
    public const string SessionStartEvent = "session_start";

    /// <summary>Forgets all state (a fresh world in tests).</summary>
    internal static void Reset()
    {
        _host = null;
        _initialized = false;
        InitializedListeners.Clear();
        AdServiceSteps.Clear();
        _gameEvents = null;
        _userAcquisitionEvents = null;
        ResetAds();
        ResetSettings();
    }
}

/// <summary>The kit's clock: runs scheduled steps by real time; survives scene loads.</summary>
internal sealed class KitHost : Behaviour
{
    internal double StartedAt;
    private readonly List<(double at, Action action)> _due = new();

    internal void After(float seconds, Action action) => _due.Add((World.Time.UnscaledTimeAsDouble + seconds, action));

    protected override void OnCreate() => GameObject.KeepAcrossLoads(GameObject);

    protected override void OnUpdate()
    {
        if (_due.Count == 0) return;
        double now = World.Time.UnscaledTimeAsDouble + 1e-6;
        for (int i = 0; i < _due.Count; i++)
        {
            if (_due[i].at > now) continue;
            var action = _due[i].action;
            _due.RemoveAt(i--);
            action();
        }
    }
}
