using CityRush.Engine.Events;
using CityRush.Game.Character;

namespace com.korvane.games;

/// <summary>Health that also tells listeners when its maximum changes (the HUD's bar length, a car's
/// armour upgrade). Sits on characters and on vehicles alike.</summary>
public class kvHealthController : CharacterHealth
{
    public GameEvent<float> onChangeMaxHealth = new();

    public override void ChangeMaxHealth(float value)
    {
        float before = maxHealth;
        base.ChangeMaxHealth(value);
        if (maxHealth != before || maxHealth == value) onChangeMaxHealth.Invoke(value);
    }
}
