namespace Haunt.Game;

/// <summary>Service options from the command line: remote configuration and ad fill.</summary>
public sealed class LaunchOptions
{
    /// <summary>The options of the game running on this thread.</summary>
    public static LaunchOptions Current { get => _current ??= new(); set => _current = value; }
    [ThreadStatic] private static LaunchOptions _current;

    public List<KeyValuePair<string, string>> Remote { get; init; } = new();
    public float RemoteDelay { get; init; } = 1f;
    public bool AdsFill { get; init; } = true;
}
