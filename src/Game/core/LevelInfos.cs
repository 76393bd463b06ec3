using CityRush.Engine.Core;

namespace CityRush.Game;

/// <summary>One mission's scene references and settings, held in order by the mission manager
/// (index = mission index). Set by the scene builder.</summary>
public sealed class LevelInfos
{
    /// <summary>Root of the mission's objects; activated when the mission starts.</summary>
    public SceneObject? level;
    /// <summary>Configuration only.</summary>
    public SceneObject? tpsCharecter;
    /// <summary>The opening cut-scene.</summary>
    public SceneObject? timeline;
    /// <summary>Where the on-foot character goes when the cut-scene ends or is skipped.</summary>
    public Transform? startTPSPos;
    /// <summary>Where the player's vehicle goes at the same moment.</summary>
    public Transform? playerPos;
    /// <summary>Length of the opening cut-scene, seconds.</summary>
    public float startAnimationWait;
    /// <summary>Configuration only.</summary>
    public bool isUsingMinimap;
    /// <summary>Target of the minimap route.</summary>
    public Transform? destinationPoint;
    /// <summary>Reward added to "Coins" when the mission is completed.</summary>
    public int levelsCoins;
    /// <summary>Configuration only.</summary>
    public bool isAnimation;
    /// <summary>The closing cut-scene.</summary>
    public SceneObject? endCut;
    /// <summary>The first checkpoint trigger; activated when play begins.</summary>
    public SceneObject? trigerCp;
    /// <summary>Enemy deaths that complete the mission.</summary>
    public int maxDeadCountForAi = 3;
    public string missionTitle = string.Empty;
    public string missionDescription = string.Empty;
}
