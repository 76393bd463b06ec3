namespace CityRush.Engine.Animation.Rigging;

/// <summary>A group of constraints with one weight (the rider's whole rig fades in and out with it).
/// Its constraints are those listed, or else every constraint on its object and below it.</summary>
public sealed class RigLayer : Core.Component
{
    public float weight = 1f;
    public List<RigConstraint> constraints = new();

    private bool _searched;

    protected override void OnWake() => _searched = false;

    internal IReadOnlyList<RigConstraint> Constraints()
    {
        if (constraints.Count == 0 && !_searched)
        {
            _searched = true;
            constraints.AddRange(GetComponentsInChildren<RigConstraint>(includeInactive: true));
        }
        return constraints;
    }
}
