/*
 * Checks the layering of the program in two ways: by the assemblies that the compiled engine and
 * platform refer to, and by searching source files for forbidden names. Sources lists the files
 * under a folder of the repository, and Offenders returns those whose text matches a pattern, so a
 * failure names the files to look at. A last test uses reflection to check that systems taking
 * part in the frame use an order listed in SystemOrder. The source checks need the tests to run
 * from somewhere below the folder that holds the solution file.
 */
using System.Text.RegularExpressions;
using CityRush.Engine.Core;

namespace CityRush.Game.Tests.Architecture;

/// <summary>
/// The layers point one way: the engine knows nothing of the platform layer or the game, and inside
/// the game only the scenes know the scenes (everything else is built from them, not the other way).
/// </summary>
public class ArchitectureTests
{
    private static readonly Regex ScenesName = new(@"\bCityRush\.Game\.Scenes\b", RegexOptions.Compiled);
    /// <summary>
    /// The search runs over plain text, so a name in a comment or a string counts as a reference
    /// too.
    /// </summary>
    private static readonly Regex GameOrPlatformName = new(@"\bCityRush\.(Game|Platform)\b|\bnamespace\s+(Velka|com\.korvane)", RegexOptions.Compiled);

    /// <summary>
    /// Climbs from the folder of the test binaries until it meets the solution file, so the tests
    /// do not depend on the current directory.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "CityRush.sln"))) return dir.FullName;
        throw new InvalidOperationException("CityRush.sln not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Separators on both sides of "obj" and "bin" leave out just those build folders and not, say,
    /// a folder called "objects".
    /// </summary>
    private static IEnumerable<string> Sources(string folder) =>
        Directory.EnumerateFiles(Path.Combine(RepositoryRoot(), folder), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")
                     && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"));

    private static string[] Offenders(IEnumerable<string> files, Regex forbidden) =>
        files.Where(f => forbidden.IsMatch(File.ReadAllText(f)))
             .Select(f => Path.GetRelativePath(RepositoryRoot(), f)).ToArray();

    [Fact]
    public void The_engine_refers_to_no_platform_or_game_type()
    {
        // The C# compiler records an assembly here only if its types are really used, so a mere
        // project reference would not show. The source search below also catches names that leave
        // no trace in the binary, such as constants.
        var references = typeof(World).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToArray();
        Assert.DoesNotContain("CityRush.Platform", references);
        Assert.DoesNotContain("CityRush.Game", references);
        Assert.Empty(Offenders(Sources("src/Engine"), GameOrPlatformName));
    }

    [Fact]
    public void The_platform_layer_refers_to_no_game_type()
    {
        var references = typeof(CityRush.Platform.Tweening.TweenSystem).Assembly.GetReferencedAssemblies().Select(a => a.Name);
        Assert.DoesNotContain("CityRush.Game", references);
    }

    [Fact]
    public void Nothing_in_the_game_outside_the_scenes_refers_to_the_scenes()
    {
        // The closing separator limits the exemption to the scenes folder itself; a sibling such
        // as "scenes2" would still be searched. The comparison is case-sensitive.
        var scenes = Path.Combine("src", "Game", "scenes") + Path.DirectorySeparatorChar;
        var outside = Sources("src/Game").Where(f => !Path.GetRelativePath(RepositoryRoot(), f).StartsWith(scenes, StringComparison.Ordinal));
        Assert.Empty(Offenders(outside, ScenesName));
    }

    private static readonly string[] FramePoints =
        [nameof(IEngineSystem.BeginFrame), nameof(IEngineSystem.PhysicsStep), nameof(IEngineSystem.AfterFrame), nameof(IEngineSystem.EndFrame)];

    [Fact]
    public void Every_system_that_takes_part_in_the_frame_has_its_row_in_the_order_table()
    {
        // The cast unboxes each value, so every public field of SystemOrder must be a static int
        // or this line throws.
        var rows = typeof(SystemOrder).GetFields().Select(f => (int)f.GetValue(null)!).ToHashSet();
        var systems = new[] { typeof(World).Assembly, typeof(CityRush.Platform.Tweening.TweenSystem).Assembly, typeof(GameStats).Assembly }
            .SelectMany(a => a.GetTypes())
            .Where(t => t is { IsClass: true, IsAbstract: false } && typeof(IEngineSystem).IsAssignableFrom(t));
        var strays = new List<string>();
        foreach (var type in systems)
        {
            // one that only keeps state (a marker, a registry cleared on a scene load) needs no place in the frame
            var map = type.GetInterfaceMap(typeof(IEngineSystem));
            // A frame method that the class does not implement maps back to the default body on
            // IEngineSystem, so its declaring type is the interface. Any other declaring type, a
            // base class included, means the system does work in the frame.
            bool inFrame = map.TargetMethods.Any(m => m.DeclaringType != typeof(IEngineSystem) && FramePoints.Contains(m.Name));
            if (!inFrame) continue;
            // made without running its constructor, only to read its slot; it must not be finalised either
            var system = (IEngineSystem)System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(type);
            GC.SuppressFinalize(system);
            // Order is read from an object whose fields are all zero, so a slot stored by a
            // constructor or an initialiser would read as 0 here.
            if (!rows.Contains(system.Order)) strays.Add($"{type.Name} ({system.Order})");
        }
        Assert.True(strays.Count == 0, "systems ordered by a number of their own, not a row of SystemOrder: " + string.Join(", ", strays));
    }
}
