namespace CityRush.Engine.Animation;

/// <summary>The bones every humanoid character has, addressed the same way whatever its bones are
/// called. <see cref="Count"/> is the number of bones, not a bone.</summary>
public enum HumanBone
{
    Hips,
    Spine,
    Chest,
    Neck,
    Head,
    LeftUpperArm,
    LeftLowerArm,
    LeftHand,
    RightUpperArm,
    RightLowerArm,
    RightHand,
    LeftUpperLeg,
    LeftLowerLeg,
    LeftFoot,
    RightUpperLeg,
    RightLowerLeg,
    RightFoot,
    Count,
}

public static class HumanBones
{
    public const int Count = (int)HumanBone.Count;

    private static readonly HumanBone[] ParentOf =
    {
        HumanBone.Count,          // Hips: the top of the skeleton
        HumanBone.Hips,           // Spine
        HumanBone.Spine,          // Chest
        HumanBone.Chest,          // Neck
        HumanBone.Neck,           // Head
        HumanBone.Chest,          // LeftUpperArm
        HumanBone.LeftUpperArm,   // LeftLowerArm
        HumanBone.LeftLowerArm,   // LeftHand
        HumanBone.Chest,          // RightUpperArm
        HumanBone.RightUpperArm,  // RightLowerArm
        HumanBone.RightLowerArm,  // RightHand
        HumanBone.Hips,           // LeftUpperLeg
        HumanBone.LeftUpperLeg,   // LeftLowerLeg
        HumanBone.LeftLowerLeg,   // LeftFoot
        HumanBone.Hips,           // RightUpperLeg
        HumanBone.RightUpperLeg,  // RightLowerLeg
        HumanBone.RightLowerLeg,  // RightFoot
    };

    private static readonly string[] Names = BuildNames();

    private static string[] BuildNames()
    {
        var names = new string[Count];
        for (int i = 0; i < Count; i++) names[i] = ((HumanBone)i).ToString();
        return names;
    }

    /// <summary>The bone this one hangs from in a humanoid; <see cref="HumanBone.Count"/> for the hips.</summary>
    public static HumanBone Parent(HumanBone bone) => IsBone(bone) ? ParentOf[(int)bone] : HumanBone.Count;

    /// <summary>The usual object name of the bone ("LeftUpperArm"); the procedural humanoid uses it.</summary>
    public static string NameOf(HumanBone bone) => IsBone(bone) ? Names[(int)bone] : "";

    public static bool IsBone(HumanBone bone) => bone >= 0 && bone < HumanBone.Count;

    public static bool TryParse(string name, out HumanBone bone)
    {
        for (int i = 0; i < Count; i++)
            if (string.Equals(Names[i], name, StringComparison.OrdinalIgnoreCase)) { bone = (HumanBone)i; return true; }
        bone = HumanBone.Count;
        return false;
    }
}
