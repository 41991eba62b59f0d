using System.Collections;
using System.Numerics;

namespace Haunt.Engine.Core;

/// <summary>
/// A component with an <see cref="Enabled"/> flag and the engine's callbacks.
/// </summary>
/// <remarks>
/// Override only the callbacks you need; the engine finds the overridden ones once per type and keeps
/// one dense list per callback. Each frame runs, in this order:
/// 1. a scene load requested in the previous frame is applied;
/// 2. <see cref="OnStart"/> for every behaviour enabled since the last frame;
/// 3. physics steps of 0.02 s while time is owed: <see cref="OnPhysicsStep"/>, the world step, then
///    <see cref="OnTriggerEnter"/>, <see cref="OnTriggerExit"/> and <see cref="OnCollisionEnter"/>;
/// 4. <see cref="OnUpdate"/>;
/// 5. timed routines whose wait is over;
/// 6. animation and <see cref="OnAnimatorIK"/>;
/// 7. <see cref="OnLateUpdate"/>;
/// 8. destruction of what was destroyed this frame, then drawing.
/// <see cref="OnCreate"/> and <see cref="OnEnabled"/> run when the object is loaded or created active,
/// or at once for a behaviour added at run time. Routines and delayed invokes belong to their behaviour
/// and are dropped when it is disabled or destroyed or its object is hidden.
/// </remarks>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Created, Started, Live, StartQueued;
    internal BehaviourCallbacks Callbacks;
    internal int RoutineCount;

    /// <summary>Whether this behaviour takes part in callbacks; the object must also be active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (GameObject != null && GameObject.Scene != null && GameObject.Scene.IsLoaded) Refresh();
        }
    }

    /// <summary>Scene-callable form of <see cref="Enabled"/>.</summary>
    public void SetEnabled(bool value) => Enabled = value;

    public bool IsActiveAndEnabled => Live;

    protected virtual void OnCreate() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnDisabled() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnTriggerEnter(Physics.Collider other) { }
    protected internal virtual void OnTriggerExit(Physics.Collider other) { }
    protected internal virtual void OnCollisionEnter(Physics.Collision collision) { }
    protected internal virtual void OnAnimatorIK(int layer) { }
    protected virtual void OnDestroyed() { }

    internal override void OnAttached() => Refresh();
    internal override void OnHierarchyActiveChanged() => Refresh();

    /// <summary>Brings the live state in line with enabled and active flags, running the callbacks.</summary>
    internal void Refresh()
    {
        if (IsDestroyed || GameObject.Scene == null || !GameObject.Scene.IsLoaded) return;
        bool shouldLive = _enabled && GameObject.ActiveInHierarchy;
        if (GameObject.ActiveInHierarchy && !Created)
        {
            Created = true;
            Callbacks = CallbackTable.Find(GetType());
            try { OnCreate(); } catch (Exception e) { CallbackFailure.Report(this, nameof(OnCreate), e); }
            if (IsDestroyed) return;
            shouldLive = _enabled && GameObject.ActiveInHierarchy;
        }
        if (shouldLive == Live) return;
        Live = shouldLive;
        var world = World.Running;
        if (Live)
        {
            world.Register(this);
            try { OnEnabled(); } catch (Exception e) { CallbackFailure.Report(this, nameof(OnEnabled), e); }
        }
        else
        {
            world.Unregister(this);
            world.Routines.StopAll(this);
            try { OnDisabled(); } catch (Exception e) { CallbackFailure.Report(this, nameof(OnDisabled), e); }
        }
    }

    internal override void OnDetached()
    {
        if (Live)
        {
            Live = false;
            World.Running.Unregister(this);
            try { OnDisabled(); } catch (Exception e) { CallbackFailure.Report(this, nameof(OnDisabled), e); }
        }
        World.Running.Routines.StopAll(this);
        if (!Created) return;
        try { OnDestroyed(); } catch (Exception e) { CallbackFailure.Report(this, nameof(OnDestroyed), e); }
    }

    // ---- routines ----

    /// <summary>Starts a timed routine owned by this behaviour; it runs to its first wait at once.</summary>
    /// <remarks>A routine yields <c>null</c> (one frame), <see cref="WaitSeconds"/>, an <see cref="IWaitable"/>,
    /// an <see cref="IEnumerator"/> (a nested routine run to its end) or a <see cref="RoutineHandle"/>.</remarks>
    public RoutineHandle StartRoutine(IEnumerator routine)
    {
        if (!Live) return default;
        return World.Running.Routines.Start(this, routine);
    }

    public void StopRoutine(RoutineHandle handle) => World.Running.Routines.Stop(handle);
    public void StopAllRoutines() => World.Running.Routines.StopAll(this);

    /// <summary>Calls a parameterless method of this behaviour by name after <paramref name="delay"/> game seconds.</summary>
    public void Invoke(string methodName, float delay)
    {
        var call = MethodCache.Parameterless(GetType(), methodName)
                   ?? throw new MissingMethodException(GetType().Name, methodName);
        if (Live) World.Running.Routines.StartDelayedCall(this, call, delay);
    }

    /// <summary>Invokes <paramref name="e"/> once after <paramref name="delay"/> game seconds, at the earliest next frame.</summary>
    /// <remarks>Runs as a routine of this behaviour: stopped with its routines, not by <see cref="CancelInvoke"/>. Allocates nothing.</remarks>
    public void InvokeAfter(GameEvent e, float delay)
    {
        if (Live && e != null) World.Running.Routines.StartDelayedEvent(this, e, delay);
    }

    /// <summary>Stops every delayed invoke and routine of this behaviour.</summary>
    public void CancelInvoke() => World.Running.Routines.StopDelayedCalls(this);

    // ---- conveniences that read well inside components ----

    protected static void Destroy(GameObject? obj, float delay = 0f) => GameObject.Destroy(obj, delay);
    protected static void Destroy(Component? c, float delay = 0f) => GameObject.Destroy(c, delay);
    protected static GameObject Instantiate(GameObject template, Transform? parent = null) => GameObject.Instantiate(template, parent);
    protected static GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        GameObject.Instantiate(template, position, rotation, parent);
    protected static T? FindFirst<T>(bool includeInactive = false) where T : class => World.Running.FindFirst<T>(includeInactive);
    protected static void FindAll<T>(List<T> results, bool includeInactive = false) where T : class => World.Running.FindAll(results, includeInactive);
}
