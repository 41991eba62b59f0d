using System.Collections;
using Haunt.Engine.Core;

namespace Haunt.Game;

/// <summary>
/// One entry of a level's scripted lists: an event whose listeners are set in the scene, and the
/// seconds of game time between firing the list and invoking the event.
/// </summary>
/// <remarks>In a scene file: <c>{ "delay": 0.5, "calls": [ { "target": "@door:Door", "method": "Open" } ] }</c>.</remarks>
public sealed class MultipleEventHandler
{
    [Alias("calls")] public GameEvent _event = new();
    public float delay;

    public MultipleEventHandler() { }

    public MultipleEventHandler(GameEvent e, float delay)
    {
        _event = e;
        this.delay = delay;
    }

    /// <summary>Waits <paramref name="_delay"/> seconds, then invokes <paramref name="_event"/> once.</summary>
    /// <remarks>The first step always waits, so nothing runs inside the call that starts the routine.</remarks>
    public static IEnumerator DelayedInvokeRoutine(GameEvent _event, float _delay)
    {
        yield return new WaitSeconds(_delay);
        _event?.Invoke();
    }

    /// <summary>The same with this entry's own event and delay.</summary>
    public IEnumerator DelayedInvokeRoutine() => DelayedInvokeRoutine(_event, delay);

    /// <summary>Schedules every entry of <paramref name="list"/> as a routine of <paramref name="owner"/>; empty entries are skipped.</summary>
    /// <remarks>Each entry waits at least until the next frame, as <see cref="DelayedInvokeRoutine()"/> does, without allocating.</remarks>
    internal static void FireAll(Behaviour owner, List<MultipleEventHandler> list)
    {
        if (list == null) return;
        for (int i = 0; i < list.Count; i++)
        {
            var entry = list[i];
            if (entry == null) continue;
            owner.InvokeAfter(entry._event, entry.delay);
        }
    }
}
