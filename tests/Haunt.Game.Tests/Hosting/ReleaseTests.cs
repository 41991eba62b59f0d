using Haunt.Desktop.Hosting;
using Haunt.Desktop.Window;
using Haunt.Engine.Core;
using Haunt.Tests;

namespace Haunt.Game.Tests.Hosting;

/// <summary>What a release carries beyond the game: its version, its icon files, and a window that remembers its place.</summary>
public class ReleaseTests
{
    private static string RepoRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Directory.Build.props"))) return d.FullName;
            throw new InvalidOperationException("no repository above the test binaries");
        }
    }

    [Fact]
    public void The_version_is_the_one_the_build_stamps_and_analytics_lines_carry_it()
    {
        Assert.Matches(@"^\d+\.\d+\.\d+$", Application.Version);
        var props = File.ReadAllText(Path.Combine(RepoRoot, "Directory.Build.props"));
        Assert.Contains($"<Version>{Application.Version}</Version>", props);
    }

    [Fact]
    public void The_icon_files_of_the_release_are_the_ones_the_game_paints()
    {
        // build/icons is exported by `Haunt --export-icons build/icons`; a change of the painter must re-export them.
        var folder = Path.Combine(RepoRoot, "build", "icons");
        foreach (var size in Haunt.Desktop.Rendering.AppIcon.Sizes)
            Assert.Equal(Haunt.Desktop.Rendering.AppIcon.Png(size), File.ReadAllBytes(Path.Combine(folder, $"haunt-{size}.png")));
        Assert.Equal(Haunt.Desktop.Rendering.AppIcon.Ico(), File.ReadAllBytes(Path.Combine(folder, "haunt.ico")));
    }

    public static TheoryData<int, int, int, int, int, int, int, int> Clamps => new()
    {
        // stored x, y, w, h  ->  x, y, w, h on a 1920x1080 display at 0,0 and a 1280x1024 one at 1920,0
        { 100, 50, 540, 960, 100, 50, 540, 960 },          // fits: unchanged
        { 2000, 10, 540, 960, 2000, 10, 540, 960 },        // on the second display
        { 5000, 3000, 540, 960, 1380, 120, 540, 960 },     // a display that is gone: onto the first
        { 1600, 300, 540, 960, 1380, 120, 540, 960 },      // hanging off the edge: pulled in
        { 1700, 500, 540, 960, 1920, 64, 540, 960 },       // centre on the second display: wholly onto it
        { 0, 0, 4000, 3000, 0, 0, 1920, 1080 },            // larger than the display: shrunk to it
        { 10, 10, 20, 30, 10, 10, 180, 320 },              // below the smallest window
    };

    [Theory]
    [MemberData(nameof(Clamps))]
    public void A_stored_window_is_clamped_to_a_display_that_exists(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        var stored = new WindowState { x = x, y = y, width = w, height = h };
        var c = stored.ClampedTo([new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024)]);
        Assert.Equal((ex, ey, ew, eh), (c.x, c.y, c.width, c.height));
    }

    [Fact]
    public void The_window_state_round_trips_through_the_data_folder_and_a_damaged_file_is_ignored()
    {
        using var t = new TestWorld();
        new WindowState { x = 30, y = 40, width = 600, height = 1000, fullscreen = true }.Save();
        var back = WindowState.Load();
        Assert.Equal((30, 40, 600, 1000, true), (back.x, back.y, back.width, back.height, back.fullscreen));
        var lines = new List<string>();
        Action<string> listen = lines.Add;
        Haunt.Engine.Core.Log.LineWritten += listen;
        try
        {
            // damaged, and sizes or places the game never stores: each ignored with a line
            foreach (var damaged in new[] { "{ \"x\": ", "{ \"width\": 0, \"height\": 0 }", "{ \"x\": 2147483647 }", "{ \"width\": 600, \"width\": 10 }" })
            {
                File.WriteAllText(Path.Combine(t.DataDir, WindowState.FileName), damaged);
                lines.Clear();
                Assert.Null(WindowState.Load());
                Assert.Contains(lines, l => l.Contains("Cannot read") && l.Contains(WindowState.FileName));
            }
        }
        finally { Haunt.Engine.Core.Log.LineWritten -= listen; }
    }

    [Theory]
    [InlineData(new[] { "--size", "600x1000" }, false)]
    [InlineData(new[] { "--script", "s.json" }, false)]
    [InlineData(new[] { "--bench" }, false)]
    [InlineData(new string[0], true)]
    public void Only_a_players_own_run_remembers_the_window(string[] args, bool remembers) =>
        Assert.Equal(remembers, Options.Parse(args).RemembersWindow);

    [Fact]
    public void The_version_option_is_read() => Assert.True(Options.Parse(["--version"]).ShowVersion);
}
