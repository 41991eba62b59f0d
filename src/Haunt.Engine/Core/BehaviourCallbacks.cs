/*
 * Finds by reflection which callbacks a behaviour type overrides and packs them into flags, which
 * Behaviour.Refresh stores just before OnCreate; the cache spares later instances the scan.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Haunt.Engine.Core;

/// <summary>Which callbacks a behaviour type overrides, found once per type.</summary>
[Flags]
internal enum BehaviourCallbacks
{
    None = 0,
    Start = 1,
    Update = 2,
    LateUpdate = 4,
    PhysicsStep = 8,
    Contacts = 16,
    AnimatorIK = 32,
}

internal static class CallbackTable
{
    /// <summary>
    /// Concurrent because game threads share it; a type scanned twice in a race gives the same
    /// flags.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, BehaviourCallbacks> Cache = new();

    public static BehaviourCallbacks Find(Type type) => Cache.GetOrAdd(type, Scan);

    private static BehaviourCallbacks Scan(Type type)
    {
        var result = BehaviourCallbacks.None;
        // The strings must match Behaviour's method names, or the flag silently stays unset.
        if (Overrides(type, "OnStart")) result |= BehaviourCallbacks.Start;
        if (Overrides(type, "OnUpdate")) result |= BehaviourCallbacks.Update;
        if (Overrides(type, "OnLateUpdate")) result |= BehaviourCallbacks.LateUpdate;
        if (Overrides(type, "OnPhysicsStep")) result |= BehaviourCallbacks.PhysicsStep;
        // One flag covers all three: overriding only OnTriggerExit still gives Contacts.
        if (Overrides(type, "OnTriggerEnter") || Overrides(type, "OnTriggerExit") || Overrides(type, "OnCollisionEnter"))
            result |= BehaviourCallbacks.Contacts;
        if (Overrides(type, "OnAnimatorIK")) result |= BehaviourCallbacks.AnimatorIK;
        return result;
    }

    private static bool Overrides(Type type, string name)
    {
        // Climbing to Behaviour also finds overrides inherited from intermediate classes.
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            // A method hiding the callback with "new" is its own base definition, so it doesn't
            // count.
            if (m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
        }
        return false;
    }
}
