using CityRush.Bench;

// Benchmarks of the game's hot paths. Each prints its figures as plain lines.
//   dotnet run -c Release --project bench/Bench -- [name ...]
var all = BenchRegistry.All;
// the game's code compiled ahead, as the game does from its start (SLOW_FRAMES_WARM=0: not), so the
// figures are of the frames the player gets
if (Environment.GetEnvironmentVariable("SLOW_FRAMES_WARM") != "0") CityRush.Engine.Diagnostics.CodeWarmup.Start(CityRush.Desktop.GameSetup.CodeAssemblies).Wait();
var wanted = args.Length == 0 ? all.Keys.ToArray() : args;
foreach (var name in wanted)
{
    if (!all.TryGetValue(name, out var run)) { Console.Error.WriteLine($"unknown benchmark {name}; known: {string.Join(", ", all.Keys)}"); return 2; }
    Console.WriteLine($"== {name}");
    run();
}
return 0;
