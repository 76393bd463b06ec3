using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Rendering;
using Zeffrin;

namespace CityRush.Game.Scenes.Glue;

/// <summary>Dust blown up from the ground under the rotor: thick when the helicopter is low with its
/// engine running, none above <see cref="Reach"/> metres.</summary>
public sealed class RotorDust : Component
{
    public const float Reach = 18f;
    /// <summary>Particles a second at full engine force right on the ground.</summary>
    public const float MaxRate = 90f;

    public HelicopterController? helicopter;
    public ParticleEmitter? dust;

    protected override void OnFrame()
    {
        if (helicopter == null || dust == null) return;
        float height = helicopter.DistanceToGround;
        float strength = helicopter.EngineForce / 10f * (1f - height / Reach);
        if (height <= 0f || strength <= 0.05f)
        {
            if (dust.IsEmitting) dust.Stop();
            return;
        }
        dust.Transform.Position = helicopter.PointToGround + new Vector3(0f, 0.2f, 0f);
        dust.Transform.Rotation = CityRush.Engine.MathHelpers.LookRotation(Vector3.UnitY, Vector3.UnitZ);
        dust.rate = MaxRate * MathF.Min(strength, 1f);
        if (!dust.IsEmitting) dust.Play();
    }
}
