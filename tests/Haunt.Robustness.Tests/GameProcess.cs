using System.Diagnostics;

namespace Haunt.Robustness.Tests;

/// <summary>
/// The game as a player's machine runs it: a process of its own, started from the test's build output,
/// with its own data folder. Each run is isolated from the others and from the test process.
/// </summary>
internal static class GameProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors, bool TimedOut);

    public static string Root => AppContext.BaseDirectory;
    public static string ContentRoot => Path.Combine(Root, "content");
    public static string GameDll => Path.Combine(Root, "Haunt.dll");

    /// <summary>A fresh folder under the system's temporary folder.</summary>
    public static string NewFolder(string kind)
    {
        var dir = Path.Combine(Path.GetTempPath(), "haunt-robustness", kind + "-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Starts the game and waits for it; a run that outlives <paramref name="timeout"/> is killed and reported as hung.</summary>
    public static Result Run(TimeSpan timeout, params string[] args)
    {
        using var p = Start(args);
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        bool exited = p.WaitForExit(timeout);
        if (!exited) { try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { } p.WaitForExit(); }
        return new Result(exited ? p.ExitCode : -1, output.Result, errors.Result, !exited);
    }

    public static Process Start(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(GameDll);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment.Remove("DISPLAY");
        return Process.Start(info)!;
    }

    /// <summary>Level 1's shipped solution as script steps that start from the hub, ending once its win panel shows.</summary>
    public static string Level1FromTheHub(string contentRoot = null)
    {
        var solution = File.ReadAllText(Path.Combine(contentRoot ?? ContentRoot, "solutions", "Level01.json")).Trim();
        return $$"""[ { "until_scene": "Level01", "timeout": 20 }, {{solution[1..^1]}}, { "until_hidden": "AdOverlay", "timeout": 10 } ]""";
    }

    /// <summary>Copies a folder tree (the content folder, before a test breaks a file of it).</summary>
    public static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }
}
