using CityRush.Engine.Core;

namespace CityRush.Engine.Rendering;

/// <summary>
/// The sun: a directional light shining along its object's forward (+Z) axis. The renderer lights
/// the scene with one of them (<see cref="RenderEnvironment.sun"/>, else the first active one).
/// </summary>
public sealed class Light : Component
{
    public Color color = new(1f, 0.96f, 0.88f);
    /// <summary>Brightness multiplier; 0 turns the light off.</summary>
    public float intensity = 1f;

    protected override void OnEnable() => RenderSystem.Of(World).Register(this);
    protected override void OnDisable() => RenderSystem.Of(World).Unregister(this);
}
