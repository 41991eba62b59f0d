using System.Numerics;
using Haunt.Engine.Core;

namespace Haunt.Engine.Animation;

/// <summary>Bones of the humanoid rig.</summary>
public enum HumanBone
{
    Hips, Spine, Chest, Neck, Head,
    LeftUpperArm, LeftLowerArm, LeftHand, RightUpperArm, RightLowerArm, RightHand,
    LeftUpperLeg, LeftLowerLeg, LeftFoot, RightUpperLeg, RightLowerLeg, RightFoot,
}

public enum IKGoal { LeftHand, RightHand, LeftFoot, RightFoot }

/// <summary>The state graph of procedural clips driven by named trigger, bool and float parameters.</summary>
public sealed class AnimatorGraph
{
    public string Name { get; init; }
}

/// <summary>Drives a humanoid rig from a state graph; disabling it hands the rig to physics.</summary>
public sealed class Animator : Behaviour
{
    public AnimatorGraph Graph { get; set; }
    public float Speed { get; set; } = 1f;
    public void SetTrigger(string name) { }
    public void ResetTrigger(string name) { }
    public void SetBool(string name, bool value) { }
    public bool GetBool(string name) => false;
    public void SetFloat(string name, float value) { }
    public float GetFloat(string name) => 0f;
    public void SetInteger(string name, int value) { }
    public Transform GetBoneTransform(HumanBone bone) => null;
    public void SetIKPosition(IKGoal goal, Vector3 position) { }
    public void SetIKPositionWeight(IKGoal goal, float weight) { }
    public void SetIKRotation(IKGoal goal, Quaternion rotation) { }
    public void SetIKRotationWeight(IKGoal goal, float weight) { }
}
