namespace Haunt.Game;

/// <summary>Stand-in for the mobile analytics service; writes analytics/mobile.jsonl with typed parameters.</summary>
public static class MobileAnalytics
{
    public const string Service = "mobile";
    public enum DependencyStatus { Available, UnavailableDisabled, UnavailableMissing, UnavailableOther }

    /// <summary>One typed parameter: text, 64-bit integer or real number.</summary>
    public readonly struct Parameter
    {
        public string Name { get; }
        public object Value { get; }
        public Parameter(string name, string value) { Name = name; Value = value; }
        public Parameter(string name, long value) { Name = name; Value = value; }
        public Parameter(string name, double value) { Name = name; Value = value; }
    }

    /// <summary>What the dependency check reports; tests set it to see the unavailable path.</summary>
    [ThreadStatic] internal static DependencyStatus Availability; // Available is the default

    public static Task<DependencyStatus> CheckDependenciesAsync() => Task.FromResult(Availability);

    public static void LogEvent(string name, Parameter[] parameters)
    {
        var list = new List<KeyValuePair<string, object>>(parameters.Length);
        foreach (var p in parameters) list.Add(new(p.Name, p.Value));
        AnalyticsLog.Append(Service, name, list);
    }

    internal static void Reset() => Availability = DependencyStatus.Available;
}
