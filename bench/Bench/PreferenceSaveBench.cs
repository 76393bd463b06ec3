using CityRush.Engine.Core;
using CityRush.Engine.Diagnostics;
using CityRush.Engine.Storage;

namespace CityRush.Bench;

/// <summary>What saving progress at the end of a frame costs: a frame that changed nothing (the
/// common case, must allocate nothing), a frame that changed one value (an atomic save, flushed to the
/// disk), and beside it the plain write of the same bytes with no flush and no rename.</summary>
public static class PreferenceSaveBench
{
    private const int Entries = 150; // about what a player who owns every car and part keeps

    public static void Run()
    {
        string dir = Directory.CreateTempSubdirectory("cityrush-bench-prefs-").FullName;
        try
        {
            var store = PreferenceStore.Open(Path.Combine(dir, "preferences.json"), new Log());
            for (int i = 0; i < Entries; i++) store.SetInt($"Car{i % 10}_Key{i}", i);
            store.SetString("PlayerName", "Guest786");
            store.Save();
            var world = new World(preferences: store);

            Measure.Print("frame that changed nothing", Measure.Run(() => world.Step(1f / 60f), warmup: 100, iterations: 5000));
            int n = 0;
            Measure.Print($"frame that changed one of {Entries} values (atomic save, flushed)",
                Measure.Run(() => { store.SetInt("PlayerCurrency", n++); world.Step(1f / 60f); }, warmup: 20, iterations: 300));

            byte[] bytes = File.ReadAllBytes(store.FilePath!);
            string plain = Path.Combine(dir, "plain.json");
            Measure.Print($"plain File.WriteAllBytes of the same {bytes.Length} bytes (no flush, no rename)",
                Measure.Run(() => File.WriteAllBytes(plain, bytes), warmup: 20, iterations: 300));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
