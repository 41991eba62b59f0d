using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Rendering;
using Haunt.Engine.Scenes;

namespace Haunt.Engine.Animation;

/// <summary>
/// The humanoid bone hierarchy under a person: hips, spine, chest, neck, head, upper and lower arms, hands,
/// upper and lower legs and feet, each a child object named after its <see cref="HumanBone"/>.
/// </summary>
/// <remarks>
/// The person's origin is at its feet and it faces +Z. Bones that already exist (placed in a scene file or a
/// prefab) are kept; missing ones are made when the rig is created. The rest pose has the arms hanging and
/// every bone's axes aligned with the person. A <see cref="RiggedRenderer"/> on the same object whose bone
/// list is empty receives the bones in <see cref="HumanBone"/> order.
/// </remarks>
public sealed class HumanoidRig : Behaviour, ObjectCloner.ICloneHook
{
    private readonly Transform[] _bones = new Transform[HumanBones.Count];
    private readonly Vector3[] _restPosition = new Vector3[HumanBones.Count];
    private readonly Quaternion[] _restRotation = new Quaternion[HumanBones.Count];
    private bool _built;

    /// <summary>Standing height in units; the bones are placed for it.</summary>
    public float Height { get; set; } = 1.8f;

    /// <summary>The bone's transform (null for a bone the rig lacks).</summary>
    public Transform GetBone(HumanBone bone) { Build(); return _bones[(int)bone]; }

    internal Vector3 RestPosition(int bone) => _restPosition[bone];
    internal Quaternion RestRotation(int bone) => _restRotation[bone];

    protected override void OnCreate() => Build();

    /// <summary>Builds (or finds) the bones under a person; safe to call more than once.</summary>
    public static HumanoidRig AddTo(GameObject person, float height = 1.8f)
    {
        var rig = person.GetComponent<HumanoidRig>() ?? person.AddComponent<HumanoidRig>();
        if (!rig._built) rig.Height = height;
        rig.Build();
        return rig;
    }

    /// <summary>Makes the missing bones and records the rest pose. Does nothing once built.</summary>
    public void Build()
    {
        if (_built || GameObject == null) return;
        _built = true;
        float s = Height / 1.8f;
        Place(HumanBone.Hips, null, new Vector3(0, 0.95f, 0) * s);
        Place(HumanBone.Spine, HumanBone.Hips, new Vector3(0, 0.12f, 0) * s);
        Place(HumanBone.Chest, HumanBone.Spine, new Vector3(0, 0.18f, 0) * s);
        Place(HumanBone.Neck, HumanBone.Chest, new Vector3(0, 0.2f, 0) * s);
        Place(HumanBone.Head, HumanBone.Neck, new Vector3(0, 0.1f, 0) * s);
        foreach (var (side, x) in new[] { (0, -1f), (1, 1f) })
        {
            var upperArm = side == 0 ? HumanBone.LeftUpperArm : HumanBone.RightUpperArm;
            Place(upperArm, HumanBone.Chest, new Vector3(0.2f * x, 0.15f, 0) * s);
            Place(upperArm + 1, upperArm, new Vector3(0, -0.28f, 0) * s);
            Place(upperArm + 2, upperArm + 1, new Vector3(0, -0.26f, 0) * s);
            var upperLeg = side == 0 ? HumanBone.LeftUpperLeg : HumanBone.RightUpperLeg;
            Place(upperLeg, HumanBone.Hips, new Vector3(0.1f * x, -0.05f, 0) * s);
            Place(upperLeg + 1, upperLeg, new Vector3(0, -0.42f, 0) * s);
            Place(upperLeg + 2, upperLeg + 1, new Vector3(0, -0.42f, 0) * s);
        }
        for (int i = 0; i < HumanBones.Count; i++)
        {
            _restPosition[i] = _bones[i].LocalPosition;
            _restRotation[i] = _bones[i].LocalRotation;
        }
        GetComponent<Animator>()?.RigBuilt();
        var renderer = GetComponent<RiggedRenderer>();
        if (renderer != null && renderer.Bones.Count == 0)
        {
            renderer.Bones.AddRange(_bones);
            renderer.RootBone ??= _bones[0];
        }
    }

    private void Place(HumanBone bone, HumanBone? parent, Vector3 localPosition)
    {
        var parentTransform = parent.HasValue ? _bones[(int)parent.Value] : Transform;
        var name = HumanBones.Names[(int)bone];
        var existing = Transform.FindDeep(name);
        if (existing == null)
        {
            var go = GameObject.Scene == null ? new GameObject(name, template: true) : new GameObject(name, GameObject.Scene);
            go.Layer = GameObject.Layer;
            go.Transform.SetParent(parentTransform, keepWorldPose: false);
            go.Transform.LocalPosition = localPosition;
            existing = go.Transform;
        }
        _bones[(int)bone] = existing;
    }

    void ObjectCloner.ICloneHook.CopyFrom(Component source) => Height = ((HumanoidRig)source).Height;
}
