using CityRush.Engine.Core;
using CityRush.Engine.Interface;

namespace CityRush.Platform.Minimap;

/// <summary>
/// Marks its object on the minimap as a dot (a mission start, a checkpoint, a vehicle). Disabling
/// the component, or hiding its object, takes the dot off the map.
/// </summary>
public sealed class MinimapItem : Component
{
    public Rgba color = Rgba.FromHex("#F2C230");
    /// <summary>Diameter of the dot in pixels.</summary>
    public float size = 12f;
    /// <summary>Pin the dot to the map's rim while the object is beyond it.</summary>
    public bool keepOnRim = true;

    protected override void OnEnable() => MinimapItems.Of(World).Add(this);
    protected override void OnDisable() => MinimapItems.Of(World).Remove(this);
}

/// <summary>The minimap items shown in a world (those enabled on active objects).</summary>
public sealed class MinimapItems : IEngineSystem
{
    private readonly List<MinimapItem> _items = new();

    public static MinimapItems Of(World world) => world.GetSystem<MinimapItems>() ?? world.AddSystem(new MinimapItems());

    public IReadOnlyList<MinimapItem> Items => _items;
    internal void Add(MinimapItem item) { if (!_items.Contains(item)) _items.Add(item); }
    internal void Remove(MinimapItem item) => _items.Remove(item);
}
