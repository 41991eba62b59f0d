namespace Haunt.Game;

/// <summary>Marks the game's assembly and carries the options the launcher hands over.</summary>
public static class GameAssembly
{
    public static LaunchOptions LaunchOptions { get; set; } = new();
}

/// <summary>Service options from the command line: remote configuration and ad fill.</summary>
public sealed class LaunchOptions
{
    public List<KeyValuePair<string, string>> Remote { get; init; } = new();
    public float RemoteDelay { get; init; } = 1f;
    public bool AdsFill { get; init; } = true;
}
