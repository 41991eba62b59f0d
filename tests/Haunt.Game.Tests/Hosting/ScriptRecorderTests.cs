/*
 * Plays ninety frames of scripted device input into one world while a ScriptRecorder captures
 * them, then feeds the recorded text to a ScriptRunner in a second, freshly built world. Both
 * worlds come from the same Fixture, so any difference at the end must come from the recording or
 * its replay. Walker turns the stick and Escape into state that can be compared, and Counter does
 * the same for clicks.
 */
using System.Numerics;
using Haunt.Desktop.Hosting;
using Haunt.Engine.Core;
using Haunt.Engine.Input;
using Haunt.Engine.UI;
using Haunt.Tests;

namespace Haunt.Game.Tests.Hosting;

public class ScriptRecorderTests
{
    /// <summary>Walks by the stick; counts Escape presses.</summary>
    private sealed class Walker : Behaviour
    {
        public int escapes;
        protected override void OnUpdate()
        {
            Transform.Position += new Vector3(Input.GetAxis("Horizontal"), 0, Input.GetAxis("Vertical")) * Time.DeltaTime;
            if (Input.GetKeyDown(Key.Escape)) escapes++;
        }
    }

    private sealed class Counter : Behaviour
    {
        public int clicks;
        public void Click() => clicks++;
    }

    /// <summary>A walker and a "PlayButton" that counts its clicks and shows a "WinPanel".</summary>
    private static (TestWorld t, Walker walker, Counter counter, GameObject button) Fixture()
    {
        var t = new TestWorld();
        var walker = new GameObject("Walker").AddComponent<Walker>();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        // The panel starts hidden and only a click shows it, so finding it shown after the replay
        // proves that the click's listeners ran.
        var panel = new GameObject("WinPanel");
        panel.SetActive(false);
        var button = new GameObject("PlayButton");
        button.Transform.SetParent(canvas.Transform, false);
        button.AddComponent<RectTransform>().SizeDelta = new Vector2(300, 120);
        button.AddComponent<Image>();
        var counter = button.AddComponent<Counter>();
        var b = button.AddComponent<Button>();
        b.onClick.AddListener(counter.Click);
        b.onClick.AddListener(() => panel.SetActive(true));
        return (t, walker, counter, button);
    }

    [Fact]
    public void A_recorded_play_replays_to_the_same_end_state()
    {
        string script;
        Vector3 recordedEnd;
        {
            // This block's scope disposes the first world before the second Fixture builds its
            // own.
            var (t, walker, counter, button) = Fixture();
            using var _ = t;
            var recorder = new ScriptRecorder();
            var input = t.World.Input;
            for (int frame = 0; frame < 90; frame++)
            {
                // What the devices would write before the frame: the stick, a click on the button, a key.
                input.SetAxis("Horizontal", frame < 20 ? 1f : frame < 50 ? 0.35f : 0f);
                input.SetAxis("Vertical", frame is >= 30 and < 60 ? -0.8f : 0f);
                // At frame 40 the stick still reads 0.35 and -0.8, so the tap is recorded in the
                // middle of a held stick and must not interrupt the walk.
                if (frame == 40)
                {
                    var centre = UiLayout.RectOf(button).Center;
                    t.World.Pointer.Down(centre);
                    t.World.Pointer.Up(centre);
                }
                if (frame == 70) input.SetKey(Key.Escape, true);
                if (frame == 71) input.SetKey(Key.Escape, false);
                // Capture has to sit between the writes and Step: it reads the input that this
                // frame will act on, and EndFrame closes the frame's input afterwards.
                recorder.Capture(t.World);
                t.Step();
                input.EndFrame();
            }
            script = recorder.Text();
            recordedEnd = walker.Transform.Position;
            Assert.Equal((1, 1), (counter.clicks, walker.escapes));
        }
        // The tap is stored under the object's name, not as a screen position.
        Assert.Contains("\"tap\": \"PlayButton\"", script);

        var (t2, walker2, counter2, _) = Fixture();
        using (t2)
        {
            var runner = ScriptRunner.Parse(script, "recorded.json");
            int frames = 0;
            // The recording is 90 frames long; the bound of 200 ends the loop even if the runner
            // never reports Done.
            for (; frames < 200 && !runner.Done; frames++)
            {
                Assert.Null(runner.Tick(t2.World, null));
                t2.Step();
                t2.World.Input.EndFrame();
            }
            // Compared without a tolerance: one frame more or less of stick, or a rounded axis
            // value, would move the walker to another end point.
            Assert.Equal(recordedEnd, walker2.Transform.Position);
            Assert.Equal((1, 1), (counter2.clicks, walker2.escapes));
            Assert.True(t2.World.FindObject("WinPanel", includeInactive: false) != null);
        }
    }
}
