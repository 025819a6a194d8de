namespace Solfa.Engine.Tests;

public class AllocationTests
{
    [Fact]
    public void A_steady_busy_frame_allocates_nothing()
    {
        using var host = Bench.BusyScene.Create();
        host.RunFrames(600);

        const int frames = 600;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            host.Runtime.Step(HeadlessHost.FrameSeconds);
            host.Runtime.UiNodes();
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The smallest object is 24 bytes, so anything allocated every frame would pass this at
        // once; the runtime itself may allocate a few bytes once in a while.
        Assert.True(allocated < frames, $"{allocated} bytes over {frames} frames");
    }
}
