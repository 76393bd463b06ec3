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

    [Fact]
    public void A_warmed_method_compiles_nothing_on_its_first_call()
    {
        int compiled = CodeWarmup.Warm([typeof(CodeWarmupTests).Assembly]);
        Assert.True(compiled > 0);

        long before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        int mixed = NeverCalledBefore.Mix(3, 4);
        Assert.Equal(0, System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - before);
        Assert.Equal((3 * 31) ^ 11, mixed);
        // the open generic type beside it was passed over rather than failing the warm-up
        Assert.Equal("kept", new Holder<string>("kept").Get());
    }
}
