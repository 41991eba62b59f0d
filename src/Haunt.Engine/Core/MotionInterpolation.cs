using System.Numerics;
using Haunt.Engine.Physics;

namespace Haunt.Engine.Core;

/// <summary>
/// Where to draw objects that move in physics steps: between their poses before and after the last step, at
/// the fraction of a step that is owed. The simulation never sees these poses.
/// </summary>
/// <remarks>
/// Physics runs in fixed steps, frames come more often or less regularly, so an object moved only in steps
/// would stand still on a frame without a step and jump on the next. Drawing it
/// <see cref="Fraction"/> of the way from its pose before the last step to its pose after it, one step
/// behind the simulation, makes it advance by the frame's time every frame.
/// Tracked are objects with a non-kinematic <see cref="Rigidbody"/> and objects with a behaviour that
/// implements <see cref="IMovesInPhysicsSteps"/>; anything below such an object is drawn with it. An object
/// moved since the last step (by a frame callback or a teleport), one that jumped more than
/// <see cref="SnapDistance"/> in a step or changed parent, or one tracked since the last step is drawn
/// where it is. Transforms are only read, never written.
/// </remarks>
public sealed class MotionInterpolation
{
    /// <summary>A step that moves an object farther than this is a teleport: the object is drawn where it lands.</summary>
    public const float SnapDistance = 2f;

    private struct Entry
    {
        public Transform Transform;
        public int Movers;
        public Rigidbody? Body;
        public bool Moving;
        public long PrevStep, CurrStep;
        public Vector3 PrevPos, CurrPos;
        public Quaternion PrevRot, CurrRot;
        public Transform? PrevParent, CurrParent;
    }

    // Room for a busy level's moving objects, so that bodies first shown in play (a ragdoll) do not grow it.
    private Entry[] _entries = new Entry[512];
    private int _count;
    private long _lastStep = -1;

    /// <summary>The fraction of a physics step owed after this frame's steps (0 to 1).</summary>
    public float Fraction { get; private set; }

    /// <summary>How many objects are tracked.</summary>
    public int Count => _count;

    internal void Track(Behaviour b)
    {
        if (b is not IMovesInPhysicsSteps && b is not Rigidbody) return;
        var t = b.Transform;
        int slot = t.InterpolationSlot;
        if (slot < 0)
        {
            if (_count == _entries.Length) Array.Resize(ref _entries, _count * 2);
            slot = _count++;
            _entries[slot] = new Entry { Transform = t, PrevStep = -1, CurrStep = -1 };
            t.InterpolationSlot = slot;
        }
        ref var e = ref _entries[slot];
        if (b is Rigidbody rb) e.Body = rb;
        if (b is IMovesInPhysicsSteps) e.Movers++;
    }

    internal void Untrack(Behaviour b)
    {
        if (b is not IMovesInPhysicsSteps && b is not Rigidbody) return;
        int slot = b.Transform.InterpolationSlot;
        if (slot < 0) return;
        ref var e = ref _entries[slot];
        if (b is Rigidbody && e.Body == b) e.Body = null;
        if (b is IMovesInPhysicsSteps) e.Movers--;
        if (e.Movers > 0 || e.Body != null) return;
        e.Transform.InterpolationSlot = -1;
        int last = --_count;
        if (slot != last)
        {
            _entries[slot] = _entries[last];
            _entries[slot].Transform.InterpolationSlot = slot;
        }
        _entries[last] = default;
    }

    /// <summary>Records the pose of every object that moves in steps, before physics step number <paramref name="step"/>.</summary>
    /// <remarks>
    /// Kinematic bodies without a mover of their own are drawn with whatever carries them and are skipped: a crowd's
    /// ragdoll parts would otherwise have every bone's pose worked out twice a step. One that turns dynamic in the
    /// middle of a step has no pose from before it and is drawn where it is for that frame.
    /// </remarks>
    internal void BeforeStep(long step)
    {
        for (int i = 0; i < _count; i++)
        {
            ref var e = ref _entries[i];
            if (!MovesInSteps(in e)) continue;
            e.PrevPos = e.Transform.Position;
            e.PrevRot = e.Transform.Rotation;
            e.PrevParent = e.Transform.Parent;
            e.PrevStep = step;
        }
    }

    /// <summary>Records the poses after a frame's steps and the fraction of a step still owed.</summary>
    internal void AfterSteps(int steps, long lastStep, float accumulator, float stepLength)
    {
        Fraction = stepLength > 0f ? Math.Clamp(accumulator / stepLength, 0f, 1f) : 0f;
        if (steps == 0) return;
        _lastStep = lastStep;
        for (int i = 0; i < _count; i++)
        {
            ref var e = ref _entries[i];
            e.Moving = MovesInSteps(in e);
            if (!e.Moving) continue;
            e.CurrPos = e.Transform.Position;
            e.CurrRot = e.Transform.Rotation;
            e.CurrParent = e.Transform.Parent;
            e.CurrStep = lastStep;
        }
    }

    private static bool MovesInSteps(in Entry e) => e.Movers > 0 || (e.Body != null && !e.Body.IsKinematic);

    /// <summary>
    /// The rigid motion that takes <paramref name="t"/> from where it is to where it is drawn: that of its
    /// nearest tracked ancestor (or itself), applied after its world matrix. False when it is drawn where it is.
    /// </summary>
    public bool TryGetCorrection(Transform t, out Matrix4x4 correction)
    {
        if (!TryGetMotion(t, out var from, out var turn, out var to))
        {
            correction = Matrix4x4.Identity;
            return false;
        }
        correction = Matrix4x4.CreateTranslation(-from) * Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(to);
        return true;
    }

    /// <summary>The world matrix to draw <paramref name="t"/> with.</summary>
    public Matrix4x4 DrawMatrix(Transform t) =>
        TryGetCorrection(t, out var c) ? t.LocalToWorld * c : t.LocalToWorld;

    /// <summary>The world position and rotation to draw <paramref name="t"/> at (a camera's view, a marker).</summary>
    public void GetDrawPose(Transform t, out Vector3 position, out Quaternion rotation)
    {
        position = t.Position;
        rotation = t.Rotation;
        if (!TryGetMotion(t, out var from, out var turn, out var to)) return;
        position = Vector3.Transform(position - from, turn) + to;
        rotation = Quaternion.Normalize(turn * rotation);
    }

    /// <summary>The world position to draw <paramref name="t"/> at.</summary>
    public Vector3 DrawPosition(Transform t)
    {
        GetDrawPose(t, out var position, out _);
        return position;
    }

    /// <summary>
    /// The correction of <paramref name="t"/>'s nearest moving tracked ancestor (or itself): about the point
    /// <paramref name="from"/> where that ancestor is, turn by <paramref name="turn"/>, then move to <paramref name="to"/>.
    /// </summary>
    private bool TryGetMotion(Transform t, out Vector3 from, out Quaternion turn, out Vector3 to)
    {
        for (var p = t; p != null; p = p.Parent)
        {
            int slot = p.InterpolationSlot;
            if (slot < 0) continue;
            ref var e = ref _entries[slot];
            // Kinematic bodies are carried by whatever moves them: look further up.
            if (!e.Moving) continue;
            return TryInterpolate(ref e, out from, out turn, out to);
        }
        from = to = Vector3.Zero;
        turn = Quaternion.Identity;
        return false;
    }

    private bool TryInterpolate(ref Entry e, out Vector3 from, out Quaternion turn, out Vector3 to)
    {
        from = to = e.CurrPos;
        turn = Quaternion.Identity;
        var t = e.Transform;
        bool usable = e.CurrStep == _lastStep && e.PrevStep == e.CurrStep
                      && e.PrevParent == e.CurrParent && t.Parent == e.CurrParent
                      && Vector3.DistanceSquared(e.PrevPos, e.CurrPos) <= SnapDistance * SnapDistance
                      && t.Position == e.CurrPos && t.Rotation == e.CurrRot;
        if (!usable) return false;
        float f = Fraction;
        to = Vector3.Lerp(e.PrevPos, e.CurrPos, f);
        // Undo the current turn, apply the drawn one (scale is the same in both and cancels).
        turn = Quaternion.Normalize(Quaternion.Slerp(e.PrevRot, e.CurrRot, f) * Quaternion.Conjugate(e.CurrRot));
        return true;
    }
}
