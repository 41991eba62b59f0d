using Haunt.Engine.Core;
using Haunt.Engine.Scenes;

namespace Haunt.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<GameObject> _homes = new();
    private readonly List<GameObject> _rehome = new();
    // Bodies of hidden objects, out of the world until their object is shown again.
    private readonly Dictionary<GameObject, PhysicsBody> _parked = new();

    // Objects whose bodies are brought in line when a hierarchy has finished being shown or hidden.
    private int _refreshesHeld;
    private readonly List<GameObject> _heldRefreshes = new(32);

    /// <summary>Until the matching <see cref="ReleaseRefreshes"/>, changes to colliders and rigid bodies are noted, not applied.</summary>
    internal void HoldRefreshes() => _refreshesHeld++;

    /// <summary>Applies the changes noted since <see cref="HoldRefreshes"/>, in the order they came, once no hold is left.</summary>
    internal void ReleaseRefreshes()
    {
        if (--_refreshesHeld > 0) return;
        for (int i = 0; i < _heldRefreshes.Count; i++)
            if (!_heldRefreshes[i].IsDestroyed) Refresh(_heldRefreshes[i]);
        _heldRefreshes.Clear();
    }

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
        if (_refreshesHeld > 0)
        {
            if (!_heldRefreshes.Contains(go)) _heldRefreshes.Add(go);
            return;
        }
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

    /// <summary>Which components make a body: those live now, or those a hidden object will have live once it is shown.</summary>
    private enum Gather { Live, Shown }

    private static bool Counts(Behaviour b, Gather gather) => !b.IsDestroyed && (gather == Gather.Live ? b.IsActiveAndEnabled : b.Enabled);

    private static Rigidbody? BodyOwner(GameObject go, Gather gather)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Rigidbody r && Counts(r, gather)) return r;
        return null;
    }

    private static Rigidbody? LiveRigidbody(GameObject go) => BodyOwner(go, Gather.Live);

    private static void AddColliders(GameObject go, List<Collider> into, Gather gather)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && Counts(c, gather)) into.Add(c);
    }

    /// <summary>Colliders below a rigid body's object, down to the next object with a rigid body of its own.</summary>
    private static void AddCompoundColliders(Transform t, List<Collider> into, Gather gather)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            // A child hidden on its own stays out of a hidden object's body when that object is shown.
            if (gather == Gather.Shown && !child.GameObject.ActiveSelf) continue;
            if (BodyOwner(child.GameObject, gather) != null) continue;
            AddColliders(child.GameObject, into, gather);
            AddCompoundColliders(child, into, gather);
        }
    }

    private void RebuildHome(GameObject home)
    {
        Rigidbody? rb = null;
        _scratchColliders.Clear();
        // A hidden object's components are all on their way out, whichever has been told first.
        if (!home.IsDestroyed && home.ActiveInHierarchy && HomeOf(home) == home)
        {
            rb = LiveRigidbody(home);
            AddColliders(home, _scratchColliders, Gather.Live);
            if (rb != null) AddCompoundColliders(home.Transform, _scratchColliders, Gather.Live);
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

    /// <summary>
    /// Builds the body of a hidden object from its enabled rigid body and colliders (with those of its children, for a
    /// rigid body), ready for joints; the caller parks it with <see cref="PhysicsBody.Park"/> once they are made, and
    /// showing the object puts it in the world. Null when the object has nothing to build a body from.
    /// </summary>
    internal PhysicsBody? PrepareHidden(GameObject home)
    {
        if (_parked.TryGetValue(home, out var body)) return body;
        var rb = BodyOwner(home, Gather.Shown);
        _scratchColliders.Clear();
        AddColliders(home, _scratchColliders, Gather.Shown);
        if (rb != null) AddCompoundColliders(home.Transform, _scratchColliders, Gather.Shown);
        if (rb == null && _scratchColliders.Count == 0) return null;
        body = new PhysicsBody(this, home);
        body.Rebuild(rb, _scratchColliders);
        _parked[home] = body;
        return body;
    }

    /// <summary>
    /// Builds, out of the world, the bodies of what a level hides when it loads, so that showing it later (a gag's
    /// props, a broken model, a person walking in) puts them back instead of building them in play.
    /// </summary>
    internal void PrepareHiddenBodies(Scene scene)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) PrepareHiddenUnder(roots[i].Transform);
        ReserveForLevel();
    }

    private void PrepareHiddenUnder(Transform t)
    {
        var go = t.GameObject;
        if (go.IsDestroyed) return;
        if (!go.ActiveInHierarchy && !_parked.ContainsKey(go) && HiddenHomeOf(go) == go) PrepareHidden(go)?.Park();
        for (int i = 0; i < t.ChildCount; i++) PrepareHiddenUnder(t.GetChild(i));
    }

    /// <summary>The object a hidden collider's body would belong to once shown: the nearest enabled rigid body at or above it.</summary>
    private static GameObject HiddenHomeOf(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            if (BodyOwner(t.GameObject, Gather.Shown) != null) return t.GameObject;
        return go;
    }

    /// <summary>The body a hidden object keeps out of the world, or null.</summary>
    internal PhysicsBody? BodyOfHidden(GameObject go) => _parked.GetValueOrDefault(go);

    /// <summary>Destroys the parked body of a hidden object whose rigid body or collider is destroyed.</summary>
    internal void ForgetParked(GameObject? home)
    {
        if (home != null && _parked.Remove(home, out var body)) body.Destroy();
    }

    internal void ForgetParked(PhysicsBody? body)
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
