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
        Assert.Equal((0.5f, "nofill", 42, "l.txt", true), (o.RemoteDelay, o.Ads, o.Seed, o.LogFile, o.Bench));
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
    [InlineData("--data-dir", "--headless")]
    public void Bad_options_are_one_clear_message(params string[] args)
    {
        var e = Assert.Throws<OptionException>(() => Options.Parse(args));
        Assert.DoesNotContain('\n', e.Message);
        Assert.NotEmpty(e.Message);
    }
}
