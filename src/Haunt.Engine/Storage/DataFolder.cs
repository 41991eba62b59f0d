using System.Diagnostics.CodeAnalysis;

namespace Haunt.Engine.Storage;

/// <summary>
/// The game's persistent data folder: <c>--data-dir</c>, else <c>HAUNT_DATA_DIR</c>, else the user's
/// application data folder (on Linux <c>~/.local/share/Haunt</c>).
/// </summary>
/// <remarks>The choice is made per thread: a game runs on one, and tests that run side by side each keep their own
/// folder (and with it their own preferences).</remarks>
public static class DataFolder
{
    [ThreadStatic] private static string? _path;

    /// <summary>The folder; created on first use.</summary>
    public static string Path
    {
        get
        {
            if (_path == null) Use(Resolve(null));
            return _path;
        }
    }

    /// <summary>The folder when this thread's game has chosen one, else null (nothing is created).</summary>
    internal static string? Chosen => _path;

    /// <summary>Chooses the folder for this thread's game (the command line, tests).</summary>
    [MemberNotNull(nameof(_path))]
    public static void Use(string path)
    {
        _path = System.IO.Path.GetFullPath(path);
        if (!Directory.Exists(_path)) FileStore.CreateFolder(_path);
    }

    /// <summary>The folder the given option, the environment or the platform names.</summary>
    public static string Resolve(string? option) =>
        Resolve(option, Environment.GetEnvironmentVariable,
            folder => Environment.GetFolderPath(folder, Environment.SpecialFolderOption.DoNotVerify));

    /// <summary>The same, reading the environment and the platform's folders through the given functions.</summary>
    internal static string Resolve(string? option, Func<string, string?> environment, Func<Environment.SpecialFolder, string> folders)
    {
        if (!string.IsNullOrEmpty(option)) return option;
        var env = environment("HAUNT_DATA_DIR");
        if (!string.IsNullOrEmpty(env)) return env;
        var appData = folders(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(appData))
            appData = System.IO.Path.Combine(folders(Environment.SpecialFolder.UserProfile), ".local", "share");
        return System.IO.Path.Combine(appData, "Haunt");
    }

    /// <summary>A file or folder inside the data folder.</summary>
    public static string File(string name) => System.IO.Path.Combine(Path, name);
}
