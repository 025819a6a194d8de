/*
 * Tests the handover from PlatformServices.Prepare, which runs without a runtime, to Attach, which
 * puts the services on one. Work for the main thread goes through the runtime's dispatcher and
 * runs only when Step is called, so the tests call Step themselves in bounded loops.
 * MainThreadRelay, tested on its own at the end, holds work posted before there is a dispatcher.
 */
using Solfa.Ads;
using Solfa.Cloud.Client;
using Solfa.Engine;
using Solfa.Game.Progress;

namespace Solfa.Tests;

/// <summary>The services made on a worker while the window opens, then handed to the runtime.</summary>
public sealed class PlatformServicesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so no test sees another's files.
    /// </summary>
    readonly string data = Directory.CreateTempSubdirectory("solfa-services").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [Fact]
    public async Task Services_made_before_the_runtime_are_all_on_it_once_attached_and_the_cloud_answers_on_the_main_thread()
    {
        var log = new DebugLog();
        var runtime = new Runtime(new RuntimeOptions { Log = log });
        using var services = (await PlatformServices.Prepare(Folders.For(data), null, log)).Attach(runtime, showFolders: false);

        Assert.NotNull(runtime.Services.Find<PracticeJournal>());
        Assert.NotNull(runtime.Services.Find<AdSettings>());
        Assert.NotNull(runtime.Services.Find<HouseAdNetwork>());
        Assert.Null(runtime.Services.Find<IFolderViewer>());
        var cloud = runtime.Services.Get<ICloudClient>();
        var main = Environment.CurrentManagedThreadId;
        var answeredOn = 0;
        // Running synchronously, the continuation records the thread that completes the task;
        // otherwise it could land on a pool thread and the check would prove nothing.
        _ = cloud.CheckDependencies().ContinueWith(_ => answeredOn = Environment.CurrentManagedThreadId, TaskContinuationOptions.ExecuteSynchronously);
        // Waits about 5 s at most. Zero means no answer yet, as managed thread ids are never 0.
        for (var i = 0; i < 500 && answeredOn == 0; i++)
        {
            Thread.Sleep(10);
            runtime.Step(1.0 / 60);
        }
        Assert.Equal(main, answeredOn);
        Assert.Throws<InvalidOperationException>(() => services.Attach(runtime));
    }

    [Fact]
    public async Task The_cloud_opens_its_files_after_the_first_frame_and_a_damaged_queue_is_said_once_in_the_log()
    {
        // A damaged queue of waiting writes: the client says so when it opens the file.
        var cloudFolder = Folders.For(data).Cloud;
        Directory.CreateDirectory(cloudFolder);
        var queueFile = Path.Combine(cloudFolder, "pending.db");
        File.WriteAllText(queueFile, "not a database, not at all, not even close to one");
        var log = new DebugLog();
        var lines = new List<string>();
        // The list is locked here and in Noted because log lines may arrive from a worker while
        // the test counts them.
        log.AddSink(line => { lock (lines) lines.Add(line.Text); });
        var prepared = await PlatformServices.Prepare(Folders.For(data), null, log);
        int Noted()
        {
            lock (lines) return lines.Count(l => l.Contains("could not be read", StringComparison.Ordinal));
        }

        var runtime = new Runtime(new RuntimeOptions { Log = log });
        var firstFrame = new TaskCompletionSource();
        // The cloud's opening hangs on this task, which the test completes by hand.
        using var services = prepared.Attach(runtime, showFolders: false, cloudOpensAfter: firstFrame.Task);
        var status = runtime.Services.Get<ICloudClient>().CheckDependencies();
        // About 200 ms of steps give a cloud that opens too early time to show itself in the log,
        // the status or the folder.
        for (var i = 0; i < 20; i++)
        {
            Thread.Sleep(10);
            runtime.Step(1.0 / 60);
        }
        Assert.Equal(0, Noted());
        Assert.False(status.IsCompleted);
        Assert.False(File.Exists(Path.Combine(cloudFolder, "cloud.db")));
        Assert.Empty(Directory.GetFiles(cloudFolder, "pending.db.corrupt-*"));

        firstFrame.SetResult();
        // Waits for both the status and the log line, since either may come first.
        for (var i = 0; i < 500 && !(status.IsCompleted && Noted() > 0); i++)
        {
            Thread.Sleep(10);
            runtime.Step(1.0 / 60);
        }
        Assert.True(status.IsCompletedSuccessfully);
        Assert.True((await status).IsAvailable);
        Assert.Equal(1, Noted());
        // The damaged queue is kept under a new name, once.
        Assert.Single(Directory.GetFiles(cloudFolder, "pending.db.corrupt-*"));
    }

    [Fact]
    public void Work_held_for_the_main_thread_goes_first_and_in_order_once_there_is_a_dispatcher()
    {
        var relay = new MainThreadRelay();
        var order = new List<int>();
        relay.Post(() => order.Add(1));
        relay.Post(() => order.Add(2));
        var runtime = new Runtime();
        // Posted straight to the dispatcher before the relay is attached, so it runs ahead of the
        // held 1 and 2; 3 comes after them.
        runtime.Dispatcher.Post(() => order.Add(0));
        relay.Attach(runtime.Dispatcher);
        relay.Post(() => order.Add(3));
        Assert.Empty(order);

        runtime.Step(1.0 / 60);
        Assert.Equal([0, 1, 2, 3], order);
        Assert.Throws<InvalidOperationException>(() => relay.Attach(runtime.Dispatcher));
    }
}
