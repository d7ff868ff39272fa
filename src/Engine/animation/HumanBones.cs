namespace MonsterTruck.Engine.Animation;

/// <summary>The bones of a humanoid rig that clips, masks and IK address. Values index pose arrays.</summary>
public enum HumanBodyBones
{
    Hips = 0,
    Spine,
    Chest,
    UpperChest,
    Neck,
    Head,
    LeftShoulder,
    LeftUpperArm,
    LeftLowerArm,
    LeftHand,
    RightShoulder,
    RightUpperArm,
    RightLowerArm,
    RightHand,
    LeftUpperLeg,
    LeftLowerLeg,
    LeftFoot,
    LeftToes,
    RightUpperLeg,
    RightLowerLeg,
    RightFoot,
    RightToes,
    LastBone,
}

/// <summary>The four limb ends that two-bone IK can place.</summary>
public enum AvatarIKGoal { LeftFoot = 0, RightFoot = 1, LeftHand = 2, RightHand = 3 }

public static class HumanBones
{
    public const int Count = (int)HumanBodyBones.LastBone;

    private static readonly string[] Names = BuildNames();

    private static string[] BuildNames()
    {
        var n = new string[Count];
        for (int i = 0; i < Count; i++) n[i] = ((HumanBodyBones)i).ToString();
        return n;
    }

    /// <summary>Default transform name of a bone in a rig (the enum name).</summary>
    public static string NameOf(HumanBodyBones b) => Names[(int)b];

    /// <summary>Upper, lower and end bone of an IK goal's limb.</summary>
    public static (HumanBodyBones upper, HumanBodyBones lower, HumanBodyBones end) Limb(AvatarIKGoal goal) => goal switch
    {
        AvatarIKGoal.LeftHand => (HumanBodyBones.LeftUpperArm, HumanBodyBones.LeftLowerArm, HumanBodyBones.LeftHand),
        AvatarIKGoal.RightHand => (HumanBodyBones.RightUpperArm, HumanBodyBones.RightLowerArm, HumanBodyBones.RightHand),
        AvatarIKGoal.LeftFoot => (HumanBodyBones.LeftUpperLeg, HumanBodyBones.LeftLowerLeg, HumanBodyBones.LeftFoot),
        _ => (HumanBodyBones.RightUpperLeg, HumanBodyBones.RightLowerLeg, HumanBodyBones.RightFoot),
    };
}

/// <summary>Which bones a layer drives. A layer without a mask drives every bone.</summary>
public sealed class AvatarMask
{
    private readonly bool[] bones = new bool[HumanBones.Count];

    public AvatarMask(params HumanBodyBones[] included)
    {
        foreach (var b in included) bones[(int)b] = true;
    }

    public bool this[HumanBodyBones b]
    {
        get => bones[(int)b];
        set => bones[(int)b] = value;
    }

    internal bool Includes(int bone) => bones[bone];

    /// <summary>Chest up: arms, shoulders, neck and head; hips, spine and legs stay with the body layer.</summary>
    public static AvatarMask UpperBody() => new(
        HumanBodyBones.Chest, HumanBodyBones.UpperChest, HumanBodyBones.Neck, HumanBodyBones.Head,
        HumanBodyBones.LeftShoulder, HumanBodyBones.LeftUpperArm, HumanBodyBones.LeftLowerArm, HumanBodyBones.LeftHand,
        HumanBodyBones.RightShoulder, HumanBodyBones.RightUpperArm, HumanBodyBones.RightLowerArm, HumanBodyBones.RightHand);
}
