using CityRush.Engine.Core;

namespace CityRush.Game;

/// <summary>Marks a traffic vehicle; it carries no data or behaviour of its own.</summary>
public sealed class TrafficData : Component
{
}
