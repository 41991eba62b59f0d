using Haunt.Engine.Core;

namespace Haunt.Game;

/// <summary>Stand-in for the attribution service; each tracked event is a line of analytics/attribution.jsonl.</summary>
public static class AttributionService
{
    public const string Service = "attribution";
    public enum Environment { Sandbox, Production }
    public enum LogLevel { Verbose, Debug, Info, Warn, Error, Suppress }

    /// <summary>The service settings: a 12-character app token and default tracker.</summary>
    public sealed record Config(string AppToken, Environment Environment, LogLevel LogLevel, bool AllowSuppressLogLevel, string DefaultTracker);

    /// <summary>An event to track, known by its token.</summary>
    public sealed record Event(string Token);

    [field: ThreadStatic] public static bool IsStarted { get; private set; }
    [field: ThreadStatic] public static Config Settings { get; private set; }

    public static void Start(Config config)
    {
        if (config.AppToken?.Length != 12 || config.DefaultTracker?.Length != 12)
            Log.Warning("Attribution: the app token and the default tracker must have 12 characters");
        Settings = config;
        IsStarted = true;
    }

    /// <summary>Tracks an event: <c>{ "name": token, "params": {} }</c>.</summary>
    public static void TrackEvent(Event e)
    {
        if (!IsStarted) return;
        AnalyticsLog.Append(Service, e.Token, null);
    }

    internal static void Reset()
    {
        IsStarted = false;
        Settings = null;
    }
}
