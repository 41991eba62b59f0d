/*
 * Drives ScriptRunner by hand against a small UI world: Parse turns the text into a runner, Tick
 * lets the current step act, and TestWorld.Step then advances the clock by a frame. This goes on
 * until Done is set or Tick returns a failure text. The Counter from Fixture tells whether, and at
 * what moment, a tap arrived. The two kinds of failure come by different ways: a malformed script
 * throws StartupException from Parse, while a step that fails during play is returned as a string.
 */
using Haunt.Desktop.Hosting;
using Haunt.Engine.Core;
using Haunt.Engine.Input;
using Haunt.Engine.UI;
using Haunt.Tests;

namespace Haunt.Game.Tests.Hosting;

public class ScriptRunnerTests
{
    private sealed class Counter : Behaviour
    {
        public int clicks;
        public void Click() => clicks++;
    }

    /// <summary>A scene with a "PlayButton" that shows a "WinPanel" when clicked.</summary>
    private static (TestWorld, Counter) Fixture()
    {
        var t = new TestWorld();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = new GameObject("WinPanel");
        // Hidden until the click, so an "until" on WinPanel passes only after a tap has landed.
        panel.SetActive(false);
        var button = new GameObject("PlayButton");
        button.Transform.SetParent(canvas.Transform, false);
        button.AddComponent<RectTransform>().SizeDelta = new System.Numerics.Vector2(300, 120);
        button.AddComponent<Image>();
        var counter = button.AddComponent<Counter>();
        var b = button.AddComponent<Button>();
        // Two listeners share the click: the count shows how many taps arrived, the panel gives
        // "until" something to wait for.
        b.onClick.AddListener(counter.Click);
        b.onClick.AddListener(() => panel.SetActive(true));
        return (t, counter);
    }

    /// <summary>
    /// Returns null when the script completes, the text of the first failing step, or "not done"
    /// after maxFrames, so a script that hangs fails the caller's assertion instead of looping for
    /// ever.
    /// </summary>
    private static string Run(TestWorld t, string script, int maxFrames = 2000)
    {
        var runner = ScriptRunner.Parse(script, "test.json");
        for (int i = 0; i < maxFrames && !runner.Done; i++)
        {
            // The null is the screenshot callback; the scripts played through this helper have no
            // screenshot step.
            var failure = runner.Tick(t.World, null);
            if (failure != null) return failure;
            t.Step();
        }
        return runner.Done ? null : "not done";
    }

    [Fact]
    public void Steps_wait_tap_and_hold_the_stick()
    {
        var (t, counter) = Fixture();
        using var _ = t;
        Assert.Null(Run(t, """[ { "wait": 0.5 }, { "tap": "PlayButton" }, { "until": "WinPanel", "timeout": 1 }, { "stick": [0, 1], "for": 0.2 } ]"""));
        Assert.Equal(1, counter.clicks);
        // 0.5 s of waiting plus 0.2 s of stick; the tap and the until can only add to that.
        Assert.True(t.World.Time.TimeSinceStart >= 0.7f);
        // The last step pushed the vertical axis, so zero here shows that the runner let go of the
        // stick when the step ended.
        Assert.Equal(0f, Input.GetAxis("Vertical"));
    }

    [Fact]
    public void A_screenshot_is_taken_before_the_next_step_acts()
    {
        var (t, counter) = Fixture();
        using var _ = t;
        var runner = ScriptRunner.Parse("""[ { "screenshot": "start.png" }, { "tap": "PlayButton" } ]""", "test.json");
        var shots = new List<(string name, int clicks)>();
        // The callback notes the click count at the moment of the picture. This Tick must end
        // after the screenshot step, although the tap behind it is ready to act.
        Assert.Null(runner.Tick(t.World, name => shots.Add((name, counter.clicks))));
        t.Step();
        Assert.Equal(0, counter.clicks); // the frame that is photographed shows the screen before the tap
        // The tap clicks within Tick itself: the count is already 1 below, with no Step in
        // between.
        Assert.Null(runner.Tick(t.World, null));
        Assert.Equal([("start.png", 0)], shots);
        Assert.Equal(1, counter.clicks);
        Assert.True(runner.Done);
    }

    [Fact]
    public void A_screenshot_step_naming_a_folder_says_in_the_log_where_the_picture_goes()
    {
        var (t, _) = Fixture();
        using var __ = t;
        var lines = new List<string>();
        // Each mention of lines.Add makes a new delegate, yet the removal below finds this one,
        // because delegates with the same target and method are equal.
        Log.LineWritten += lines.Add;
        try
        {
            var runner = ScriptRunner.Parse("""[ { "screenshot": "/tmp/shots/win.png" }, { "screenshot": "plain.png" } ]""", "test.json");
            runner.Tick(t.World, _ => { });
            t.Step();
            runner.Tick(t.World, _ => { });
        }
        finally { Log.LineWritten -= lines.Add; }
        // Single also covers the second step: plain.png names no folder and must draw no line.
        var note = Assert.Single(lines, l => l.Contains("screenshot"));
        Assert.StartsWith("warning: script 'test.json' step 1: screenshot '/tmp/shots/win.png' names a folder", note);
        // The folder part is dropped: /tmp/shots/win.png ends up as win.png in the data folder.
        Assert.EndsWith(Haunt.Engine.Storage.DataFolder.File("win.png"), note);
    }

    [Fact]
    public void A_script_started_after_a_scene_load_keeps_its_leading_wait()
    {
        var (t, counter) = Fixture();
        using var _ = t;
        // Puts 2 s on the clock before the script is parsed. A wait measured from the world's
        // start would already be over and the tap would come at 2.0 instead of 2.5; the small
        // tolerance below allows for summed float frame times.
        t.StepSeconds(2f);
        Assert.Null(Run(t, """[ { "wait": 0.5 }, { "tap": "PlayButton" } ]"""));
        Assert.Equal(1, counter.clicks);
        Assert.True(t.World.Time.TimeSinceStart >= 2.5f - 1e-3f, $"tapped at {t.World.Time.TimeSinceStart}");
    }

    /// <summary>
    /// Each script has a single step, so the failure must name step 1. PlayButton is never hidden
    /// in the fixture, so until_hidden can only run out of time.
    /// </summary>
    [Theory]
    [InlineData("""[ { "until": "Nothing", "timeout": 0.5 } ]""", "timed out")]
    [InlineData("""[ { "tap": "Missing" } ]""", "no shown object")]
    [InlineData("""[ { "until_hidden": "PlayButton", "timeout": 0.2 } ]""", "timed out")]
    public void A_failing_step_is_named_in_one_line(string script, string why)
    {
        var (t, _) = Fixture();
        using var __ = t;
        var failure = Run(t, script);
        Assert.NotNull(failure);
        Assert.Contains("step 1", failure);
        Assert.Contains(why, failure);
    }

    /// <summary>
    /// Covers text that is not JSON, wrong shapes, wrong value types, unknown keys and numbers out
    /// of range. 1e39 is a valid double but lies beyond the largest float, about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("[ { \"jump\": 1 } ]")]
    [InlineData("[ 1, 2 ]")]
    [InlineData("[ { \"wait\": ")]
    [InlineData("[ { \"wait\": \"long\" } ]")]
    [InlineData("[ { \"stick\": [0] } ]")]
    [InlineData("[ { \"tap\": 3 } ]")]
    [InlineData("[ { \"until\": \"WinPanel\", \"timeout\": \"soon\" } ]")]
    [InlineData("[ { \"key\": \"Banana\" } ]")]
    [InlineData("[ { \"key\": \"99999\" } ]")]
    [InlineData("[ { \"wait\": 1e39 } ]")]
    [InlineData("[ { \"wait\": -1 } ]")]
    [InlineData("[ { \"until\": \"WinPanel\", \"timeout\": 1e39 } ]")]
    [InlineData("[ { \"stick\": [1e39, 0], \"for\": 1 } ]")]
    [InlineData("[ { \"stick\": [0, 1], \"for\": 1e39 } ]")]
    public void A_malformed_script_is_refused_at_start(string text)
    {
        var e = Assert.Throws<StartupException>(() => ScriptRunner.Parse(text, "bad.json"));
        Assert.Contains("bad.json", e.Message);
    }
}
