using CityRush.Game.Character;

namespace com.korvane.games;

/// <summary>The extension's layer between the fighting AI and its melee and firearm kinds: the place
/// where the extension's rules for every fighting AI go. It adds none of its own yet.</summary>
public class kvControlAICombat : CombatAI
{
}
