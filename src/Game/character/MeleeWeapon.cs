using System.Numerics;
using CityRush.Engine.Core;

namespace CityRush.Game.Character;

/// <summary>A blade, bat or the bare fist: where it hits (<see cref="tip"/>) and how hard.</summary>
public class MeleeWeapon : Component
{
    public InventoryItem? item;
    /// <summary>The striking end; the hand itself for a fist.</summary>
    public Transform? tip;
    public float weakDamage = 8f;
    public float strongDamage = 14f;
    /// <summary>Radius of the striking sphere round the tip and along the blade.</summary>
    public float hitRadius = 0.35f;
    /// <summary>Share of a blow a guard with this weapon stops (0..1).</summary>
    public float defenseRate = 0.7f;

    public Vector3 TipPosition => (tip ?? Transform).Position;
}
