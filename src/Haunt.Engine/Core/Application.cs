using System.Diagnostics;
using System.Reflection;

namespace Haunt.Engine.Core;

/// <summary>Process-level services: frame-rate settings, links, quitting, the start-up hook.</summary>
public static class Application
{
    /// <summary>The game's version ("1.0.0"), as the build stamped it.</summary>
    public static string Version { get; } = ReadVersion();

    private static string ReadVersion()
    {
        var attribute = typeof(Application).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false);
        return attribute.Length > 0 ? ((System.Reflection.AssemblyInformationalVersionAttribute)attribute[0]).InformationalVersion : "0.0.0";
    }

    /// <summary>True when no window draws (tests and headless runs).</summary>
    public static bool IsHeadless { get; set; } = true;

    public static int TargetFrameRate { get => World.Running.TargetFrameRate; set => World.Running.TargetFrameRate = value; }
    public static bool VSync { get => World.Running.VSync; set => World.Running.VSync = value; }

    /// <summary>Set when the game asked to quit; the host ends the run.</summary>
    public static bool QuitRequested => World.Current?.QuitRequested == true;
    public static void Quit() => World.Running.QuitRequested = true;

    /// <summary>What opens links; the default hands the address, as one argument, to the system's opener.</summary>
    public static Action<string> UrlOpener { get; set; } = OpenWithSystem;

    /// <summary>Opens an http or https address; anything else is refused with a log line.</summary>
    public static bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Refused to open '{url}': only http and https addresses are opened");
            return false;
        }
        Log.Info($"Opening {uri.AbsoluteUri}");
        UrlOpener(uri.AbsoluteUri);
        return true;
    }

    private static void OpenWithSystem(string url)
    {
        if (IsHeadless) return;
        try
        {
            var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(url);
            Process.Start(psi);
        }
        catch (Exception e) { Log.Warning($"Cannot open {url}: {e.Message}"); }
    }
}

/// <summary>Marks a static method without parameters to run once per process, before the first scene.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RunAtStartupAttribute : Attribute { }

/// <summary>Runs the <see cref="RunAtStartupAttribute"/> methods of the given assemblies, once per game thread.</summary>
/// <remarks>The game's start-up state is kept per thread (see the game's session values), so each thread that
/// runs a game starts it once.</remarks>
public static class StartupHooks
{
    [ThreadStatic] private static HashSet<Assembly>? _done;
    private static HashSet<Assembly> Done => _done ??= new();

    public static void Run(params Assembly[] assemblies)
    {
        foreach (var a in assemblies)
        {
            if (!Done.Add(a)) continue;
            foreach (var t in a.GetTypes())
                foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                    if (m.IsDefined(typeof(RunAtStartupAttribute)) && m.GetParameters().Length == 0) m.Invoke(null, null);
        }
    }
}
