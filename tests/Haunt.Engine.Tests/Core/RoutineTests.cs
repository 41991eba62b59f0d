/*
 * Checks when routines, named invokes and delayed events run, and what stops them. The tests start
 * work on a Host behaviour, advance a TestWorld by exact frames and then read flags, order lists
 * or the Host's own log. A frame is 1/60 s, so delays turn into frame numbers: 0.25 s is frame 15.
 * StartRoutine runs the first stretch of a routine at once, while everything after a wait needs a
 * step.
 */
using System.Collections;
using Haunt.Engine.Core;
using Haunt.Tests;

namespace Haunt.Engine.Tests.Core;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, and the last test here
/// measures allocation.
/// </summary>
[Collection(AllocationCollection.Name)]
public class RoutineTests
{
    private sealed class Host : Behaviour
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// Writing down the frame number lets a test check the exact frame of a call, not just that
        /// it came. Tests also reach this method by name, through Invoke.
        /// </summary>
        public void Ping() => Log.Add("ping@" + Time.FrameCount);
    }

    /// <summary>
    /// The wait begins inside StartRoutine, and the action runs in the step that ends it.
    /// </summary>
    private static IEnumerator WaitThen(float seconds, Action then)
    {
        yield return new WaitSeconds(seconds);
        then();
    }

    [Fact]
    public void Half_second_wait_resumes_in_the_first_frame_at_or_after_half_a_second()
    {
        using var t = new TestWorld();
        var host = new GameObject("h").AddComponent<Host>();
        // No time since start can be -1, so the value shows that the routine has not resumed.
        float resumedAt = -1;
        host.StartRoutine(WaitThen(0.5f, () => resumedAt = Time.TimeSinceStart));
        // 29 frames are 0.483 s, just short of the wait; the 30th reaches 0.5 s.
        t.Step(29);
        Assert.Equal(-1, resumedAt);
        t.Step(1);
        Assert.Equal(0.5f, resumedAt, 4);
    }

    [Fact]
    public void Zero_second_wait_resumes_on_the_next_frame_never_inside_the_call()
    {
        using var t = new TestWorld();
        var host = new GameObject("h").AddComponent<Host>();
        bool ran = false;
        host.StartRoutine(WaitThen(0f, () => ran = true));
        // Checked before stepping: a wait of zero must still hand control back to the caller
        // first.
        Assert.False(ran);
        t.Step();
        Assert.True(ran);
    }

    [Fact]
    public void Routine_runs_to_its_first_wait_at_once_and_nested_routines_run_inside()
    {
        using var t = new TestWorld();
        var host = new GameObject("h").AddComponent<Host>();
        var order = new List<string>();
        IEnumerator Inner() { order.Add("inner1"); yield return null; order.Add("inner2"); }
        // Outer yields the bare enumerator without StartRoutine, so the engine has to run Inner
        // itself and hold Outer until it ends.
        IEnumerator Outer() { order.Add("outer1"); yield return Inner(); order.Add("outer2"); }
        host.StartRoutine(Outer());
        Assert.Equal(["outer1", "inner1"], order);
        t.Step();
        // A single step yields both inner2 and outer2, so the outer routine goes on in the frame
        // the inner one ends, with no frame lost.
        Assert.Equal(["outer1", "inner1", "inner2", "outer2"], order);
    }

    public static TheoryData<string> Droppers => new() { "hide", "disable", "destroy", "hide parent" };

    [Theory]
    [MemberData(nameof(Droppers))]
    public void Routines_and_invokes_are_dropped_with_their_owner(string how)
    {
        using var t = new TestWorld();
        var parent = new GameObject("p");
        var go = new GameObject("h");
        go.Transform.SetParent(parent.Transform);
        var host = go.AddComponent<Host>();
        bool ran = false;
        // Queues three kinds of work due after 0.1 s, all before the first step. The routine and
        // the event share one flag, while the invoke shows up in the host's log.
        host.StartRoutine(WaitThen(0.1f, () => ran = true));
        host.Invoke(nameof(Host.Ping), 0.1f);
        var later = new GameEvent();
        later.AddListener(() => ran = true);
        host.InvokeAfter(later, 0.1f);
        switch (how)
        {
            case "hide": go.SetActive(false); break;
            case "disable": host.Enabled = false; break;
            case "destroy": GameObject.Destroy(go); break;
            case "hide parent": parent.SetActive(false); break;
        }
        t.StepSeconds(0.5f);
        // Work that was merely paused would run once its owner came back, so everything is
        // switched on again and given another 0.5 s. A destroyed object cannot come back and is
        // left out.
        if (how != "destroy") { go.SetActive(true); parent.SetActive(true); host.Enabled = true; t.StepSeconds(0.5f); }
        Assert.False(ran);
        Assert.Empty(host.Log);
    }

    [Fact]
    public void Invoke_by_name_calls_after_the_delay_and_stop_routine_stops()
    {
        using var t = new TestWorld();
        var host = new GameObject("h").AddComponent<Host>();
        host.Invoke(nameof(Host.Ping), 0.25f);
        bool ran = false;
        var handle = host.StartRoutine(WaitThen(0.1f, () => ran = true));
        Assert.True(handle.IsRunning);
        host.StopRoutine(handle);
        Assert.False(handle.IsRunning);
        t.StepSeconds(0.5f);
        Assert.False(ran);
        Assert.Equal(["ping@15"], host.Log);
        // The unknown name throws from Invoke itself, not a second later when the call would be
        // due.
        Assert.Throws<MissingMethodException>(() => host.Invoke("NoSuchMethod", 1f));
    }

    [Fact]
    public void A_routine_can_wait_for_another_and_for_an_operation()
    {
        using var t = new TestWorld();
        var host = new GameObject("h").AddComponent<Host>();
        var op = new Op();
        var order = new List<string>();
        IEnumerator Worker() { yield return new WaitSeconds(0.1f); order.Add("worker"); }
        IEnumerator Waiter(RoutineHandle h) { yield return h; order.Add("after worker"); yield return op; order.Add("after op"); }
        // The inner call runs first, so Worker is already waiting when its handle is given to
        // Waiter.
        host.StartRoutine(Waiter(host.StartRoutine(Worker())));
        t.StepSeconds(0.2f);
        Assert.Equal(["worker", "after worker"], order);
        // Nothing signals the routine; it notices the changed property on the next step.
        op.IsDone = true;
        t.Step();
        Assert.Equal("after op", order[^1]);
    }

    private sealed class Op : IWaitable { public bool IsDone { get; set; } }

    [Theory]
    [InlineData("stop all")]
    [InlineData("cancel invoke")]
    public void Stopping_one_behaviours_routines_leaves_every_other_behaviours_running(string how)
    {
        using var t = new TestWorld();
        var quitter = new GameObject("quitter").AddComponent<Host>();
        var other = new GameObject("other").AddComponent<Host>();
        bool otherRoutine = false, ownRoutine = false;
        // Both hosts get the same work with the same delay, so stopping by anything other than
        // owner would silence the wrong one.
        other.StartRoutine(WaitThen(0.1f, () => otherRoutine = true));
        other.Invoke(nameof(Host.Ping), 0.1f);
        quitter.StartRoutine(WaitThen(0.1f, () => ownRoutine = true));
        quitter.Invoke(nameof(Host.Ping), 0.1f);
        if (how == "stop all") quitter.StopAllRoutines(); else quitter.CancelInvoke();
        t.StepSeconds(0.3f);
        Assert.True(otherRoutine);
        Assert.Single(other.Log);
        // Holds in both cases, so StopAllRoutines drops pending invokes as well as routines.
        Assert.Empty(quitter.Log);
        Assert.Equal(how == "cancel invoke", ownRoutine); // cancelling invokes spares the routines
    }

    [Fact]
    public void A_stale_handle_stops_nothing_once_its_record_runs_a_newer_routine()
    {
        using var t = new TestWorld();
        var host = new GameObject("h").AddComponent<Host>();
        var stale = host.StartRoutine(WaitThen(0f, () => { }));
        t.Step(2); // it ends and its record goes back to the pool
        Assert.False(stale.IsRunning);
        bool ran = false;
        var fresh = host.StartRoutine(WaitThen(0.1f, () => ran = true));
        // If the new routine took over the old one's record, a handle that knew just the record
        // would stop the wrong routine here.
        host.StopRoutine(stale);
        Assert.True(fresh.IsRunning);
        t.StepSeconds(0.2f);
        Assert.True(ran);
    }

    [Fact]
    public void An_event_invoked_after_a_delay_runs_once_from_the_next_frame_and_ignores_cancel_invoke()
    {
        using var t = new TestWorld();
        var host = new GameObject("h").AddComponent<Host>();
        var ping = new GameEvent();
        ping.AddListener(host.Ping);
        host.InvokeAfter(ping, 0f);
        host.InvokeAfter(ping, 0.25f);
        // Comes after both events are queued, and both must survive: the zero delay fires in frame
        // 1 and the 0.25 s delay in frame 15.
        host.CancelInvoke();
        Assert.Empty(host.Log);
        t.StepSeconds(0.5f);
        Assert.Equal(["ping@1", "ping@15"], host.Log);
    }

    [Fact]
    public void Delayed_events_reuse_their_records_and_allocate_nothing_once_warm()
    {
        using var t = new TestWorld();
        var host = new GameObject("h").AddComponent<Host>();
        int count = 0;
        var tick = new GameEvent();
        tick.AddListener(() => count++);
        // Warms up first, so that one-time allocations fall outside the measurement. The delay of
        // 0.01 s is shorter than a frame of about 0.0167 s, so an event is due by the next step
        // and its record can be reused.
        for (int i = 0; i < 3; i++) { host.InvokeAfter(tick, 0.01f); t.Step(); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) { host.InvokeAfter(tick, 0.01f); t.Step(); }
        // Read before the assertions, which may allocate on this thread themselves. The expected
        // count of 23 is the 3 warm-up rounds plus the 20 measured ones.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        t.Step();
        Assert.Equal(23, count);
        Assert.Equal(0, allocated);
    }
}
