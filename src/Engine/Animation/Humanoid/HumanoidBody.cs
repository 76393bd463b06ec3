namespace CityRush.Engine.Animation;

/// <summary>
/// Sits on the root of a procedural humanoid: its bone map and the visual parts meant for its bones,
/// so drawing can be attached after the figure is built (<see cref="ProceduralHumanoid"/>).
/// </summary>
public sealed class HumanoidBody : Core.Component
{
    public float height = ProceduralHumanoid.DefaultHeight;
    public HumanoidBoneMap bones = new();
    public List<HumanoidPart> parts = new();
}
