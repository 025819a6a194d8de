using System.Diagnostics;
using Solfa.Engine;
using Solfa.Frame.Bench;

namespace Solfa.Game.Tests;

/// <summary>Every real screen the frame bench draws, run headless: once steady, a frame allocates nothing.</summary>
public class SteadyFrameTests
{
    public static TheoryData<string> Screens() => [.. RealScreens.All.Select(s => s.Name)];

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_steady_frame_of_a_real_screen_allocates_nothing(string name)
    {
        var screen = RealScreens.ByName(name);
        using var cloud = new TestCloud();
        var prefs = new Preferences();
        if (screen.Offline) prefs.SetInt("offline", 1);
        using var host = GameHosts.Create(screen.First, prefs, cloud: cloud);
        screen.Prepare?.Invoke(host.Runtime, done => host.RunUntil(done, maxGameSeconds: 30));

        // Warm: the cloud's and the adverts' delayed answers in, and every list at its steady size; game 1's
        // slow notes are still over the staff for the frames measured after these.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed < TimeSpan.FromMilliseconds(400))
        {
            host.RunFrames(5);
            Thread.Sleep(10);
        }
        host.RunFrames(400);
        Assert.Equal(screen.Shown, host.Runtime.CurrentScreen);

        const int frames = 600;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            host.Runtime.Step(HeadlessHost.FrameSeconds);
            host.Runtime.UiNodes();
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The smallest object is 24 bytes: anything allocated every frame fails at once.
        Assert.True(allocated < frames, $"{name}: {allocated} bytes over {frames} frames");
    }
}
