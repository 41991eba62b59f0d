using System.Numerics;
using Haunt.Engine.Animation;
using Haunt.Engine.Core;
using Haunt.Engine.Scenes;

namespace Haunt.Engine.Physics;

/// <summary>
/// Ragdoll bodies on a person's humanoid rig: hips, spine, head, upper and lower arms and legs, joined by
/// limited joints. Kinematic while the person's animator is enabled: they follow the animation but stay out of
/// the physics world (nothing touches or hits them, and they cost nothing), since the person's own collider
/// stands for it then. Disabling the animator makes them dynamic from the pose and motion they had, and a force
/// on the hips or the spine then flings the person.
/// </summary>
/// <remarks>
/// Parts of one ragdoll never collide with each other nor with other colliders on the person. The bodies are
/// made when the component is created, on the rig's rest pose; their rigid bodies are those of the bone objects
/// (<see cref="Animator.GetBoneTransform"/> then <c>GetComponent&lt;Rigidbody&gt;()</c>).
/// </remarks>
public sealed class Ragdoll : Behaviour, ObjectCloner.ICloneHook
{
    internal readonly int GroupId = World.Current is { } w ? ++w.Ids.RagdollGroups : 0;
    private readonly List<Rigidbody> _parts = new();
    private bool _built;

    /// <summary>Total mass of the parts, shared out like a person's.</summary>
    public float Mass { get; set; } = 60f;
    /// <summary>Linear drag of every part.</summary>
    public float Drag { get; set; } = 0.05f;
    /// <summary>Layer of the parts; −1 puts them on the person's own layer.</summary>
    /// <remarks>A game that changes the person's layer at run time (to hide it from a query) wants the parts elsewhere.</remarks>
    public int PartLayer { get; set; } = -1;
    /// <summary>Whether the parts are kinematic now (following the animation).</summary>
    public bool IsKinematic => _parts.Count > 0 && _parts[0].IsKinematic;
    public IReadOnlyList<Rigidbody> Parts => _parts;
    /// <summary>Whether the person's animator drives the rig now.</summary>
    internal bool IsAnimated => GetComponent<Animator>() is { IsActiveAndEnabled: true };

    // bone, parent body bone, mass share (a person's: trunk half, thighs a tenth each), then the cone its axis may
    // tilt in and the twist about that axis, in degrees: a stiff spine, a neck that nods, shoulders that swing
    // wide, hips a little less. Knees and elbows are one-way hinges instead.
    private static readonly (HumanBone bone, HumanBone parent, float share, float cone, float twist)[] Layout =
    [
        (HumanBone.Hips, HumanBone.Hips, 0.16f, 0f, 0f),
        (HumanBone.Spine, HumanBone.Hips, 0.30f, 20f, 15f),
        (HumanBone.Head, HumanBone.Spine, 0.08f, 40f, 50f),
        (HumanBone.LeftUpperArm, HumanBone.Spine, 0.03f, 85f, 45f),
        (HumanBone.LeftLowerArm, HumanBone.LeftUpperArm, 0.025f, 0f, 0f),
        (HumanBone.RightUpperArm, HumanBone.Spine, 0.03f, 85f, 45f),
        (HumanBone.RightLowerArm, HumanBone.RightUpperArm, 0.025f, 0f, 0f),
        (HumanBone.LeftUpperLeg, HumanBone.Hips, 0.11f, 60f, 30f),
        (HumanBone.LeftLowerLeg, HumanBone.LeftUpperLeg, 0.06f, 0f, 0f),
        (HumanBone.RightUpperLeg, HumanBone.Hips, 0.11f, 60f, 30f),
        (HumanBone.RightLowerLeg, HumanBone.RightUpperLeg, 0.06f, 0f, 0f),
    ];

    // Bends about the person's right axis from the hanging rest pose: a forearm swings forward (negative),
    // a shin backward (positive); neither straightens past the rest pose by more than a few degrees.
    private const float ElbowMin = -145f, ElbowMax = 3f, KneeMin = -3f, KneeMax = 145f;

    protected override void OnCreate() => Build();

    // A person hidden when the level loads gets its ragdoll then, out of the world, rather than in the frame it is shown.
    internal override void OnAttached()
    {
        base.OnAttached();
        if (!_built && GameObject.Scene is { IsLoaded: true } && !GameObject.ActiveInHierarchy) Build();
    }

    internal override void OnDetached()
    {
        base.OnDetached();
        World.Running.Physics.RemoveRagdoll(this);
    }

    // The person's pose at the last two steps: parts that leave the animation take up its motion.
    private Vector3 _position, _fromPosition;
    private Quaternion _rotation, _fromRotation;
    private float _stepLength;
    private int _samples;

    /// <summary>Called before each physics step.</summary>
    internal void TrackStep(float dt)
    {
        _fromPosition = _position;
        _fromRotation = _rotation;
        _position = Transform.Position;
        _rotation = Transform.Rotation;
        _stepLength = dt;
        if (_samples < 2) _samples++;
        WakeIfAsleepInAir();
    }

    /// <summary>How the person turned over the last step, in radians per second, held to a tumble's pace.</summary>
    /// <remarks>A walker that snaps round to a new heading turns a half circle in one step; a limp body that took that
    /// as its spin would fling its hands and feet off at tens of metres a second.</remarks>
    internal Vector3 AngularVelocity
    {
        get
        {
            if (_samples < 2) return Vector3.Zero;
            var w = PhysicsBody.TurnVelocity(_fromRotation, _rotation, _stepLength, out _);
            float length = w.Length();
            return length > MaxTakenSpin ? w * (MaxTakenSpin / length) : w;
        }
    }

    /// <summary>The most spin, in radians per second, that parts leaving the animation take from the person's turn.</summary>
    private const float MaxTakenSpin = 6f;

    /// <summary>The velocity a point carried by the person had over the last step; a jump of more than a unit is a teleport.</summary>
    internal Vector3 VelocityAt(Vector3 point)
    {
        if (_samples < 2) return Vector3.Zero;
        var moveBy = _position - _fromPosition;
        var linear = moveBy.LengthSquared() > 1f ? Vector3.Zero : moveBy / _stepLength;
        return linear + Vector3.Cross(AngularVelocity, point - _position);
    }

    /// <summary>Whether <paramref name="rb"/> is one of the parts.</summary>
    internal bool Owns(Rigidbody rb) => _parts.Contains(rb);

    /// <summary>The rigid body on a bone, or null.</summary>
    public Rigidbody? PartOf(HumanBone bone) => Bone(bone)?.GetComponent<Rigidbody>();

    private Transform? Bone(HumanBone bone)
    {
        var rig = GetComponent<HumanoidRig>();
        if (rig != null) return rig.GetBone(bone);
        var animator = GetComponent<Animator>();
        return animator != null ? animator.GetBoneTransform(bone) : Transform.FindDeep(bone.ToString());
    }

    private void Build()
    {
        if (_built) return;
        _built = true;
        var animator = GetComponent<Animator>();
        bool hidden = !GameObject.ActiveInHierarchy;
        // A hidden person's animator is not running yet; it will be once the person is shown.
        bool kinematic = animator != null && (hidden ? animator.Enabled : animator.IsActiveAndEnabled);
        float scale = (GetComponent<HumanoidRig>()?.Height ?? 1.8f) / 1.8f;
        foreach (var (bone, _, share, _, _) in Layout)
        {
            var t = Bone(bone);
            if (t == null) continue;
            // A scene may put the body on a bone itself, to refer to it; the part's collider is still added.
            var rb = t.GetComponent<Rigidbody>();
            if (rb == null || t.GetComponent<Collider>() == null) rb = AddPart(t, bone, scale, PartLayer >= 0 ? PartLayer : GameObject.Layer, rb);
            if (hidden) World.Running.Physics.PrepareHidden(t.GameObject);
            else if (rb.Body == null) rb.Refresh(); // a body the scene gave is made now, so that its joints are
            rb.Mass = MathF.Max(0.1f, Mass * share);
            rb.Drag = Drag;
            rb.IsKinematic = kinematic;
            _parts.Add(rb);
        }
        World.Running.Physics.RefreshGroups(GameObject);
        var physics = World.Running.Physics;
        physics.AddRagdoll(this);
        foreach (var (bone, parent, _, cone, twist) in Layout)
        {
            if (bone == parent) continue;
            var childBone = Bone(bone);
            var child = childBone?.GetComponent<Rigidbody>()?.Body;
            var owner = PartOf(parent)?.Body;
            if (childBone == null || child == null || owner == null) continue;
            var joint = new JointConstraints();
            joint.AddSocket(physics.Jitter, owner.JBody, child.JBody, childBone.Position);
            bool elbow = bone is HumanBone.LeftLowerArm or HumanBone.RightLowerArm;
            bool knee = bone is HumanBone.LeftLowerLeg or HumanBone.RightLowerLeg;
            if (elbow || knee)
                joint.AddHinge(physics.Jitter, owner.JBody, child.JBody, Transform.Right, elbow ? ElbowMin : KneeMin, elbow ? ElbowMax : KneeMax);
            else
            {
                var axis = bone is HumanBone.Spine or HumanBone.Head ? Transform.Up : -Transform.Up;
                joint.AddCone(physics.Jitter, owner.JBody, child.JBody, axis, cone);
                joint.AddTwist(physics.Jitter, owner.JBody, child.JBody, axis, twist);
            }
        }
        if (hidden)
            foreach (var rb in _parts) World.Running.Physics.BodyOfHidden(rb.GameObject)?.Park();
    }

    private static Rigidbody AddPart(Transform t, HumanBone bone, float s, int layer, Rigidbody? rb)
    {
        var go = t.GameObject;
        go.Layer = layer;
        // The body first, so that the collider never passes through the person's own body on its way.
        if (rb == null)
        {
            rb = go.AddComponent<Rigidbody>();
            rb.AngularDrag = 2f; // limbs settle instead of twirling on their joints
        }
        switch (bone)
        {
            case HumanBone.Hips:
                {
                    var box = go.AddComponent<BoxCollider>();
                    box.Size = new Vector3(0.3f, 0.2f, 0.2f) * s;
                    break;
                }
            case HumanBone.Spine:
                {
                    var box = go.AddComponent<BoxCollider>();
                    box.Size = new Vector3(0.34f, 0.42f, 0.2f) * s;
                    box.Center = new Vector3(0, 0.23f, 0) * s;
                    break;
                }
            case HumanBone.Head:
                {
                    var sphere = go.AddComponent<SphereCollider>();
                    sphere.Radius = 0.12f * s;
                    sphere.Center = new Vector3(0, 0.08f, 0) * s;
                    break;
                }
            default:
                {
                    bool arm = bone is HumanBone.LeftUpperArm or HumanBone.LeftLowerArm or HumanBone.RightUpperArm or HumanBone.RightLowerArm;
                    bool lower = bone is HumanBone.LeftLowerArm or HumanBone.RightLowerArm or HumanBone.LeftLowerLeg or HumanBone.RightLowerLeg;
                    float length = (arm ? (lower ? 0.34f : 0.28f) : (lower ? 0.46f : 0.42f)) * s;
                    var capsule = go.AddComponent<CapsuleCollider>();
                    capsule.Radius = (arm ? 0.05f : 0.07f) * s;
                    capsule.Height = length;
                    capsule.Center = new Vector3(0, -length * 0.5f, 0);
                    break;
                }
        }
        return rb;
    }

    /// <summary>Called by the animator on the same object when it is enabled or disabled.</summary>
    internal void OnAnimatorChanged(Animator animator)
    {
        if (!_built) return;
        bool kinematic = animator.IsActiveAndEnabled;
        var carrier = kinematic ? null : Carrier();
        foreach (var rb in _parts)
        {
            if (rb.IsDestroyed) continue;
            rb.IsKinematic = kinematic;
            rb.Body?.ApplySettings(); // the parts leave or join the world with the animator
            // A carrier's own motion is more up to date than the tracked pose: it has met what it landed on this step.
            if (carrier != null && rb.Body != null)
                rb.Velocity = carrier.Velocity + Vector3.Cross(carrier.AngularVelocity, rb.Transform.Position - carrier.Transform.Position);
        }
        // After the parts took the person's motion: taking the carrier's colliders away rebuilds the bodies below it.
        if (!kinematic) ReleaseCarrier();
    }

    /// <summary>
    /// A person thrown whole by a body of its own (a scene's push on the person's rigid body) goes limp in flight:
    /// the parts take that body's motion (the person's tracked pose carries it), and the body stops and steps out of the way of everything else.
    /// </summary>
    private void ReleaseCarrier()
    {
        var carrier = Carrier();
        if (carrier == null) return;
        carrier.IsKinematic = true;
        foreach (var c in GameObject.Components)
            if (c is Collider { IsTrigger: false } collider) collider.Enabled = false;
    }

    /// <summary>The person's own dynamic rigid body that carries it whole, if it has one.</summary>
    private Rigidbody? Carrier()
    {
        var carrier = GetComponent<Rigidbody>();
        return carrier == null || carrier.IsKinematic || carrier.Body == null || _parts.Contains(carrier) ? null : carrier;
    }

    /// <summary>A limp ragdoll whose Jitter island fell asleep touching nothing (stopped in mid-air) is woken: it rests only on something.</summary>
    private void WakeIfAsleepInAir()
    {
        if (_parts.Count == 0 || _parts[0].IsDestroyed || _parts[0].Body is not { IsDynamic: true, IsAwake: false }) return;
        for (int i = 0; i < _parts.Count; i++)
            if (!_parts[i].IsDestroyed && _parts[i].Body is { } b && JitterBookkeeping.ContactCount(b.JBody) > 0) return;
        for (int i = 0; i < _parts.Count; i++) if (!_parts[i].IsDestroyed) _parts[i].WakeUp();
    }

    /// <summary>Hands the person to physics (or back to the animator's pose, kinematic).</summary>
    public void SetKinematic(bool kinematic)
    {
        foreach (var rb in _parts) if (!rb.IsDestroyed) rb.IsKinematic = kinematic;
    }

    void ObjectCloner.ICloneHook.CopyFrom(Component source)
    {
        var s = (Ragdoll)source;
        Mass = s.Mass; Drag = s.Drag; PartLayer = s.PartLayer;
    }
}
