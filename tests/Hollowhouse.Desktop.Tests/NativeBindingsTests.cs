using Hollowhouse.Desktop.Rendering;
using Hollowhouse.Engine.Services;
using Raylib_cs;

namespace Hollowhouse.Desktop.Tests;

public class NativeBindingsTests
{
    [Fact]
    public void A_native_function_bound_ahead_allocates_nothing_at_its_first_call()
    {
        using var log = new Log();
        NativeBindings.BindAll(log);

        // Nothing in the game calls this one, so this is its first call in the process.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Raylib.GetRandomValue(0, 1);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
    }
}
