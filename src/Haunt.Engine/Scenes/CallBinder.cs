using System.Reflection;

namespace Haunt.Engine.Scenes;

/// <summary>
/// Turns a public instance method with no parameter or one into a typed delegate once, when a scene file is
/// read, so that calling it from an event list costs a delegate call: reflection's invoke allocates its
/// argument array and, on the first calls of each method, its invoker.
/// </summary>
internal static class CallBinder
{
    private static readonly MethodInfo Action0 = Binder(nameof(BindAction0));
    private static readonly MethodInfo Func0 = Binder(nameof(BindFunc0));
    private static readonly MethodInfo Action1 = Binder(nameof(BindAction1));
    private static readonly MethodInfo Func1 = Binder(nameof(BindFunc1));

    // The binders are this class's own methods, named by nameof: always there.
    private static MethodInfo Binder(string name) => typeof(CallBinder).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!;

    public static Action<object, object?> Bind(MethodInfo m)
    {
        var ps = m.GetParameters();
        if (m.DeclaringType is { IsValueType: false, ContainsGenericParameters: false } target && ps.Length <= 1
            && Array.TrueForAll(ps, p => !p.ParameterType.IsByRef && !p.ParameterType.IsPointer && !p.ParameterType.IsByRefLike)
            && !m.ReturnType.IsByRef && !m.ReturnType.IsPointer && !m.ReturnType.IsByRefLike)
        {
            bool returns = m.ReturnType != typeof(void);
            var binder = ps.Length == 0
                ? (returns ? Func0.MakeGenericMethod(target, m.ReturnType) : Action0.MakeGenericMethod(target))
                : (returns ? Func1.MakeGenericMethod(target, ps[0].ParameterType, m.ReturnType) : Action1.MakeGenericMethod(target, ps[0].ParameterType));
            return (Action<object, object?>)binder.Invoke(null, [m])!;
        }
        // Anything unusual keeps the reflection call.
        if (ps.Length == 0) return (t, _) => m.Invoke(t, null);
        return (t, a) => m.Invoke(t, [a]);
    }

    private static Action<object, object?> BindAction0<T>(MethodInfo m)
    {
        var d = m.CreateDelegate<Action<T>>();
        return (t, _) => d((T)t);
    }

    private static Action<object, object?> BindFunc0<T, R>(MethodInfo m)
    {
        var d = m.CreateDelegate<Func<T, R>>();
        return (t, _) => d((T)t);
    }

    private static Action<object, object?> BindAction1<T, A>(MethodInfo m)
    {
        var d = m.CreateDelegate<Action<T, A?>>();
        return (t, a) => d((T)t, (A?)a);
    }

    private static Action<object, object?> BindFunc1<T, A, R>(MethodInfo m)
    {
        var d = m.CreateDelegate<Func<T, A?, R>>();
        return (t, a) => d((T)t, (A?)a);
    }
}
