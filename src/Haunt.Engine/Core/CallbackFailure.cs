using System.Reflection;
using System.Text;

namespace Haunt.Engine.Core;

/// <summary>
/// What the engine does when a callback throws: one log line naming the object's path, the component type,
/// the callback and the message; the behaviour is switched off; the frame and every other object go on.
/// </summary>
/// <remarks>
/// Every place that calls into game code (frame callbacks, contacts, IK, routines, delayed invokes, event
/// lists, tween completions, pointer handlers, scene-loaded listeners) catches and hands the exception here.
/// A behaviour is disabled so that a fault in a per-frame callback is reported once, not sixty times a second.
/// </remarks>
public static class CallbackFailure
{
    /// <summary>Logs the failure of <paramref name="callback"/> on <paramref name="target"/> and disables the behaviour.</summary>
    /// <param name="target">The component, object or listener whose code threw.</param>
    /// <param name="callback">The callback's name as the log shows it.</param>
    /// <param name="exception">What it threw; reflection wrappers are looked through.</param>
    public static void Report(object? target, string callback, Exception exception)
    {
        while (exception is TargetInvocationException { InnerException: { } inner }) exception = inner;
        var component = target as Component;
        var obj = component?.GameObject ?? target as GameObject;
        string path = obj != null ? PathOf(obj) : "(no object)";
        string type = component?.GetType().Name ?? target?.GetType().Name ?? "listener";
        var toDisable = component as Behaviour is { Enabled: true, IsDestroyed: false } b ? b : null;
        Log.Error($"{path} {type}.{callback} threw {exception.GetType().Name}: {exception.Message}" +
                  (toDisable != null ? " (component disabled)" : ""));
        if (toDisable != null) toDisable.Enabled = false;
    }

    /// <summary>The same for a listener added in code: named by its component when it has one, else by the class that wrote it.</summary>
    public static void Report(Delegate listener, string callback, Exception exception)
    {
        if (listener.Target is Component or GameObject) { Report(listener.Target, callback, exception); return; }
        var type = listener.Method.DeclaringType;
        while (type?.DeclaringType != null && type.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false))
            type = type.DeclaringType;
        while (exception is TargetInvocationException { InnerException: { } inner }) exception = inner;
        Log.Error($"(no object) {type?.Name ?? "listener"}.{callback} threw {exception.GetType().Name}: {exception.Message}");
    }

    /// <summary>The object's names from its root down, joined by '/'.</summary>
    public static string PathOf(GameObject obj)
    {
        var sb = new StringBuilder(obj.Name);
        for (var t = obj.Transform.Parent; t != null; t = t.Parent) sb.Insert(0, '/').Insert(0, t.GameObject.Name);
        return sb.ToString();
    }

    /// <summary>A readable name for a routine: the iterator method it came from.</summary>
    internal static string RoutineName(object? routine)
    {
        var name = routine?.GetType().Name ?? "routine";
        int open = name.IndexOf('<'), close = name.IndexOf('>');
        return close > open + 1 && open >= 0 ? name.Substring(open + 1, close - open - 1) : name;
    }
}
