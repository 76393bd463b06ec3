using CityRush.Game.Character;
using CityRush.Game.Scenes.City;

namespace CityRush.Game.Scenes.Foot;

/// <summary>The passers-by's walking lines of a city: its blocks' front pavements.</summary>
public static class CityPavements
{
    public static PavementPlan Plan(CityPlan city, float inset = PavementPlan.DefaultInset)
    {
        var fronts = new List<PavementFront>();
        foreach (var b in city.Blocks)
            if (b != null) fronts.Add(new PavementFront(b.FrontX, b.Inward, b.MinZ, b.MaxZ));
        return PavementPlan.From(fronts, city.KerbHeight, inset);
    }
}
