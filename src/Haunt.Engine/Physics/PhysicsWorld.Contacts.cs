/*
 * Gathers the meetings between colliders and passes them to the behaviours on both sides.
 * RecordContact copies solid contacts into a pending list, which DispatchContacts sorts, sends and
 * empties. Triggers work by comparison: FindTriggerPairs turns the last result into the previous
 * one and builds a new one, then DispatchTriggers sends exits and enters from the difference, so
 * it has to run once after each search. Each pair list has a set with the same keys, and the two
 * must be swapped, cleared and pruned together.
 */
using System.Numerics;
using Haunt.Engine.Core;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Haunt.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Normal points from B towards A and RelativeVelocity is A's velocity minus B's, so both are
    /// negated when B is told.
    /// </summary>
    private readonly struct ContactRecord(PhysicsBody a, PhysicsBody b, Collider? ca, Collider? cb, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        public readonly PhysicsBody A = a, B = b;
        public readonly Collider? ColliderA = ca, ColliderB = cb;   // none: the shape's collider is not known
        public readonly Vector3 Point = point, Normal = normal, RelativeVelocity = relativeVelocity;
    }

    private readonly struct TriggerPair(Collider a, Collider b)
    {
        public readonly Collider A = a, B = b;
        public long Key => PairKey(A, B);
    }

    // Sized for a busy level's contacts and trigger overlaps, so that a crowded moment does not grow them.
    private readonly List<ContactRecord> _pendingContacts = new(64);
    private List<TriggerPair> _pairs = new(64), _previousPairs = new(64);
    private HashSet<long> _pairKeys = new(64), _previousKeys = new(64);

    /// <summary>
    /// The smaller id goes in the upper half, so argument order does not matter: ids 7 and 3 give
    /// (3 &lt;&lt; 32) | 7 either way. Sorting by this key goes by the smaller id first, then by
    /// the larger.
    /// </summary>
    private static long PairKey(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    /// <summary>Copies the first contact of a new pair out of Jitter at once.</summary>
    internal void RecordContact(Arbiter arbiter)
    {
        if (arbiter.Body1.Tag is not PhysicsBody a || arbiter.Body2.Tag is not PhysicsBody b) return;
        ref var d = ref arbiter.Handle.Data;
        Vector3 point, normal;
        if ((d.UsageMask & 0xF) != 0)
        {
            // Each of the low four bits marks a contact slot in use, and the lowest one set wins:
            // a mask of 0b0110 picks Contact1. Contact3 needs no test of its own, since the outer
            // check has shown that one of the four is set.
            var c = (d.UsageMask & 1) != 0 ? d.Contact0 : (d.UsageMask & 2) != 0 ? d.Contact1 : (d.UsageMask & 4) != 0 ? d.Contact2 : d.Contact3;
            point = (arbiter.Body1.Position + c.RelativePosition1).ToN();
            normal = c.Normal.ToN();
        }
        else
        {
            // With no slot in use, the midpoint of the bodies and the line between them stand in.
            // The tiny upward offset keeps Normalize from dividing by zero when both positions
            // coincide; the normal is then straight up.
            point = ((arbiter.Body1.Position + arbiter.Body2.Position) * 0.5f).ToN();
            normal = Vector3.Normalize((arbiter.Body1.Position - arbiter.Body2.Position).ToN() + new Vector3(0, 1e-6f, 0));
        }
        // The normal handed to A points from B towards A.
        if (Vector3.Dot(normal, a.JBody.Position.ToN() - point) < 0) normal = -normal;
        var relative = (arbiter.Body1.Velocity - arbiter.Body2.Velocity).ToN();
        // The arbiter is one pair of shapes: name the colliders that met, not just their bodies.
        var c1 = ColliderOfShapeId(d.Key.Key1);
        var c2 = ColliderOfShapeId(d.Key.Key2);
        // The shape keys may come in the opposite order to the bodies, so they are swapped when
        // the first is not A's. A collider that still does not match its body becomes null, and
        // DispatchContacts falls back to that body's first solid collider.
        if (c1?.Body != a) (c1, c2) = (c2, c1);
        if (c1?.Body != a) c1 = null;
        if (c2?.Body != b) c2 = null;
        _pendingContacts.Add(new ContactRecord(a, b, c1, c2, point, normal, relative));
    }

    private void DispatchContacts()
    {
        // Jitter meets new pairs in hash order, which changes from run to run: tell them in collider order.
        for (int i = 1; i < _pendingContacts.Count; i++)
        {
            // This insertion sort works in place, and its strict comparison keeps records with
            // equal keys in the order they were recorded.
            var item = _pendingContacts[i];
            long key = ContactKey(item);
            int j = i - 1;
            while (j >= 0 && ContactKey(_pendingContacts[j]) > key) { _pendingContacts[j + 1] = _pendingContacts[j]; j--; }
            _pendingContacts[j + 1] = item;
        }
        for (int i = 0; i < _pendingContacts.Count; i++)
        {
            var r = _pendingContacts[i];
            var ca = r.ColliderA ?? r.A.FirstSolidCollider();
            var cb = r.ColliderB ?? r.B.FirstSolidCollider();
            // A callback needs a collider to name on each side. ContactKey gives records lacking
            // one long.MaxValue, which sorts them to the end.
            if (ca == null || cb == null) continue;
            SendCollision(ca, new Collision { Collider = cb, ContactPoint = r.Point, Normal = r.Normal, RelativeVelocity = r.RelativeVelocity });
            // Each side sees the contact from its own view: if A falls at (0, -5, 0) onto a still
            // floor B, A gets that velocity and an upward normal, while B gets (0, 5, 0) and a
            // downward one.
            SendCollision(cb, new Collision { Collider = ca, ContactPoint = r.Point, Normal = -r.Normal, RelativeVelocity = -r.RelativeVelocity });
        }
        _pendingContacts.Clear();
    }

    private static long ContactKey(in ContactRecord r)
    {
        var a = r.ColliderA ?? r.A.FirstSolidCollider();
        var b = r.ColliderB ?? r.B.FirstSolidCollider();
        return a == null || b == null ? long.MaxValue : PairKey(a, b);
    }

    /// <summary>Tells the behaviours of <paramref name="self"/>'s object, and of its rigid body's object if that is another one.</summary>
    private static void SendCollision(Collider self, in Collision collision)
    {
        SendCollision(self.GameObject, collision);
        var body = self.Body?.GameObject;
        if (body != null && body != self.GameObject) SendCollision(body, collision);
    }

    private static void SendCollision(GameObject go, in Collision collision)
    {
        if (go.IsDestroyed) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour { IsActiveAndEnabled: true } b && (b.Callbacks & BehaviourCallbacks.Contacts) != 0)
            {
                // A handler that throws is reported and the loop goes on, so the remaining
                // behaviours are still told.
                try { b.OnCollisionEnter(collision); }
                catch (Exception e) { CallbackFailure.Report(b, nameof(b.OnCollisionEnter), e); }
            }
    }

    // ---- triggers ----

    /// <summary>Finds every collider overlapping a live trigger, whatever the motion of either body.</summary>
    private void FindTriggerPairs()
    {
        (_pairs, _previousPairs) = (_previousPairs, _pairs);
        (_pairKeys, _previousKeys) = (_previousKeys, _pairKeys);
        // After the swap these hold the result from two searches ago, so they are emptied and
        // their storage is reused.
        _pairs.Clear(); _pairKeys.Clear();
        var tree = Jitter.DynamicTree;
        for (int t = 0; t < _triggers.Count; t++)
        {
            var trigger = _triggers[t];
            var tb = trigger.Body;
            // A trigger skipped here adds no pairs, so DispatchTriggers reports those it had last
            // time as exits.
            if (tb == null || !trigger.IsActiveAndEnabled) continue;
            foreach (var s in trigger.Shapes)
            {
                _candidates.Clear();
                var box = s.WorldBoundingBox;
                // The tree query compares bounding boxes and may return shapes that do not touch;
                // the cheap tests below thin them out before the exact one.
                tree.Query(_candidates, box);
                for (int i = 0; i < _candidates.Count; i++)
                {
                    if (_candidates[i] is not Jitter2.Collision.Shapes.RigidBodyShape q) continue;
                    var other = ColliderOf(q);
                    if (other == null || other == trigger || other.Body == null || other.Body == tb || !other.IsActiveAndEnabled) continue;
                    if (GetIgnoreLayerCollision(trigger.GameObject.Layer, other.GameObject.Layer)) continue;
                    long key = PairKey(trigger, other);
                    // A pair can turn up several times, through colliders with several shapes or
                    // when both are triggers and each finds the other. The shared key lets it in
                    // once.
                    if (_pairKeys.Contains(key)) continue;
                    var ob = other.Body.JBody;
                    if (!NarrowPhase.Overlap(s, q, tb.JBody.Orientation, ob.Orientation, tb.JBody.Position, ob.Position)) continue;
                    _pairKeys.Add(key);
                    _pairs.Add(new TriggerPair(trigger, other));
                }
            }
        }
        // Callbacks of one step run in creation order of the colliders, the same on every run.
        for (int i = 1; i < _pairs.Count; i++)
        {
            var item = _pairs[i];
            long key = item.Key;
            int j = i - 1;
            while (j >= 0 && _pairs[j].Key > key) { _pairs[j + 1] = _pairs[j]; j--; }
            _pairs[j + 1] = item;
        }
    }

    private void DispatchTriggers()
    {
        // Exits go out before enters, and a pair found in both searches gets neither.
        for (int i = 0; i < _previousPairs.Count; i++)
        {
            var p = _previousPairs[i];
            if (_pairKeys.Contains(p.Key)) continue;
            SendTrigger(p.A, p.B, enter: false);
            SendTrigger(p.B, p.A, enter: false);
        }
        for (int i = 0; i < _pairs.Count; i++)
        {
            var p = _pairs[i];
            if (_previousKeys.Contains(p.Key)) continue;
            SendTrigger(p.A, p.B, enter: true);
            SendTrigger(p.B, p.A, enter: true);
        }
    }

    /// <summary>Tells the behaviours of <paramref name="self"/>'s object, and of its rigid body's object if that is another one.</summary>
    private static void SendTrigger(Collider self, Collider other, bool enter)
    {
        SendTrigger(self.GameObject, other, enter);
        var body = self.Body?.GameObject;
        if (body != null && body != self.GameObject) SendTrigger(body, other, enter);
    }

    private static void SendTrigger(GameObject go, Collider other, bool enter)
    {
        if (go.IsDestroyed) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour { IsActiveAndEnabled: true } b || (b.Callbacks & BehaviourCallbacks.Contacts) == 0) continue;
            try { if (enter) b.OnTriggerEnter(other); else b.OnTriggerExit(other); }
            catch (Exception e) { CallbackFailure.Report(b, enter ? nameof(b.OnTriggerEnter) : nameof(b.OnTriggerExit), e); }
        }
    }

    /// <summary>Drops pairs whose colliders have left the world, without callbacks (their scene is gone).</summary>
    private static void PrunePairs(List<TriggerPair> pairs, HashSet<long> keys)
    {
        // Walking backwards keeps RemoveAt from shifting entries not yet visited.
        for (int i = pairs.Count - 1; i >= 0; i--)
        {
            if (pairs[i].A.Body != null && pairs[i].B.Body != null) continue;
            // A key left behind would make a returning pair look as if it had been there all
            // along, and its enter would be lost.
            keys.Remove(pairs[i].Key);
            pairs.RemoveAt(i);
        }
    }
}
