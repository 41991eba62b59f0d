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
    /// <summary>The bodies a step works on, in the order of <see cref="_bodies"/>: all but resting ragdoll parts, which a crowd has most of.</summary>
    private readonly List<PhysicsBody> _stepping = new();
    private bool _steppingDirty = true;
    private readonly List<PhysicsBody> _writeOrder = new();
    private readonly List<int> _depths = new();
    private bool _writeOrderDirty = true;
    /// <summary>The number of Jitter bodies for which static bodies and spare islands were last given room.</summary>
    private int _islandsReservedFor;
    private int _reparentingsSeen;
    private readonly Dictionary<RigidBodyShape, Collider> _shapeOwners = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ulong, Collider> _shapeIds = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<Collider> _scratchColliders = new();
    private readonly List<IDynamicTreeProxy> _candidates = new(64);
    private readonly uint[] _ignoredLayers = new uint[32];
    /// <summary>Walkable grids baked from this scene's static colliders, by floor height.</summary>
    internal readonly Dictionary<int, Navigation.NavGrid> NavGrids = new();
    /// <summary>Agents that have started in this world, walking or not: walkers steer around all of them.</summary>
    internal readonly List<Navigation.NavAgent> Agents = new();
    /// <summary>The agents by where they stand, laid out once a frame for walkers looking for those near them.</summary>
    internal readonly Navigation.AgentGrid AgentGrid = new();

    internal PhysicsWorld(World world)
    {
        _world = world;
        Jitter = new JWorld
        {
            AllowDeactivation = true,
            // Two substeps keep ragdoll joints tight (gaps of about 2 cm instead of 7).
            SubstepCount = 2,
            // Jitter meets overlapping pairs in the order of a hash seeded anew in every process and shifted by the
            // tree slots earlier bodies left, and solves contacts in that order: sorting them makes a scene play
            // the same in every run, whatever came before it.
            SolveMode = Jitter2.SolveMode.Deterministic,
        };
        Jitter.BroadPhaseFilter = new PairFilter(this);
        Jitter.PostSubStep += SumJointImpulses;
        SceneValueConverters.Register(ReadLayerMask);
        InitQueries();
    }

    /// <summary>World gravity in units per second squared; changing it wakes every body, since a sleeping one would not feel it.</summary>
    public Vector3 Gravity
    {
        get => Jitter.Gravity.ToN();
        set
        {
            if (Jitter.Gravity == value.ToJ()) return;
            Jitter.Gravity = value.ToJ();
            foreach (var body in _bodies) if (body.IsDynamic && !body.IsResting) body.WakeUp();
        }
    }

    internal float StepLength => _world.Time.FixedDeltaTime;

    /// <summary>How many objects carry a physics body.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>How many steps this world has run.</summary>
    internal long StepCount { get; private set; }

    internal void RestingChanged()
    {
        _steppingDirty = true;
        _writeOrderDirty = true;
    }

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

    /// <summary>Re-reads the ragdoll group of every body under <paramref name="root"/>.</summary>
    internal void RefreshGroups(GameObject root)
    {
        foreach (var body in _bodies)
            if (body.GameObject.Transform.IsChildOf(root.Transform))
                body.Group = body.GameObject.GetComponentInParent<Ragdoll>()?.GroupId ?? 0;
    }

    private readonly List<Ragdoll> _ragdolls = new();

    internal void AddRagdoll(Ragdoll ragdoll)
    {
        if (!_ragdolls.Contains(ragdoll)) _ragdolls.Add(ragdoll);
    }

    internal void RemoveRagdoll(Ragdoll ragdoll) => _ragdolls.Remove(ragdoll);

    internal PhysicsBody? BodyOf(GameObject go) => _byObject.GetValueOrDefault(go);
    internal IReadOnlyList<PhysicsBody> Bodies => _bodies;

    private void RemoveTriggers(PhysicsBody body)
    {
        for (int i = _triggers.Count - 1; i >= 0; i--)
            if (_triggers[i].Body == body || _triggers[i].Body == null) _triggers.RemoveAt(i);
    }

    internal void RememberShape(RigidBodyShape s, Collider c)
    {
        _shapeOwners[s] = c;
        _shapeIds[s.ShapeId] = c;
    }

    internal Collider? ColliderOfShapeId(ulong id) => _shapeIds.GetValueOrDefault(id);

    /// <summary>Drops a collider's shapes from the lookup; the caller takes them out of their Jitter body.</summary>
    internal void ForgetShapes(Collider c)
    {
        foreach (var s in c.Shapes) { _shapeOwners.Remove(s); _shapeIds.Remove(s.ShapeId); }
        c.Shapes.Clear();
    }

    internal Collider? ColliderOf(IDynamicTreeProxy? proxy)
    {
        if (proxy is not RigidBodyShape shape) return null;
        if (shape.RigidBody?.Tag is PhysicsBody { Colliders.Count: 1 } single) return single.Colliders[0];
        return _shapeOwners.GetValueOrDefault(shape);
    }

    // ---- stepping ----

    /// <summary>One step of <paramref name="dt"/> seconds, then the contact callbacks.</summary>
    internal void Step(float dt, FrameTimings timings)
    {
        timings.Begin(FrameStage.PhysicsPreStep);
        for (int i = _ragdolls.Count - 1; i >= 0; i--)
            if (_ragdolls[i].IsDestroyed) _ragdolls.RemoveAt(i); else _ragdolls[i].TrackStep(dt);
        if (_steppingDirty) CollectStepping();
        for (int i = 0; i < _stepping.Count; i++) _stepping[i].BeforeStep(dt);
        if (_rehome.Count > 0)
        {
            for (int i = 0; i < _rehome.Count; i++) if (!_rehome[i].IsDestroyed) Refresh(_rehome[i]);
            _rehome.Clear();
        }
        PrepareJoints();
        _pendingContacts.Clear();
        if (Jitter.RigidBodies.Count > _islandsReservedFor)
        {
            JitterBookkeeping.ReserveForCrowd(Jitter);
            _islandsReservedFor = Jitter.RigidBodies.Count;
        }
        timings.End(FrameStage.PhysicsPreStep);
        timings.Begin(FrameStage.PhysicsSolve);
        Jitter.Step(dt, multiThread: false);
        PushOutOfStatics();
        timings.End(FrameStage.PhysicsSolve);
        timings.Begin(FrameStage.PhysicsWriteBack);
        WriteBack();
        timings.End(FrameStage.PhysicsWriteBack);
        timings.Begin(FrameStage.PhysicsTriggers);
        FindTriggerPairs();
        DispatchContacts();
        DispatchTriggers();
        PushOutMadeDynamic();
        BreakOverloadedJoints(dt);
        timings.End(FrameStage.PhysicsTriggers);
        StepCount++;
    }

    /// <summary>Bodies a level may make in play beyond those it loads with (a statue breaking into pieces).</summary>
    private const int BodiesMadeInPlay = 32;

    /// <summary>
    /// Makes room in the step's lists and lookups for every body of the level just built, those of its hidden objects
    /// and a few made in play, so that neither a ragdoll part waking from rest nor a person shown later grows them.
    /// </summary>
    private void ReserveForLevel()
    {
        int n = _bodies.Count + _parked.Count + BodiesMadeInPlay;
        _bodies.EnsureCapacity(n);
        _byObject.EnsureCapacity(n);
        _stepping.EnsureCapacity(n);
        _writeOrder.EnsureCapacity(n);
        _depths.EnsureCapacity(n);
    }

    private void CollectStepping()
    {
        _steppingDirty = false;
        _stepping.Clear();
        foreach (var b in _bodies) if (!b.IsResting) _stepping.Add(b);
    }

    private void WriteBack()
    {
        // Parents first: writing a parent moves its children, which then write their own pose. The order is
        // kept from step to step and sorted again only when bodies come or go or one changes depth.
        // A resting ragdoll part writes nothing and is left out. Depths change only when something changes parent.
        int reparentings = Transform.Reparentings;
        if (!_writeOrderDirty && reparentings != _reparentingsSeen)
            for (int i = 0; i < _writeOrder.Count; i++)
                if (_writeOrder[i].Depth() != _depths[i]) { _writeOrderDirty = true; break; }
        _reparentingsSeen = reparentings;
        if (_writeOrderDirty) SortWriteOrder();
        foreach (var b in _writeOrder) b.AfterStep();
        if (_steppingDirty) CollectStepping();
        foreach (var b in _stepping) b.MarkSynced();
    }

    private void SortWriteOrder()
    {
        _writeOrderDirty = false;
        _writeOrder.Clear(); _depths.Clear();
        foreach (var b in _bodies)
        {
            if (b.Owner == null || b.IsResting) continue;
            int d = b.Depth();
            int at = _writeOrder.Count;
            while (at > 0 && _depths[at - 1] > d) at--;
            _writeOrder.Insert(at, b); _depths.Insert(at, d);
        }
    }

    /// <summary>Called after the old scene's objects are gone and before the new scene is built.</summary>
    internal void OnSceneUnloaded()
    {
        _pendingContacts.Clear();
        _madeDynamic.Clear();
        // The next level's floors and walls are sized at its first step, however many bodies it has.
        _islandsReservedFor = 0;
        _writeOrderDirty = true;
        _steppingDirty = true;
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
