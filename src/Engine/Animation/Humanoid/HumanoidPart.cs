using System.Numerics;
using CityRush.Engine.Core;

namespace CityRush.Engine.Animation;

public enum PartShape { Box, Capsule, Sphere }

/// <summary>Which paint a part takes, so a renderer can dress a whole figure with a few materials.</summary>
public enum HumanoidPaint { Skin, Shirt, Trousers, Shoes, Hair }

/// <summary>
/// One visual piece of a procedural humanoid, to be hung on a bone by whoever draws it: its shape,
/// size (a capsule's is diameter × length × diameter, standing along the bone's Y), and its centre
/// and rotation in the bone's axes.
/// </summary>
public readonly record struct HumanoidPart(
    string Name,
    HumanBone Bone,
    Transform BoneTransform,
    PartShape Shape,
    Vector3 Size,
    Vector3 Center,
    Quaternion Rotation,
    HumanoidPaint Paint);
