namespace CityRush.Game.Character;

/// <summary>What a computer-driven person is doing; the run report counts the seconds spent in each.</summary>
public enum AIState
{
    Idle = 0,
    Patrol = 1,
    Investigate = 2,
    Chase = 3,
    Attack = 4,
    Strafe = 5,
    Cover = 6,
    Flee = 7,
    HitReaction = 8,
    Dead = 9,
    /// <summary>Keeping up with its leader (a companion with no foe in sight).</summary>
    Follow = 10,
}

public static class AIStates
{
    public const int Count = 11;
    public static readonly string[] Names = Enum.GetNames<AIState>();
}
