namespace CityRush.Engine.Animation;

/// <summary>The bones a layer may move (an upper-body layer leaves the legs to the layer below).</summary>
public sealed class BoneMask
{
    private readonly bool[] _human = new bool[HumanBones.Count];
    private readonly HashSet<string> _names = new(StringComparer.Ordinal);

    public static BoneMask Of(params HumanBone[] bones)
    {
        var m = new BoneMask();
        foreach (var b in bones) m.Include(b);
        return m;
    }

    /// <summary>Spine up: spine, chest, neck, head and both arms.</summary>
    public static BoneMask UpperBody() => Of(HumanBone.Spine, HumanBone.Chest, HumanBone.Neck, HumanBone.Head,
        HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand,
        HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand);

    public static BoneMask ArmsOnly() => Of(HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand,
        HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand);

    public BoneMask Include(HumanBone bone)
    {
        if (HumanBones.IsBone(bone)) _human[(int)bone] = true;
        return this;
    }

    /// <summary>Includes a bone that is not a humanoid bone, by object name.</summary>
    public BoneMask Include(string boneName)
    {
        if (!string.IsNullOrEmpty(boneName)) _names.Add(boneName);
        return this;
    }

    public bool Includes(HumanBone bone) => HumanBones.IsBone(bone) && _human[(int)bone];
    public bool Includes(string boneName) => _names.Contains(boneName);
}
