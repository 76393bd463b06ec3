using System.Reflection;
using System.Runtime.CompilerServices;
using CityRush.Engine.Core;

namespace CityRush.Game.Tests.Core;

/// <summary>
/// The game keeps its managers and a little state in static fields, which outlive a test. The test
/// reset (<see cref="GameStatics.Reset"/>) must put every one of them back, or one test leaks into
/// the next: this finds each mutable static of the game and of the platform layer, dirties it, and
/// checks the reset restores it. A new static field fails here until the reset clears it.
/// </summary>
public class StaticResetTests
{
    private static readonly Assembly[] Checked = [typeof(MenuManager).Assembly, typeof(CityRush.Platform.Vehicles.MobileControlSetting).Assembly];

    private static IEnumerable<FieldInfo> MutableStatics() =>
        Checked.SelectMany(a => a.GetTypes())
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute)) && !t.IsGenericTypeDefinition)
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsInitOnly && !f.IsLiteral && !f.IsDefined(typeof(ThreadStaticAttribute)));

    private static object Dirty(FieldInfo field, object? clean)
    {
        var type = Nullable.GetUnderlyingType(field.FieldType) ?? field.FieldType;
        if (type == typeof(int)) return (int)clean! + 7;
        if (type == typeof(float)) return (float)clean! + 1.5f;
        if (type == typeof(bool)) return !(bool)clean!;
        if (type == typeof(string)) return (string?)clean + "-dirty";
        if (type.IsEnum) return Enum.ToObject(type, Convert.ToInt64(clean) + 1); // named or not, it differs
        if (typeof(Component).IsAssignableFrom(type) && !type.IsAbstract) return Activator.CreateInstance(type)!;
        throw new InvalidOperationException($"{field.DeclaringType!.Name}.{field.Name} is a static of type {type.Name} this test cannot dirty: make it readonly or teach the test");
    }

    [Fact]
    public void The_test_reset_puts_back_every_mutable_static_of_the_game()
    {
        GameStatics.Reset();
        var fields = MutableStatics().ToList();
        Assert.NotEmpty(fields);
        var clean = fields.ToDictionary(f => f, f => f.GetValue(null));
        try
        {
            foreach (var f in fields) f.SetValue(null, Dirty(f, clean[f]));

            GameStatics.Reset();

            var left = fields.Where(f => !Equals(f.GetValue(null), clean[f])).Select(f => $"{f.DeclaringType!.Name}.{f.Name}").ToList();
            Assert.True(left.Count == 0, "not cleared by the test reset: " + string.Join(", ", left));
        }
        finally
        {
            foreach (var f in fields) f.SetValue(null, clean[f]);
        }
    }
}
