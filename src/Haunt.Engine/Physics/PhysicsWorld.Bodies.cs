using Haunt.Engine.Core;

namespace Haunt.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<GameObject> _homes = new();
    private readonly List<GameObject> _rehome = new();
    // Bodies of hidden objects, out of the world until their object is shown again.
    private readonly Dictionary<GameObject, PhysicsBody> _parked = new();

    /// <summary>Asks for the colliders of <paramref name="go"/> to find their body again after the step's first pass.</summary>
    internal void QueueRehome(GameObject go)
    {
        if (!_rehome.Contains(go)) _rehome.Add(go);
    }

    /// <summary>Brings the bodies touched by a change on <paramref name="go"/> in line with their live components.</summary>
    /// <remarks>A collider lives in the body of the nearest live rigid body at or above its object; without one, in a
    /// static body of its own object. A change may move colliders between bodies, so every body involved is rebuilt.</remarks>
    internal void Refresh(GameObject go)
    {
        _writeOrderDirty = true;
        _steppingDirty = true;
        _homes.Clear();
        AddHome(HomeOf(go));
        AddHome(go);
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider { Body: not null } c) AddHome(c.Body.GameObject);
        if (go.GetComponent<Rigidbody>() != null) AddSubtreeHomes(go.Transform);
        for (int i = 0; i < _homes.Count; i++) RebuildHome(_homes[i]);
    }

    private void AddHome(GameObject go)
    {
        if (!_homes.Contains(go)) _homes.Add(go);
    }

    private void AddSubtreeHomes(Transform t)
    {
        var comps = t.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Collider c) continue;
            AddHome(HomeOf(c.GameObject));
            if (c.Body != null) AddHome(c.Body.GameObject);
        }
        for (int i = 0; i < t.ChildCount; i++) AddSubtreeHomes(t.GetChild(i));
    }

    /// <summary>The object whose body a collider on <paramref name="go"/> belongs to.</summary>
    internal static GameObject HomeOf(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            if (LiveRigidbody(t.GameObject) != null) return t.GameObject;
        return go;
    }

    private static Rigidbody LiveRigidbody(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Rigidbody { IsActiveAndEnabled: true, IsDestroyed: false } r) return r;
        return null;
    }

    private static void AddLiveColliders(GameObject go, List<Collider> into)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider { IsActiveAndEnabled: true, IsDestroyed: false } c) into.Add(c);
    }

    /// <summary>Colliders below a rigid body's object, down to the next object with a rigid body of its own.</summary>
    private static void AddCompoundColliders(Transform t, List<Collider> into)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (LiveRigidbody(child.GameObject) != null) continue;
            AddLiveColliders(child.GameObject, into);
            AddCompoundColliders(child, into);
        }
    }

    private void RebuildHome(GameObject home)
    {
        Rigidbody rb = null;
        _scratchColliders.Clear();
        // A hidden object's components are all on their way out, whichever has been told first.
        if (!home.IsDestroyed && home.ActiveInHierarchy && HomeOf(home) == home)
        {
            rb = LiveRigidbody(home);
            AddLiveColliders(home, _scratchColliders);
            if (rb != null) AddCompoundColliders(home.Transform, _scratchColliders);
        }
        _byObject.TryGetValue(home, out var body);
        if (body != null) RemoveTriggers(body);
        if (rb == null && _scratchColliders.Count == 0)
        {
            if (body == null) return;
            _byObject.Remove(home);
            _bodies.Remove(body);
            if (!home.IsDestroyed && !home.ActiveInHierarchy && body.CanPark && _parked.TryAdd(home, body)) body.Park();
            else body.Destroy();
            return;
        }
        if (body == null)
        {
            if (!_parked.Remove(home, out body)) body = new PhysicsBody(this, home);
            _byObject[home] = body;
            _bodies.Add(body);
        }
        body.Rebuild(rb, _scratchColliders);
        foreach (var c in body.Colliders) if (c.IsTrigger && !_triggers.Contains(c)) _triggers.Add(c);
    }

    /// <summary>Destroys the parked body of a hidden object whose rigid body or collider is destroyed.</summary>
    internal void ForgetParked(GameObject home)
    {
        if (home != null && _parked.Remove(home, out var body)) body.Destroy();
    }

    internal void ForgetParked(PhysicsBody body)
    {
        if (body != null && _parked.TryGetValue(body.GameObject, out var parked) && parked == body) ForgetParked(body.GameObject);
    }

    /// <summary>Builds a body's shapes again after one of its child colliders moved within it.</summary>
    internal void Reshape(PhysicsBody body)
    {
        RemoveTriggers(body);
        _scratchColliders.Clear();
        _scratchColliders.AddRange(body.Colliders);
        body.Rebuild(body.Owner, _scratchColliders);
        foreach (var c in body.Colliders) if (c.IsTrigger && !_triggers.Contains(c)) _triggers.Add(c);
    }
}
