namespace Haunt.Engine.Core;

/// <summary>
/// An event whose listeners are set in a scene file (calls of methods on objects and components),
/// plus listeners added in code. Invoking it runs every call in order.
/// </summary>
/// <remarks>
/// In a scene file an event is an array of calls: <c>{ "target": "@id:Type", "method": "Name", "arg": value }</c>.
/// A call whose target has been destroyed is skipped.
/// </remarks>
public sealed class GameEvent
{
    private readonly List<SceneCall> _calls = new();
    private List<Action>? _listeners;

    public int SceneCallCount => _calls.Count;
    public int ListenerCount => _calls.Count + (_listeners?.Count ?? 0);

    public void AddListener(Action listener) => (_listeners ??= new()).Add(listener);
    public void RemoveListener(Action listener) => _listeners?.Remove(listener);
    public void RemoveAllListeners() => _listeners?.Clear();

    internal void AddSceneCall(SceneCall call) => _calls.Add(call);
    internal IReadOnlyList<SceneCall> SceneCalls => _calls;

    /// <summary>Runs every call in order; a call that throws is reported and the rest still run.</summary>
    public void Invoke()
    {
        for (int i = 0; i < _calls.Count; i++)
        {
            var call = _calls[i];
            try { call.Invoke(); }
            catch (Exception e) { CallbackFailure.Report(call.Target, call.Method, e); }
        }
        if (_listeners == null) return;
        for (int i = 0; i < _listeners.Count; i++)
        {
            var listener = _listeners[i];
            try { listener(); }
            catch (Exception e) { CallbackFailure.Report(listener, "listener", e); }
        }
    }

    /// <summary>A copy with the same calls, whose targets are mapped through <paramref name="remap"/>.</summary>
    internal GameEvent CloneWith(Func<object, object> remap)
    {
        var copy = new GameEvent();
        foreach (var c in _calls)
        {
            var target = remap(c.Target);
            if (target is Scenes.ISceneChecked checkedTarget && !ReferenceEquals(target, c.Target)) checkedTarget.OnSceneCallRead(c.Method);
            copy._calls.Add(c.WithTarget(target));
        }
        if (_listeners != null) copy._listeners = new List<Action>(_listeners);
        return copy;
    }
}

/// <summary>One call of a <see cref="GameEvent"/>, bound once when the scene is read.</summary>
internal sealed class SceneCall
{
    public object Target { get; }
    public string Method { get; }
    private readonly Action<object, object?> _invoke;
    private readonly object? _arg;

    public SceneCall(object target, string method, Action<object, object?> invoke, object? arg)
    {
        Target = target; Method = method; _invoke = invoke; _arg = arg;
    }

    public SceneCall WithTarget(object target) => new(target, Method, _invoke, _arg);

    public void Invoke()
    {
        switch (Target)
        {
            case Component c when c.IsDestroyed: return;
            case GameObject g when g.IsDestroyed: return;
        }
        _invoke(Target, _arg);
    }
}
