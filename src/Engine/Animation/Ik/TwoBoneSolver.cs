using System.Numerics;
using CityRush.Engine.Core;

namespace CityRush.Engine.Animation;

/// <summary>
/// Analytic two-bone IK (thigh–shin–foot, upper arm–forearm–hand): bends the middle joint so the
/// chain spans the distance to the target, swings the chain onto it, then turns the chain about
/// the root–target line so the middle joint faces the hint. A target out of reach leaves the
/// chain straight, pointing at it. Everything is in world space on the live transforms.
/// </summary>
public static class TwoBoneSolver
{
    /// <summary>Solves the chain. <paramref name="bendAxisInMid"/> is the joint's hinge in the middle
    /// bone's own axes, used when the chain is straight and the bend side is otherwise unknown.
    /// Returns false (and changes nothing) for bad input: a value that is not a number, or a bone of no length.</summary>
    public static bool Solve(Transform root, Transform mid, Transform tip,
        Vector3 target, float positionWeight, Quaternion targetRotation, float rotationWeight,
        Vector3? hint, float hintWeight, Vector3 bendAxisInMid)
    {
        positionWeight = Clamp01(positionWeight);
        rotationWeight = Clamp01(rotationWeight);
        hintWeight = Clamp01(hintWeight);
        if (!Finite.Is(target) || !Finite.Is(targetRotation) || (hint.HasValue && !Finite.Is(hint.Value))) return false;

        var a = root.Position;
        var b = mid.Position;
        var c = tip.Position;
        float upper = Vector3.Distance(a, b), lower = Vector3.Distance(b, c);
        if (upper < 1e-6f || lower < 1e-6f || !Finite.Is(a) || !Finite.Is(b) || !Finite.Is(c)) return false;

        var goal = Vector3.Lerp(c, target, positionWeight);
        if (positionWeight > 0f)
        {
            // 1. the middle joint's angle that makes the chain as long as the distance to the goal
            float reach = upper + lower;
            float margin = reach * 1e-5f;
            float distance = Math.Clamp(Vector3.Distance(a, goal), MathF.Abs(upper - lower) + margin, reach - margin);
            var toRoot = a - b;
            var toTip = c - b;
            float currentAngle = Angle(toRoot, toTip);
            float cosWanted = (upper * upper + lower * lower - distance * distance) / (2f * upper * lower);
            float wantedAngle = MathF.Acos(Math.Clamp(cosWanted, -1f, 1f));
            var axis = Vector3.Cross(toRoot, toTip);
            if (axis.LengthSquared() < 1e-10f * upper * lower)
            {
                // straight (or folded) chain: bend about the joint's own hinge, made square to the bone
                var along = Vector3.Normalize(toTip);
                axis = Vector3.Transform(bendAxisInMid, mid.Rotation);
                axis -= along * Vector3.Dot(axis, along);
                if (axis.LengthSquared() < 1e-12f) axis = Perpendicular(along);
            }
            axis = Vector3.Normalize(axis);
            var bend = Quaternion.CreateFromAxisAngle(axis, wantedAngle - currentAngle);
            mid.Rotation = Quaternion.Normalize(bend * mid.Rotation);

            // 2. swing the whole chain so the tip lies on the line to the goal
            var swing = FromTo(tip.Position - a, goal - a);
            root.Rotation = Quaternion.Normalize(swing * root.Rotation);

            // 3. turn about the root–goal line so the middle joint faces the hint
            if (hint.HasValue && hintWeight > 0f)
            {
                var line = goal - a;
                if (line.LengthSquared() > 1e-12f)
                {
                    line = Vector3.Normalize(line);
                    var midOff = Flatten(mid.Position - a, line);
                    var hintOff = Flatten(hint.Value - a, line);
                    if (midOff.LengthSquared() > 1e-12f && hintOff.LengthSquared() > 1e-12f)
                    {
                        float turn = SignedAngle(midOff, hintOff, line) * hintWeight;
                        var twist = Quaternion.CreateFromAxisAngle(line, turn);
                        root.Rotation = Quaternion.Normalize(twist * root.Rotation);
                    }
                }
            }
        }
        if (rotationWeight > 0f)
            tip.Rotation = Quaternion.Normalize(Quaternion.Slerp(tip.Rotation, Quaternion.Normalize(targetRotation), rotationWeight));
        return true;
    }

    /// <summary>The hinge of a chain as it stands, in the middle bone's axes (zero when straight).</summary>
    public static Vector3 BendAxisInMid(Transform root, Transform mid, Transform tip)
    {
        var axis = Vector3.Cross(root.Position - mid.Position, tip.Position - mid.Position);
        if (axis.LengthSquared() < 1e-12f) return Vector3.Zero;
        return Vector3.Transform(Vector3.Normalize(axis), Quaternion.Inverse(mid.Rotation));
    }

    /// <summary>The shortest rotation taking direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        if (from.LengthSquared() < 1e-20f || to.LengthSquared() < 1e-20f) return Quaternion.Identity;
        var f = Vector3.Normalize(from);
        var t = Vector3.Normalize(to);
        float dot = Vector3.Dot(f, t);
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f) return Quaternion.CreateFromAxisAngle(Vector3.Normalize(Perpendicular(f)), MathF.PI);
        var axis = Vector3.Cross(f, t);
        return Quaternion.Normalize(new Quaternion(axis, 1f + dot));
    }

    internal static float Angle(Vector3 a, Vector3 b)
    {
        float d = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        return d < 1e-15f ? 0f : MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / d, -1f, 1f));
    }

    internal static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float angle = Angle(from, to);
        return Vector3.Dot(Vector3.Cross(from, to), axis) < 0f ? -angle : angle;
    }

    private static Vector3 Flatten(Vector3 v, Vector3 normal) => v - normal * Vector3.Dot(v, normal);

    internal static Vector3 Perpendicular(Vector3 v)
    {
        var p = Vector3.Cross(v, MathF.Abs(v.Y) < 0.9f * v.Length() ? Vector3.UnitY : Vector3.UnitX);
        return p.LengthSquared() < 1e-20f ? Vector3.UnitX : Vector3.Normalize(p);
    }

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
}
