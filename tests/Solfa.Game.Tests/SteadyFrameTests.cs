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
        // Every answer of the games goes to a journal, and the progress page has a history to draw.
        var clock = new ManualClock(DateTimeOffset.Now);
        using var journal = new TestJournal(clock: clock);
        JournalFixture.Fill(journal.Journal, clock);
        var prefs = new Preferences();
        if (screen.Offline) prefs.SetInt("offline", 1);
        using var host = journal.On(GameHosts.Create(preferences: prefs, cloud: cloud));
        host.Start(screen.First);
        screen.Prepare?.Invoke(host.Runtime, done => host.RunUntil(done, maxGameSeconds: 30));

        // Warm: the cloud's and the adverts' delayed answers in, and every list at its steady size; the
        // frames measured after these still come before game 1's slow notes land and game 2's time-out.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed < TimeSpan.FromMilliseconds(400))
        {
            host.RunFrames(5);
            Thread.Sleep(10);
        }
        host.RunFrames(200);
        Assert.Equal(screen.Shown, host.Runtime.CurrentScreen);

        // A frame that writes a log line (game 2's clock, once a second) makes its text; any other allocates nothing.
        const int frames = 300;
        var allocating = new List<string>(frames);
        // One frame through the measuring code itself first (its own first use allocates).
        host.Runtime.Step(HeadlessHost.FrameSeconds);
        host.Runtime.UiNodes();
        _ = host.Lines.Count + GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            var lines = host.Lines.Count;
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Runtime.Step(HeadlessHost.FrameSeconds);
            host.Runtime.UiNodes();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (allocated > 0 && host.Lines.Count == lines) allocating.Add($"frame {i}: {allocated} B");
        }
        Assert.True(allocating.Count == 0, $"{name}: {allocating.Count} of {frames} frames allocated ({string.Join(", ", allocating.Take(5))})");
        Assert.Equal(screen.Shown, host.Runtime.CurrentScreen);
    }
}
