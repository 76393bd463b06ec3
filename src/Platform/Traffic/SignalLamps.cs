using CityRush.Engine.Core;
using CityRush.Engine.Rendering;

namespace CityRush.Platform.Traffic;

/// <summary>
/// Shows the traffic's lights on the junctions' lamp heads: each light group of a junction has a
/// red, an amber and a green lamp material shared by its heads, lit or dimmed as the light
/// changes. Only a change touches a material (and a colour change costs the merged city nothing).
/// </summary>
public sealed class SignalLamps : Component
{
    public TrafficManager? traffic;

    public readonly record struct Head(int Junction, int Group, Material Red, Material Amber, Material Green);

    private readonly List<Head> _heads = new();
    private readonly List<int> _shown = new();

    public static readonly Color RedOn = new(1f, 0.12f, 0.08f), AmberOn = new(1f, 0.68f, 0.05f), GreenOn = new(0.15f, 1f, 0.35f);
    private static readonly Color Off = new(0.09f, 0.09f, 0.1f);

    public void Add(int junction, int group, Material red, Material amber, Material green)
    {
        _heads.Add(new Head(junction, group, red, amber, green));
        _shown.Add(-1);
    }

    public IReadOnlyList<Head> Heads => _heads;

    protected override void OnAfterFrame()
    {
        var signals = traffic?.Signals;
        if (signals == null) return;
        for (int i = 0; i < _heads.Count; i++)
        {
            var h = _heads[i];
            int state = (int)signals.StateOf(h.Junction, h.Group);
            if (state == _shown[i]) continue;
            _shown[i] = state;
            h.Red.Color = state == (int)SignalState.Red ? RedOn : Off;
            h.Amber.Color = state == (int)SignalState.Amber ? AmberOn : Off;
            h.Green.Color = state == (int)SignalState.Green ? GreenOn : Off;
        }
    }
}
