/*
 * Pins down the order in which a frame calls a behaviour's callbacks and how many physics steps it
 * runs. Recorder adds a word to its journal for each callback, and the tests compare the journal
 * with the expected sequence. World.Frame takes an exact frame length, while TestWorld.Step runs
 * frames of 1/60 s; physics advances in steps of 0.02 s.
 */
using System.Collections;
using Haunt.Engine.Core;
using Haunt.Tests;

namespace Haunt.Engine.Tests.Core;

public class FrameOrderTests
{
    /// <summary>Writes every callback it receives into a shared journal.</summary>
    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Has a list from the start because OnCreate writes to it inside AddComponent when the
        /// object is active.
        /// </summary>
        public List<string> Journal = new();
        public string Id = "";
        protected override void OnCreate() => Journal.Add(Id + "create");
        protected override void OnEnabled() => Journal.Add(Id + "enable");
        protected override void OnDisabled() => Journal.Add(Id + "disable");
        protected internal override void OnStart()
        {
            Journal.Add(Id + "start");
            StartRoutine(Routine());
        }
        protected internal override void OnPhysicsStep() => Journal.Add(Id + "physics");
        protected internal override void OnUpdate() => Journal.Add(Id + "update");
        protected internal override void OnLateUpdate() => Journal.Add(Id + "late");
        protected override void OnDestroyed() => Journal.Add(Id + "destroy");

        private IEnumerator Routine()
        {
            // Yields before it writes, so the first "routine" entry comes one frame after OnStart.
            while (true) { yield return null; Journal.Add(Id + "routine"); }
        }
    }

    [Fact]
    public void One_frame_runs_start_physics_update_routines_then_late_update()
    {
        using var t = new TestWorld();
        var r = new GameObject("a").AddComponent<Recorder>();
        var journal = r.Journal;
        Assert.Equal(["create", "enable"], journal); // at once, for a component added at run time
        journal.Clear();

        t.World.Frame(0.02f);
        // A frame of 0.02 s owes exactly one physics step; 0.04 s below owes two.
        Assert.Equal(["start", "physics", "update", "late"], journal);
        journal.Clear();

        t.World.Frame(0.04f);
        Assert.Equal(["physics", "physics", "update", "routine", "late"], journal);
    }

    [Fact]
    public void Creation_and_enable_run_at_once_for_runtime_components_and_on_each_show()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        var go = new GameObject("a");
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        // Nothing has been written yet while the object is hidden, so the journal can still be
        // swapped without losing entries.
        r.Journal = journal;
        Assert.Empty(journal); // hidden objects are not created yet
        go.SetActive(true);
        Assert.Equal(["create", "enable"], journal);
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(["create", "enable", "disable", "enable"], journal);
        GameObject.Destroy(go);
        Assert.Equal(4, journal.Count); // destruction waits for the end of the frame
        t.Step();
        // The step may add frame callbacks first, so only the last two entries are checked:
        // disable comes before destroy.
        Assert.Equal("disable", journal[^2]);
        Assert.Equal("destroy", journal[^1]);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void Physics_steps_follow_owed_time_and_time_scale()
    {
        using var t = new TestWorld();
        t.Step(60);
        // Sixty frames make one second, which holds 50 steps of 0.02 s.
        Assert.Equal(50, t.World.PhysicsSteps);
        t.World.Time.TimeScale = 0f;
        t.Step(60);
        Assert.Equal(50, t.World.PhysicsSteps);
        // Still 1 s after two seconds of frames: at time scale 0 this clock stands still too.
        Assert.Equal(1f, t.World.Time.TimeSinceStart, 3);
    }

    [Fact]
    public void A_long_frame_is_clamped_and_the_backlog_is_capped()
    {
        using var t = new TestWorld();
        t.World.Frame(5f);
        Assert.Equal(GameTime.MaxFrameTime, t.World.Time.DeltaTime, 5);
        // Five seconds would owe 250 steps, but one frame runs no more than 5.
        Assert.Equal(5, t.World.PhysicsSteps);
    }
}
