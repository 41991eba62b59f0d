using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Haunt.Engine.Core;

/// <summary>Something a routine can wait for (an asynchronous operation).</summary>
public interface IWaitable
{
    bool IsDone { get; }
}

/// <summary>
/// Yield this from a routine to wait game seconds. Instances are reusable: keep one in a field
/// on repeating routines so that waiting allocates nothing.
/// </summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; set; } = seconds;
}

/// <summary>A started routine; lets its starter stop it or wait for it.</summary>
public readonly struct RoutineHandle
{
    internal readonly Routine? Routine;
    internal readonly int Generation;
    internal RoutineHandle(Routine r) { Routine = r; Generation = r.Generation; }

    /// <summary>True while the routine has not ended or been stopped.</summary>
    [MemberNotNullWhen(true, nameof(Routine))]
    public bool IsRunning => Routine != null && Routine.Generation == Generation && Routine.Alive;
}

/// <summary>A pooled record of one running routine or delayed call.</summary>
internal sealed class Routine
{
    public int Generation;
    public bool Alive;
    public Behaviour? Owner;             // while alive; none in the pool
    public readonly List<IEnumerator> Stack = new(4);
    public MethodInfo? DelayedCall;
    public GameEvent? DelayedEvent;
    public double ResumeAt;
    public long ResumeFrame;
    public IWaitable? WaitOn;
    public RoutineHandle WaitFor;
}

/// <summary>Runs every routine of a world at stage 5 of the frame.</summary>
internal sealed class RoutineRunner
{
    // Routines made up front: more than a busy level runs at once, so starting one in play takes it from the pool.
    private const int Prepared = 128;
    private readonly World _world;
    private readonly List<Routine> _active = new(Prepared);
    private readonly Stack<Routine> _pool = new(Prepared);

    public RoutineRunner(World world)
    {
        _world = world;
        for (int i = 0; i < Prepared; i++) _pool.Push(new Routine());
    }

    public int Count => _active.Count;

    public RoutineHandle Start(Behaviour owner, IEnumerator body)
    {
        var r = Rent(owner);
        r.Stack.Add(body);
        _active.Add(r);
        var handle = new RoutineHandle(r);
        Advance(r);
        return handle;
    }

    public void StartDelayedCall(Behaviour owner, MethodInfo call, float delay)
    {
        var r = Rent(owner);
        r.DelayedCall = call;
        r.ResumeAt = _world.Time.TimeAsDouble + delay;
        r.ResumeFrame = _world.Time.FrameCount + 1;
        _active.Add(r);
    }

    /// <summary>Invokes <paramref name="e"/> once after <paramref name="delay"/> seconds, as a routine of <paramref name="owner"/> (pooled, no iterator).</summary>
    public void StartDelayedEvent(Behaviour owner, GameEvent e, float delay)
    {
        var r = Rent(owner);
        r.DelayedEvent = e;
        r.ResumeAt = _world.Time.TimeAsDouble + delay;
        r.ResumeFrame = _world.Time.FrameCount + 1;
        _active.Add(r);
    }

    public void Stop(RoutineHandle h)
    {
        if (h.IsRunning) Kill(h.Routine);
    }

    public void StopAll(Behaviour owner)
    {
        if (owner.RoutineCount == 0) return;
        foreach (var r in _active) if (r.Alive && r.Owner == owner) Kill(r);
    }

    public void StopDelayedCalls(Behaviour owner)
    {
        if (owner.RoutineCount == 0) return;
        foreach (var r in _active) if (r.Alive && r.Owner == owner && r.DelayedCall != null) Kill(r);
    }

    /// <summary>Resumes every routine whose wait is over; routines started meanwhile wait for the next frame.</summary>
    public void ResumeDue()
    {
        int count = _active.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _active[i];
            if (!r.Alive || !IsDue(r)) continue;
            if (r.DelayedCall != null)
            {
                var owner = r.Owner;
                var call = r.DelayedCall;
                Kill(r);
                try { call.Invoke(owner, null); }
                catch (Exception e) { CallbackFailure.Report(owner, call.Name, e); }
            }
            else if (r.DelayedEvent != null)
            {
                var e = r.DelayedEvent;
                Kill(r);
                e.Invoke();
            }
            else Advance(r);
        }
        Compact();
    }

    private bool IsDue(Routine r)
    {
        var time = _world.Time;
        if (time.FrameCount < r.ResumeFrame) return false;
        if (r.WaitOn != null) return r.WaitOn.IsDone;
        if (r.WaitFor.Routine != null) return !r.WaitFor.IsRunning;
        // A small tolerance keeps 30 frames of 1/60 s from missing a 0.5 s wait by rounding.
        return time.TimeAsDouble + 1e-6 >= r.ResumeAt;
    }

    private void Advance(Routine r)
    {
        r.WaitOn = null;
        r.WaitFor = default;
        while (r.Alive)
        {
            var top = r.Stack[^1];
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                var owner = r.Owner;
                Kill(r);
                CallbackFailure.Report(owner, "routine " + CallbackFailure.RoutineName(top), e);
                return;
            }
            if (!r.Alive) return;
            if (!more)
            {
                r.Stack.RemoveAt(r.Stack.Count - 1);
                if (r.Stack.Count == 0) { Kill(r); return; }
                continue;
            }
            var time = _world.Time;
            r.ResumeFrame = time.FrameCount + 1;
            r.ResumeAt = 0;
            switch (top.Current)
            {
                case null: return;
                case WaitSeconds w: r.ResumeAt = time.TimeAsDouble + w.Seconds; return;
                case IWaitable op: r.WaitOn = op; if (op.IsDone) r.ResumeFrame = time.FrameCount + 1; return;
                case RoutineHandle h: r.WaitFor = h; return;
                case IEnumerator nested: r.Stack.Add(nested); continue;
                default: return; // any other value waits one frame
            }
        }
    }

    private Routine Rent(Behaviour owner)
    {
        var r = _pool.Count > 0 ? _pool.Pop() : new Routine();
        r.Alive = true;
        r.Owner = owner;
        owner.RoutineCount++;
        return r;
    }

    private static void Kill(Routine r)
    {
        if (!r.Alive) return;
        r.Alive = false;
        r.Generation++;
        r.Owner!.RoutineCount--;   // an alive routine is rented to its owner
    }

    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var r = _active[i];
            if (r.Alive) { _active[w++] = r; continue; }
            r.Stack.Clear(); r.Owner = null; r.DelayedCall = null; r.DelayedEvent = null; r.WaitOn = null; r.WaitFor = default;
            _pool.Push(r);
        }
        _active.RemoveRange(w, _active.Count - w);
    }
}

/// <summary>Parameterless methods looked up by name once per type.</summary>
internal static class MethodCache
{
    private static readonly Dictionary<(Type, string), MethodInfo?> Cache = new();

    public static MethodInfo? Parameterless(Type type, string name)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((type, name), out var m)) return m;
            m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            Cache[(type, name)] = m;
            return m;
        }
    }
}
