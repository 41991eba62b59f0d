using System.Numerics;

namespace Haunt.Engine.Core;

/// <summary>
/// Position, rotation and scale of a game object, relative to its parent, with ordered children.
/// </summary>
/// <remarks>
/// The world pose is cached and recomputed lazily when this transform or an ancestor changes.
/// Scale is applied per axis before rotation; a non-uniform scale under a rotated parent is treated
/// as axis-aligned, which is all the game's dioramas need.
/// </remarks>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();

    private bool _worldDirty = true;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _worldScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    /// <summary>Whether <see cref="_localToWorld"/> lags the world pose: it is built only when a matrix is asked for.</summary>
    private bool _matrixStale = true;

    /// <summary>This object's place in its world's <see cref="MotionInterpolation"/>, or −1 when not tracked.</summary>
    internal int InterpolationSlot = -1;

    private int _version;

    /// <summary>Goes up when this transform's world pose changes, its own or through an ancestor.</summary>
    /// <remarks>
    /// Reading it brings the world pose up to date, which cleans every ancestor too. So a dirty transform's version has
    /// not been read since it went up, nor has any descendant's, and a pose changing again needs no new number: that is
    /// what lets marking stop at a subtree that is dirty already.
    /// </remarks>
    internal int Version
    {
        get { UpdateWorld(); return _version; }
    }

    private static int _reparentings;

    /// <summary>Goes up whenever any transform, in any world, changes parent: depths in a hierarchy can only change then.</summary>
    internal static int Reparentings => Volatile.Read(ref _reparentings);

    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;

    /// <summary>Makes room for <paramref name="extra"/> more children, so that parenting them in play allocates nothing.</summary>
    public void ReserveChildren(int extra) => _children.EnsureCapacity(_children.Count + extra);

    /// <summary>The top of this hierarchy.</summary>
    public Transform Root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); } }
    /// <summary>Local rotation as Euler angles in degrees (X pitch, Y yaw, Z roll; applied Z, X, then Y).</summary>
    public Vector3 LocalEulerAngles { get => MathUtil.ToEuler(_localRotation); set => LocalRotation = MathUtil.FromEuler(value); }

    public Vector3 Position
    {
        get { UpdateWorld(); return _worldPosition; }
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { UpdateWorld(); return _worldRotation; }
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles { get => MathUtil.ToEuler(Rotation); set => Rotation = MathUtil.FromEuler(value); }

    /// <summary>The product of the scales down the hierarchy (approximate under rotated non-uniform parents).</summary>
    public Vector3 LossyScale { get { UpdateWorld(); return _worldScale; } }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            UpdateWorld();
            // Most reads want a position or a turn (physics, sight, steering): the matrix is built for those that draw
            // or place a child.
            if (_matrixStale)
            {
                _localToWorld = Matrix4x4.CreateScale(_worldScale) * Matrix4x4.CreateFromQuaternion(_worldRotation)
                                * Matrix4x4.CreateTranslation(_worldPosition);
                _matrixStale = false;
            }
            return _localToWorld;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Back => -Forward;
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Left => -Right;
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Down => -Up;

    /// <summary>Sets world position and rotation in one go.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Re-parents this transform. With <paramref name="keepWorldPose"/> the world pose is kept.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{GameObject.Name}' under its own descendant.");

        Vector3 pos = Position; Quaternion rot = Rotation; Vector3 scale = LossyScale;
        bool wasActive = GameObject.ActiveInHierarchy;
        _parent?._children.Remove(this);
        var oldScene = GameObject.Scene;
        _parent = parent;
        Interlocked.Increment(ref _reparentings);
        if (parent != null) parent._children.Add(this);
        GameObject.OnParentChanged(oldScene, wasActive);
        if (keepWorldPose)
        {
            Position = pos; Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
        }
        else MarkDirty();
    }

    /// <summary>Detaches from the parent, keeping the world pose.</summary>
    public void DetachFromParent() => SetParent(null, true);

    /// <summary>Moves this child to a position among its siblings.</summary>
    public void SetSiblingIndex(int index)
    {
        var list = _parent?._children;
        if (list == null) { GameObject.Scene?.SetRootIndex(GameObject, index); return; }
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? (GameObject.Scene?.RootIndexOf(GameObject) ?? 0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a slash-separated path of names ("Body/Head").</summary>
    public Transform? Find(string path)
    {
        Transform t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t._children) if (c.GameObject.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search of the whole subtree for a name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.GameObject.Name == name) return c;
            var found = c.FindDeep(name);
            if (found != null) return found;
        }
        return null;
    }

    public bool IsChildOf(Transform ancestor)
    {
        for (var p = this; p != null; p = p._parent) if (p == ancestor) return true;
        return false;
    }

    /// <summary>Turns so that forward points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>Rotates by <paramref name="degrees"/> about <paramref name="axis"/> through <paramref name="point"/> (world space).</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathUtil.Deg2Rad * degrees);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    /// <summary>Rotates by Euler degrees, in local space by default.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathUtil.FromEuler(eulerDegrees);
        if (worldSpace) Rotation = q * Rotation; else LocalRotation = _localRotation * q;
    }

    public void Rotate(Vector3 axis, float degrees, bool worldSpace = false)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathUtil.Deg2Rad * degrees);
        if (worldSpace) Rotation = q * Rotation; else LocalRotation = _localRotation * q;
    }

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : Vector3.Transform(delta, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inv);
        return Vector3.Transform(world, inv);
    }

    // A change here moves every descendant's world pose: mark the subtree. A transform that is dirty already has a
    // dirty subtree below it (reading any pose cleans its ancestors), so marking stops there: an animated rig sets
    // every bone in turn, and only the first one walks the skeleton.
    private void MarkDirty()
    {
        _version++;
        if (_worldDirty) return;
        _worldDirty = true;
        for (int i = 0; i < _children.Count; i++)
            if (!_children[i]._worldDirty) _children[i].MarkDirty();
    }

    private void UpdateWorld()
    {
        if (!_worldDirty) return;
        if (_parent == null)
        {
            _worldPosition = _localPosition; _worldRotation = _localRotation; _worldScale = _localScale;
        }
        else
        {
            _worldPosition = _parent.TransformPoint(_localPosition);
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
            _worldScale = _parent.LossyScale * _localScale;
        }
        _matrixStale = true;
        _worldDirty = false;
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;
}
