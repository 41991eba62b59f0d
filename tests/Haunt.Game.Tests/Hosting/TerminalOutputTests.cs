/*
 * Runs the built game as a child process and compares what it prints with what its log file holds,
 * then checks which content folder is chosen for a given location. The first test goes through
 * Play, which starts Haunt.dll headless and returns its standard output together with log.txt. The
 * second calls ContentPaths directly on folder trees it builds itself. Both work under GUID-named
 * temporary folders that a finally block removes, so runs do not share a log or content.
 */
using System.Diagnostics;
using Haunt.Engine.Scenes;

namespace Haunt.Game.Tests.Hosting;

/// <summary>
/// What someone starting the game from a terminal sees: the run's start and end, warnings and errors, and the
/// content folder it plays; every line with --verbose; the log file keeps every line either way.
/// </summary>
public class TerminalOutputTests
{
    private static (string output, string log) Play(params string[] extra)
    {
        var dir = Path.Combine(Path.GetTempPath(), "haunt-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // The path of Haunt.dll comes first because dotnet takes the first argument as the
            // assembly to run and passes the rest to it.
            foreach (var a in (string[])[Path.Combine(AppContext.BaseDirectory, "Haunt.dll"), "--headless", "--data-dir", dir, "--seconds", "4", .. extra])
                info.ArgumentList.Add(a);
            using var p = Process.Start(info)!;
            // Both pipes are drained from the start: a child that fills a pipe nobody reads would
            // block, and the wait below would then run to its limit.
            var output = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(60_000), "the run did not end");
            Assert.Equal(0, p.ExitCode);
            // The log is read here, before the finally block deletes its folder.
            return (output.Result, File.ReadAllText(Path.Combine(dir, "log.txt")));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void Standard_output_shows_the_start_and_end_of_a_run_and_verbose_shows_every_line()
    {
        var (quiet, log) = Play();
        var checkout = ContentPaths.CheckoutRoot();
        Assert.NotNull(checkout); // the tests run from a build inside the checkout
        foreach (var line in new[] { "Haunt starting: scene Main", $"Haunt plays the content in {checkout} (the source checkout's)", "Haunt stopping after" })
        {
            Assert.Contains(line, quiet);
            Assert.Contains(line, log);
        }
        // The hub's and the services' chatter stays in the log file.
        Assert.Contains("Scene loaded: Main", log);
        Assert.DoesNotContain("Scene loaded", quiet);
        // The log must split into at least three more pieces than standard output: 5 there needs 8
        // or more here.
        Assert.True(log.Split('\n').Length > quiet.Split('\n').Length + 2, $"standard output:\n{quiet}");

        var (verbose, _) = Play("--verbose");
        Assert.Contains("Scene loaded: Main", verbose);
        Assert.Contains("Haunt stopping after", verbose);
    }

    [Fact]
    public void A_build_inside_a_checkout_plays_the_checkouts_content_and_an_unpacked_game_its_own()
    {
        var root = Path.Combine(Path.GetTempPath(), "haunt-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var checkout = Path.Combine(root, "checkout");
            var build = Path.Combine(checkout, "src", "Haunt.Desktop", "bin", "Debug", "net10.0");
            var unpacked = Path.Combine(root, "Haunt-1.0-linux-x64");
            // All three places get a content folder, so the mere presence of one cannot decide
            // which is played.
            foreach (var content in new[] { Path.Combine(checkout, "content"), Path.Combine(build, "content"), Path.Combine(unpacked, "content") })
            {
                Directory.CreateDirectory(content);
                File.WriteAllText(Path.Combine(content, "build.json"), """{ "scenes": ["Main"] }""");
            }
            File.WriteAllText(Path.Combine(checkout, ContentPaths.CheckoutMarker), "");

            Assert.Equal((Path.Combine(checkout, "content"), "the source checkout's"), ContentPaths.ToPlay(null, build));
            Assert.Equal((Path.Combine(unpacked, "content"), "beside the game"), ContentPaths.ToPlay(null, unpacked));
            var given = Path.Combine(unpacked, "content");
            // An explicit folder wins even though the build lies inside the marked checkout.
            Assert.Equal((given, "given by --content"), ContentPaths.ToPlay(given, build));
        }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }
    }
}
