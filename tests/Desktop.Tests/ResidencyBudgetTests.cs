using CityRush.Desktop.Rendering;

namespace CityRush.Desktop.Tests;

public class ResidencyBudgetTests
{
    private sealed class Held : ResidentBuffers
    {
        public string Name = "";
    }

    private static (ResidencyBudget<Held> Budget, Held[] Items) Fill(long budget, params (string Name, long Bytes, int LastDrawn)[] items)
    {
        var b = new ResidencyBudget<Held>(budget);
        var held = items.Select(i => new Held { Name = i.Name, Bytes = i.Bytes, LastDrawnFrame = i.LastDrawn }).ToArray();
        foreach (var h in held) b.Add(h);
        return (b, held);
    }

    private static string[] Victims(ResidencyBudget<Held> budget, int frame, int minIdle)
    {
        var victims = new List<Held>();
        budget.ChooseVictims(frame, minIdle, victims);
        return victims.Select(v => v.Name).ToArray();
    }

    // a city that fits keeps every cell however long ago it was seen: freeing by age would upload
    // the cells behind the player again on the way back
    [Fact]
    public void Under_the_budget_nothing_is_freed_however_old()
    {
        var (b, _) = Fill(1000, ("a", 400, 0), ("b", 300, 5), ("c", 300, 10));
        Assert.Equal(1000, b.ResidentBytes);
        Assert.Empty(Victims(b, frame: 1_000_000, minIdle: 300));
    }

    public static TheoryData<int, int, string[]> OverBudget => new()
    {
        // the least recently drawn go first, only as many as bring the rest under the budget
        { 2000, 300, ["oldest", "older"] },
        // one drawn in the last frames stays even when that leaves the budget exceeded
        { 700, 300, ["oldest"] },
        // nothing idle long enough: nothing freed
        { 1000, 1500, [] },
    };

    [Theory, MemberData(nameof(OverBudget))]
    public void Over_the_budget_the_least_recently_drawn_idle_ones_go_first(int frame, int minIdle, string[] expected)
    {
        // 1,300 bytes against 700: 600 must go
        var (b, _) = Fill(700, ("recent", 300, 1000), ("older", 250, 500), ("oldest", 350, 100), ("middle", 400, 900));
        Assert.Equal(expected, Victims(b, frame, minIdle));
    }

    [Fact]
    public void Leaving_and_coming_back_keeps_the_count_and_bytes_true()
    {
        var (b, h) = Fill(10_000, ("a", 100, 0), ("b", 200, 0), ("c", 300, 0), ("d", 400, 0));
        b.Remove(h[1]);      // from the middle: the last takes its place
        b.Remove(h[1]);      // twice: no effect
        b.Remove(h[3]);      // the last
        Assert.Equal(2, b.Count);
        Assert.Equal(400, b.ResidentBytes);
        Assert.False(h[1].IsResident);
        Assert.Equal(["a", "c"], Enumerable.Range(0, b.Count).Select(i => b[i].Name).Order().ToArray());
        b.Add(h[1]);
        b.Add(h[1]);         // already in: counted once
        Assert.Equal(600, b.ResidentBytes);
        b.Remove(h[0]); b.Remove(h[2]); b.Remove(h[1]);
        Assert.Equal(0, b.Count);
        Assert.Equal(0, b.ResidentBytes);
    }

    [Fact]
    public void A_smaller_budget_frees_down_to_it_at_the_next_sweep()
    {
        var (b, _) = Fill(10_000, ("a", 100, 10), ("b", 200, 20), ("c", 300, 30));
        Assert.Empty(Victims(b, 1000, 60));
        b.BudgetBytes = 350;
        Assert.Equal(["a", "b"], Victims(b, 1000, 60));
    }
}
