using System.Collections;

namespace Haunt.Engine.Core;

/// <summary>
/// A routine written as one method called at each resume, kept in a field and started again as often as needed
/// without allocating (an iterator method makes a new object at every start). The method gets the number of the
/// resume (0 when the routine starts) and returns what to wait for next, as a routine yields: null for one frame,
/// a <see cref="WaitSeconds"/>, and so on; or <see cref="End"/> to finish.
/// </summary>
/// <remarks>One routine object runs once at a time: stop a run still going before starting it again.</remarks>
public sealed class StepRoutine : IEnumerator
{
    /// <summary>Returned by a step to end the routine.</summary>
    public static readonly object End = new();

    private readonly Func<int, object?> _step;
    private int _next;

    public StepRoutine(Func<int, object?> step) => _step = step ?? throw new ArgumentNullException(nameof(step));

    public object? Current { get; private set; }

    /// <summary>Makes the routine start from its first step; returns it, for <see cref="Behaviour.StartRoutine"/>.</summary>
    public StepRoutine Restart()
    {
        _next = 0;
        Current = null;
        return this;
    }

    public bool MoveNext()
    {
        var next = _step(_next++);
        if (ReferenceEquals(next, End)) { Current = null; return false; }
        Current = next;
        return true;
    }

    void IEnumerator.Reset() => Restart();
}
