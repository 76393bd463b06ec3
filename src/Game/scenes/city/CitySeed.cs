using CityRush.Engine.Core;

namespace CityRush.Game.Scenes.City;

/// <summary>
/// The seed the city is laid out and its traffic run from, when the run was given one (--seed);
/// without it every run builds the same city from <see cref="Default"/>.
/// </summary>
public sealed class CitySeed(int seed) : IEngineSystem
{
    public const int Default = 2026;

    public int Seed { get; } = seed;

    /// <summary>The seed a world's city is built from.</summary>
    public static int Of(World world) => world.GetSystem<CitySeed>()?.Seed ?? Default;
}
