/*
 * Checks that StartupHooks.Run calls a private static method marked RunAtStartup, and that a
 * second run over the same assembly does not repeat it.
 */
using Haunt.Engine.Core;

namespace Haunt.Engine.Tests.Core;

public class StartupHookTests
{
    private static class Hooked
    {
        public static int Runs;
        [RunAtStartup] private static void OnGameStart() => Runs++;
    }

    [Fact]
    public void Marked_static_methods_run_once_per_process()
    {
        StartupHooks.Run(typeof(StartupHookTests).Assembly);
        StartupHooks.Run(typeof(StartupHookTests).Assembly);
        Assert.Equal(1, Hooked.Runs);
    }
}
