using System.Runtime.CompilerServices;
using CityRush.Engine.Diagnostics;

namespace CityRush.Engine.Tests.Logging;

public class CodeWarmupTests
{
    private static class NeverCalledBefore
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static int Mix(int a, int b) => (a * 31) ^ (b + 7);
    }

    private sealed class Holder<T>(T value) { public T Get() => value; }

    private struct Sample { public int Id; public float Value; }
    // a list of the code's own structs has code of its own, which no other list shares
    private sealed class Samples { public readonly List<Sample> List = new(1); }

    [Fact]
    public void A_warmed_method_and_a_list_of_the_codes_own_structs_compile_nothing_on_first_use()
    {
        int compiled = CodeWarmup.Warm([typeof(CodeWarmupTests).Assembly]);
        Assert.True(compiled > 0);

        long before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        int mixed = NeverCalledBefore.Mix(3, 4);
        var samples = new Samples();
        for (int i = 0; i < 3; i++) samples.List.Add(new Sample { Id = i, Value = i * 0.5f }); // grows past its room
        Assert.Equal(0, System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - before);
        Assert.Equal((3 * 31) ^ 11, mixed);
        Assert.Equal(3, samples.List.Count);
        // the open generic type beside it was passed over rather than failing the warm-up
        Assert.Equal("kept", new Holder<string>("kept").Get());
    }
}
