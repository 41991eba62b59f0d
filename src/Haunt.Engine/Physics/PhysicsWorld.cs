using System.Numerics;
using System.Text.Json;
using Haunt.Engine.Core;
using Haunt.Engine.Scenes;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using JWorld = Jitter2.World;

namespace Haunt.Engine.Physics;

/// <summary>The physics of a world: bodies, colliders, triggers and queries. Stepped by the frame loop.</summary>
/// <remarks>
/// Each step runs, in order: bodies take up moved transforms, forces and moves; the Jitter world steps
/// single-threaded (so runs repeat exactly); simulated poses are written back to transforms, parents first;
/// trigger overlaps are found; then collision-enter and trigger enter / exit callbacks run.
/// </remarks>
public sealed partial class PhysicsWorld
{
    private readonly World _world;
    internal readonly JWorld Jitter;

    private readonly Dictionary<GameObject, PhysicsBody> _byObject = new();
    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<PhysicsBody> _writeOrder = new();
    private readonly List<int> _depths = new();
    private readonly Dictionary<RigidBodyShape, Collider> _shapeOwners = new(ReferenceEqualityComparer.Instance);
    private readonly List<Collider> _triggers = new();
    private readonly List<Collider> _scratchColliders = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly uint[] _ignoredLayers = new uint[32];
    /// <summary>Walkable grids baked from this scene's static colliders, by floor height.</summary>
    internal readonly Dictionary<int, Navigation.NavGrid> NavGrids = new();

    internal PhysicsWorld(World world)
    {
        _world = world;
        Jitter = new JWorld
        {
            AllowDeactivation = true,
            // Two substeps keep ragdoll joints tight (gaps of about 2 cm instead of 7).
            SubstepCount = 2,
        };
        Jitter.BroadPhaseFilter = new PairFilter(this);
        SceneValueConverters.Register(ReadLayerMask);
        InitQueries();
    }

    /// <summary>World gravity in units per second squared.</summary>
    public Vector3 Gravity { get => Jitter.Gravity.ToN(); set => Jitter.Gravity = value.ToJ(); }

    internal float StepLength => _world.Time.FixedDeltaTime;

    /// <summary>How many objects carry a physics body.</summary>
    public int BodyCount => _bodies.Count;

    // ---- layers ----

    /// <summary>Makes colliders on layers <paramref name="a"/> and <paramref name="b"/> pass through each other (and not trigger).</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if (a is < 0 or > 31 || b is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(a), "layers are 0–31");
        if (ignore) { _ignoredLayers[a] |= 1u << b; _ignoredLayers[b] |= 1u << a; }
        else { _ignoredLayers[a] &= ~(1u << b); _ignoredLayers[b] &= ~(1u << a); }
        foreach (var body in _bodies) body.WakeUp();
    }

    public bool GetIgnoreLayerCollision(int a, int b) => (_ignoredLayers[a & 31] & (1u << (b & 31))) != 0;

    /// <summary>Makes every pair of layers collide again.</summary>
    public void ResetLayerCollisions() => Array.Clear(_ignoredLayers);

    private static LayerMask ReadLayerMask(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Number) return new LayerMask(v.GetInt32());
        if (v.ValueKind != JsonValueKind.Array) throw new FormatException("a layer mask is a number or an array of layer numbers");
        int mask = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int layer) || layer is < 0 or > 31)
                throw new FormatException($"layer {e.GetRawText()} is not a number in 0–31");
            mask |= 1 << layer;
        }
        return new LayerMask(mask);
    }

    // ---- bodies ----

    private readonly List<GameObject> _homes = new();
    private readonly List<GameObject> _rehome = new();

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
        if (!home.IsDestroyed && HomeOf(home) == home)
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
            body.Destroy();
            return;
        }
        if (body == null)
        {
            body = new PhysicsBody(this, home);
            _byObject[home] = body;
            _bodies.Add(body);
        }
        body.Rebuild(rb, _scratchColliders);
        foreach (var c in body.Colliders) if (c.IsTrigger && !_triggers.Contains(c)) _triggers.Add(c);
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

    /// <summary>Re-reads the ragdoll group of every body under <paramref name="root"/>.</summary>
    internal void RefreshGroups(GameObject root)
    {
        foreach (var body in _bodies)
            if (body.GameObject.Transform.IsChildOf(root.Transform))
                body.Group = body.GameObject.GetComponentInParent<Ragdoll>()?.GroupId ?? 0;
    }

    internal PhysicsBody BodyOf(GameObject go) => _byObject.GetValueOrDefault(go);
    internal IReadOnlyList<PhysicsBody> Bodies => _bodies;

    private void RemoveTriggers(PhysicsBody body)
    {
        for (int i = _triggers.Count - 1; i >= 0; i--)
            if (_triggers[i].Body == body || _triggers[i].Body == null) _triggers.RemoveAt(i);
    }

    internal void RememberShape(RigidBodyShape s, Collider c) => _shapeOwners[s] = c;

    /// <summary>Drops a collider's shapes from the lookup; the caller takes them out of their Jitter body.</summary>
    internal void ForgetShapes(Collider c)
    {
        foreach (var s in c.Shapes) _shapeOwners.Remove(s);
        c.Shapes.Clear();
    }

    internal void UpdateTree(PhysicsBody body)
    {
        foreach (var s in body.JBody.Shapes) Jitter.DynamicTree.Update(s);
    }

    internal Collider ColliderOf(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape) return null;
        if (shape.RigidBody?.Tag is PhysicsBody { Colliders.Count: 1 } single) return single.Colliders[0];
        return _shapeOwners.GetValueOrDefault(shape);
    }

    // ---- stepping ----

    /// <summary>One step of <paramref name="dt"/> seconds, then the contact callbacks.</summary>
    internal void Step(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].BeforeStep(dt);
        if (_rehome.Count > 0)
        {
            for (int i = 0; i < _rehome.Count; i++) if (!_rehome[i].IsDestroyed) Refresh(_rehome[i]);
            _rehome.Clear();
        }
        _pendingContacts.Clear();
        Jitter.Step(dt, multiThread: false);
        WriteBack();
        FindTriggerPairs();
        DispatchContacts();
        DispatchTriggers();
    }

    private void WriteBack()
    {
        // Parents first: writing a parent moves its children, which then write their own pose.
        _writeOrder.Clear(); _depths.Clear();
        foreach (var b in _bodies)
        {
            if (b.Owner == null) continue;
            int d = b.Depth();
            int at = _writeOrder.Count;
            while (at > 0 && _depths[at - 1] > d) at--;
            _writeOrder.Insert(at, b); _depths.Insert(at, d);
        }
        foreach (var b in _writeOrder) b.AfterStep();
        foreach (var b in _bodies) b.MarkSynced();
    }

    /// <summary>Called after the old scene's objects are gone and before the new scene is built.</summary>
    internal void OnSceneUnloaded()
    {
        _pendingContacts.Clear();
        PrunePairs(_pairs, _pairKeys);
        NavGrids.Clear();
    }

    private sealed class PairFilter(PhysicsWorld physics) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            var ca = physics.ColliderOf(a);
            var cb = physics.ColliderOf(b);
            if (ca == null || cb == null) return true;
            if (ca.IsTrigger || cb.IsTrigger) return false; // triggers are found by the trigger pass
            var ba = ca.Body; var bb = cb.Body;
            if (ba == bb) return false;
            if (ba != null && bb != null && ba.Group != 0 && ba.Group == bb.Group) return false;
            return !physics.GetIgnoreLayerCollision(ca.GameObject.Layer, cb.GameObject.Layer);
        }
    }
}
