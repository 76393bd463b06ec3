using CityRush.Game.Character;

namespace com.korvane.games;

/// <summary>A ladder whose entry spot can follow the climber's height (a ladder entered part way up).</summary>
public class kvTriggerLadderAction : LadderTrigger
{
    public bool isStaticEnterMatchTarget = true;
    public float enterMatchTargetYOffset = 0.1f;
}
