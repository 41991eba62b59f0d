/*
 * Checks delayed event lists on a level and on a trigger volume by what they leave in a log.
 * NewWorld clears the static game state and steps a world holding both components once, and Entry
 * builds a delayed handler that logs its name and frame. The tests then fill a list, fire it, step
 * time and compare the log.
 */
using System.Reflection;
using Haunt.Engine.Core;
using Haunt.Engine.Physics;
using Haunt.Game;

namespace Haunt.Tests.Flow;

/// <summary>Delayed event lists: each entry after its own delay from the firing, never inside the firing call.</summary>
public class ScriptedEventTests
{
    private readonly List<(string name, long frame)> log = new();

    private static TestWorld NewWorld(out Level level, out TriggerEvents trigger)
    {
        FlowWorld.ResetGameState();
        var t = new TestWorld();
        var go = new GameObject("Level", t.World.ActiveScene);
        level = go.AddComponent<Level>();
        trigger = new GameObject("Volume", t.World.ActiveScene).AddComponent<TriggerEvents>();
        t.Step();
        return t;
    }

    private static MultipleEventHandler Entry(List<(string, long)> log, string name, float delay)
    {
        var e = new GameEvent();
        e.AddListener(() => log.Add((name, Time.FrameCount)));
        return new MultipleEventHandler(e, delay);
    }

    [Fact]
    public void Each_entry_runs_once_after_its_own_delay_counted_from_the_firing()
    {
        using var t = NewWorld(out var level, out _);
        // The null slot must be skipped without stopping the entries behind it; c and d share a
        // delay to show that ties keep list order.
        level._levelEndEvents = [Entry(log, "a", 0.5f), null, Entry(log, "b", 2f), Entry(log, "c", 1f), Entry(log, "d", 1f)];
        long fired = Time.FrameCount;
        level.SetLevelEnd();
        Assert.Empty(log);
        t.StepSeconds(3f);
        Assert.Equal(["a", "c", "d", "b"], log.Select(l => l.name));
        // At 60 frames a second 0.5 s is 30 frames, 1 s is 60 and 2 s is 120, counted from the
        // firing and not from the entry before.
        Assert.Equal([30L, 60L, 60L, 120L], log.Select(l => l.frame - fired));
    }

    [Fact]
    public void A_zero_delay_runs_on_the_next_frame_and_a_second_firing_runs_a_second_set()
    {
        using var t = NewWorld(out var level, out _);
        level._events = [Entry(log, "now", 0f), Entry(log, "later", 0.5f)];
        level.LevelEnd();
        Assert.Empty(log);
        t.Step();
        Assert.Equal(["now"], log.Select(l => l.name));
        // The first set's later entry is still waiting here, so this firing must neither restart
        // nor cancel it.
        level.LevelEnd();
        t.StepSeconds(1f);
        Assert.Equal(["now", "now", "later", "later"], log.Select(l => l.name));
    }

    private static void Enter(TriggerEvents volume)
    {
        var body = new GameObject("Body");
        var c = body.AddComponent<SphereCollider>();
        // The handler is non-public, so reflection calls it directly and no physics contact is
        // needed.
        typeof(TriggerEvents).GetMethod("OnTriggerEnter", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(volume, [c]);
    }

    [Fact]
    public void A_trigger_volume_fires_for_every_entering_collider_and_hiding_it_drops_what_is_pending()
    {
        using var t = NewWorld(out _, out var volume);
        volume._triggerEvents = [Entry(log, "x", 0.2f)];
        Enter(volume);
        Enter(volume);
        t.StepSeconds(0.5f);
        Assert.Equal(2, log.Count);

        Enter(volume);
        // The third entry's 0.2 s are not up yet, so its event must not run in the 0.5 s that
        // follow.
        volume.GameObject.SetActive(false);
        t.StepSeconds(0.5f);
        Assert.Equal(2, log.Count);
    }
}
