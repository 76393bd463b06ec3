using CityRush.Game.Character;

namespace com.korvane.games;

/// <summary>The extension's control AI: it knows its ragdoll, and it lets other code read its detection
/// settings and switch the navigation agent.</summary>
public class kvControlAI : ControlAI
{
    public bool debugMode;
    private CharacterRagdoll? _ragdoll;

    public override void Init()
    {
        base.Init();
        _ragdoll = GetComponent<CharacterRagdoll>();
    }

    public void SetUseNavMeshAgent(bool enable) => useNavMeshAgent = enable;
    public int GetDetectionLayerMask() => DetectionLayer;
    public List<string> GetDetectionTags() => DetectionTags;
    public int GetObstacleLayerMask() => ObstacleLayer;
    public bool IsRagdolled() => _ragdoll != null && _ragdoll.isActive;
}
