using Haunt.Desktop.Hosting;

namespace Haunt.Desktop.Window;

/// <summary>Runs the game in a window. (The window itself is still to come; until then runs headless.)</summary>
public static class WindowHost
{
    public static int Run(GameSession session) => HeadlessHost.Run(session);
}
