namespace Haunt.Engine.Animation;

/// <summary>Bones of the humanoid rig; each is a child object of that name.</summary>
public enum HumanBone
{
    Hips, Spine, Chest, Neck, Head,
    LeftUpperArm, LeftLowerArm, LeftHand, RightUpperArm, RightLowerArm, RightHand,
    LeftUpperLeg, LeftLowerLeg, LeftFoot, RightUpperLeg, RightLowerLeg, RightFoot,
}

/// <summary>The four limb goals of the IK pass.</summary>
public enum IKGoal { LeftHand, RightHand, LeftFoot, RightFoot }

internal static class HumanBones
{
    public const int Count = 17;
    public static readonly string[] Names = Enum.GetNames<HumanBone>();
}
