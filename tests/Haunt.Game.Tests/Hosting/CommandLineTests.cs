using Haunt.Desktop.Hosting;

namespace Haunt.Game.Tests.Hosting;

public class CommandLineTests
{
    [Fact]
    public void Every_option_is_read()
    {
        var o = Options.Parse(["--data-dir", "D", "--headless", "--scene", "Level01", "--frames", "10", "--script", "s.json",
            "--remote", "viplevel=1", "--remote", "interstitialTimer=30", "--remote-delay", "0.5", "--ads", "nofill",
            "--seed", "42", "--log", "l.txt", "--bench"]);
        Assert.Equal(("D", true, "Level01", 10, "s.json"), (o.DataDir, o.Headless, o.Scene, o.Frames, o.Script));
        Assert.Equal([new("viplevel", "1"), new("interstitialTimer", "30")], o.Remote);
        Assert.Equal((0.5f, "nofill", (int?)42, "l.txt", true), (o.RemoteDelay, o.Ads, o.Seed, o.LogFile, o.Bench));
    }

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
    public void Bad_options_are_one_clear_message(params string[] args)
    {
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
