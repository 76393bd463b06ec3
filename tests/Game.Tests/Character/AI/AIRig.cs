using System.Numerics;
using CityRush.Game.Character;
using com.korvane.games;

namespace CityRush.Game.Tests.Character.AI;

/// <summary>The foot rig with enemies: builds gunmen, fist fighters and walls, and measures what they do.</summary>
public static class AIRig
{
    public static kvControlAIShooter Shooter(this FootRig rig, Vector3 at, float yaw = 180f, string name = "Gunman") =>
        AIBuilder.BuildShooter(rig.World, name, at, yaw, CharacterLook.Variant(2));

    public static MeleeAI Fighter(this FootRig rig, Vector3 at, float yaw = 180f, string name = "Boxer") =>
        AIBuilder.BuildMelee(rig.World, name, at, yaw, CharacterLook.Variant(3));

    public static void Wall(this FootRig rig, Vector3 center, Vector3 size) => rig.Box("Wall", center, size);

    /// <summary>Degrees between the AI's heading and the flat direction to <paramref name="point"/>.</summary>
    public static float AngleTo(this AIMotor ai, Vector3 point)
    {
        var to = point - ai.Transform.Position; to.Y = 0f;
        var f = ai.Transform.Forward; f.Y = 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(to), Vector3.Normalize(f)), -1f, 1f)) * 57.29578f;
    }

    public static float FlatDistance(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();
}
