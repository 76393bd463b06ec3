using CityRush.Engine.Core;
using CityRush.Engine.Physics;

namespace CityRush.Game;

/// <summary>A loose prop (cone, barrier, bin) that rests asleep until something touches it, so a
/// street full of them costs the physics nothing while nobody is near.</summary>
public sealed class CarProp : Component
{
    protected override void OnEnable() => GetComponent<RigidBody>()?.Sleep();
}
