namespace Haunt.Game;

/// <summary>Stand-in for the social network's app-event service; writes analytics/social.jsonl.</summary>
public static class SocialAppEvents
{
    public const string Service = "social";
    [field: ThreadStatic] public static bool IsInitialized { get; private set; }

    public static void Initialize() => IsInitialized = true;

    /// <summary>Logs an app event with an optional value to sum and its parameters unchanged.</summary>
    public static void LogAppEvent(string name, float? valueToSum, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        if (!IsInitialized) return;
        AnalyticsLog.Append(Service, name, parameters);
    }

    internal static void Reset() => IsInitialized = false;
}
