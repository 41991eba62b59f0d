/*
 * Feeds argument lists to Options.Parse and checks the values it returns or the OptionException it
 * throws. Parsing also looks at the disk: output paths are checked while the options are read, so
 * a bad path fails before anything runs. The path tests therefore use real files, links and
 * folders.
 */
using Haunt.Desktop.Hosting;

namespace Haunt.Game.Tests.Hosting;

public class CommandLineTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // A repeated --remote adds to the list in the order given instead of replacing the earlier
        // pair.
        var o = Options.Parse(["--data-dir", "D", "--headless", "--scene", "Level01", "--frames", "10", "--script", "s.json",
            "--remote", "viplevel=1", "--remote", "interstitialTimer=30", "--remote-delay", "0.5", "--ads", "nofill",
            "--seed", "42", "--log", "l.txt", "--bench"]);
        Assert.Equal(("D", true, "Level01", 10, "s.json"), (o.DataDir, o.Headless, o.Scene, o.Frames, o.Script));
        Assert.Equal([new("viplevel", "1"), new("interstitialTimer", "30")], o.Remote);
        Assert.Equal((0.5f, "nofill", (int?)42, "l.txt", true), (o.RemoteDelay, o.Ads, o.Seed, o.LogFile, o.Bench));
    }

    /// <summary>
    /// Rows cover missing values, wrong types, stray spaces, options that exclude each other and
    /// unusable paths. In "--data-dir --headless" the next option must not be taken as the folder's
    /// name. 1e39 is a valid double but lies beyond the float maximum of about 3.4e38, so it must
    /// be refused like Infinity.
    /// </summary>
    [Theory]
    [InlineData("--no-such-option")]
    [InlineData("--frames")]
    [InlineData("--frames", "zero")]
    [InlineData("--frames", "-3")]
    [InlineData("--seconds", "abc")]
    [InlineData("--ads", "maybe")]
    [InlineData("--remote", "novalue")]
    [InlineData("--seed", "1.5")]
    [InlineData("--frames", "2", "--seconds", "1")]
    [InlineData("--headless", "--screenshot", "x.png")]
    [InlineData("--headless", "--dump-draws", "frame.draws")]
    [InlineData("--dump-at", "-1")]
    [InlineData("--data-dir", "--headless")]
    [InlineData("--data-dir", "")]
    [InlineData("--seconds", "Infinity")]
    [InlineData("--seconds", "1e39")]
    [InlineData("--seconds", "NaN")]
    [InlineData("--remote-delay", "Infinity")]
    [InlineData("--remote-delay", "1e39")]
    [InlineData("--size", "99999x99999")]
    [InlineData("--size", "2147483647x2147483647")]
    [InlineData("--size", "+540x960")]
    [InlineData("--frames", " 5")]
    [InlineData("--seconds", "2 ")]
    [InlineData("--seed", " 7")]
    [InlineData("--remote", "ab_experiment_group=[]")]
    [InlineData("--remote", "ab_experiment_group={")]
    [InlineData("--headless", "--record", "input.json")]
    [InlineData("--record", "/no-such-folder/input.json")]
    [InlineData("--screenshot", "/no-such-folder/shot.png")]
    [InlineData("--screenshot", "/")]
    [InlineData("--export-icons", "/etc/hostname")]
    [InlineData("--export-icons", "/no-such-folder/icons")]
    public void Bad_options_are_one_clear_message(params string[] args)
    {
        // Assert.Throws accepts only this exact type, so a FormatException or OverflowException
        // escaping from the parser fails the row.
        var e = Assert.Throws<OptionException>(() => Options.Parse(args));
        Assert.DoesNotContain('\n', e.Message);
        Assert.NotEmpty(e.Message);
    }

    [Fact]
    public void Control_characters_from_the_command_line_never_reach_the_terminal_raw()
    {
        var e = Assert.Throws<OptionException>(() => Options.Parse(["--ads", "\u001b[31mred\u0007"]));
        Assert.DoesNotContain('\u001b', e.Message);
        Assert.DoesNotContain('\u0007', e.Message);
        Assert.Contains("\\u001b[31mred", e.Message);
    }
}

/// <summary>
/// Checks the output path rules with a real folder that each run creates under a new name and
/// deletes afterwards.
/// </summary>
public class OutputFileOptionTests
{
    [Fact]
    public void Recordings_and_screenshots_go_only_to_a_new_or_regular_file_in_a_folder_that_exists()
    {
        if (OperatingSystem.IsWindows()) return;
        var dir = Path.Combine(Path.GetTempPath(), "haunt-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var regular = Path.Combine(dir, "old.json");
            File.WriteAllText(regular, "[]");
            var link = Path.Combine(dir, "link.json");
            File.CreateSymbolicLink(link, regular);
            Assert.Equal(Path.Combine(dir, "new.json"), Options.Parse(["--record", Path.Combine(dir, "new.json")]).Record);
            Assert.Equal(regular, Options.Parse(["--screenshot", regular]).Screenshot);
            // The link points to a regular file that would be accepted under its own name, so it
            // is refused for being a link. The other two are a device and a folder.
            foreach (var refused in new[] { link, "/dev/full", dir })
                Assert.Throws<OptionException>(() => Options.Parse(["--record", refused]));
        }
        finally { Directory.Delete(dir, true); }
    }
}
