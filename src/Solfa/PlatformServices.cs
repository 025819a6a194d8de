using Solfa.Ads;
using Solfa.Cloud.Client;
using Solfa.Engine;
using Solfa.Game.Progress;

namespace Solfa;

/// <summary>
/// The platform services the game runs on: the practice journal, the cloud client (embedded unless a
/// server is given) and the house advert network with the ad unit identifiers of the settings file.
/// Making them needs no window, so the program starts making them (<see cref="Prepare"/>) while the window
/// opens and hands them to the game's runtime once it exists (<see cref="Attach"/>).
/// </summary>
public sealed class PlatformServices : IDisposable
{
    readonly List<IDisposable> owned = [];
    readonly MainThreadRelay relay = new();
    readonly TaskCompletionSource cloudMayOpen = new(TaskCreationOptions.RunContinuationsAsynchronously);
    PracticeJournal journal = null!;
    ICloudClient cloud = null!;
    AdSettings? adSettings;
    bool attached;

    PlatformServices() { }

    /// <summary>The services made and handed to the runtime at once.</summary>
    public static PlatformServices Install(Runtime runtime, Folders folders, Uri? server, bool showFolders = true) =>
        Make(folders, server, runtime.Log).Attach(runtime, showFolders);

    /// <summary>
    /// Makes the services on a worker while the window opens. The cloud client opens its files (the store,
    /// the waiting writes, with the SQLite library and the rules document) only when <see cref="Attach"/> says
    /// so. What the cloud client hands back to the main thread before <see cref="Attach"/> waits and comes
    /// first after it.
    /// </summary>
    public static Task<PlatformServices> Prepare(Folders folders, Uri? server, DebugLog log) =>
        Task.Run(() => Make(folders, server, log));

    static PlatformServices Make(Folders folders, Uri? server, DebugLog log)
    {
        var s = new PlatformServices();
        try
        {
            // Every answer, kept on this device for the grown-ups' progress page; written when the game quits at the latest.
            s.journal = new PracticeJournal(folders.Journal, log, folders.Exports);
            s.owned.Add(s.journal);

            var cloudFolder = folders.Cloud;
            // The embedded cloud keeps e-mail addresses, password hashes, the signing key and the saved sign-in.
            if (Solfa.Cloud.Storage.PrivateFiles.CreateFolder(cloudFolder))
                log.Warning($"The cloud folder {cloudFolder} was open to other users; it is now readable by you only.");
            // A score server shares the leaderboards between computers; without one the game keeps its own cloud.
            // Rounds the cloud could not take wait on disk; the client's notes about them go to the debug log.
            var options = new CloudClientOptions { Log = log.Warning, OpenAfter = s.cloudMayOpen.Task };
            s.cloud = server == null
                ? CloudClient.CreateEmbedded(cloudFolder, Solfa.Game.Cloud.CloudRules.Load, s.relay.Post, options)
                : CloudClient.CreateRemote(server, cloudFolder, s.relay.Post, options);
            if (server != null) log.Info($"Playing against the score server {server}");
            s.owned.Add(s.cloud);

            // Without readable ad settings the game still plays, with no adverts.
            var settings = Path.Combine(AppContext.BaseDirectory, "appsettings.json");
            try
            {
                s.adSettings = AdSettings.Load(settings);
            }
            catch (InvalidDataException e)
            {
                log.Error($"Adverts are off: {e.Message}");
            }
            return s;
        }
        catch
        {
            s.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Hands the services to the game's runtime (on the main thread, once). The cloud client opens its files
    /// once <paramref name="cloudOpensAfter"/> completes (the window's first frame: the player sees the game
    /// before the files are read), at once without it.
    /// </summary>
    public PlatformServices Attach(Runtime runtime, bool showFolders = true, Task? cloudOpensAfter = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (attached) throw new InvalidOperationException("The platform services are already attached to a runtime.");
        attached = true;
        runtime.Services.Set(journal);
        if (showFolders) runtime.Services.Set<IFolderViewer>(new SystemFolderViewer());
        runtime.Services.Set(cloud);
        relay.Attach(runtime.Dispatcher);
        if (cloudOpensAfter == null) cloudMayOpen.TrySetResult();
        else cloudOpensAfter.ContinueWith(_ => cloudMayOpen.TrySetResult(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        if (adSettings == null) return this;
        try
        {
            runtime.Services.Set(adSettings);
            runtime.Services.Set(new HouseAdNetwork(runtime, Solfa.Game.Ads.HouseAdverts.Catalogue));
        }
        catch (InvalidDataException e)
        {
            runtime.Log.Error($"Adverts are off: {e.Message}");
        }
        return this;
    }

    public void Dispose()
    {
        foreach (var d in owned) d.Dispose();
        owned.Clear();
    }
}

/// <summary>
/// Work for the main thread from a service made before the runtime: held, in order, until the runtime's
/// dispatcher is known, then handed to it ahead of anything posted later.
/// </summary>
sealed class MainThreadRelay
{
    readonly Lock gate = new();
    List<Action>? waiting = [];
    MainThreadDispatcher? target;

    public void Post(Action work)
    {
        lock (gate)
        {
            if (target == null) waiting!.Add(work);
            else target.Post(work);
        }
    }

    public void Attach(MainThreadDispatcher dispatcher)
    {
        lock (gate)
        {
            if (target != null) throw new InvalidOperationException("The relay already has a dispatcher.");
            foreach (var work in waiting!) dispatcher.Post(work);
            waiting = null;
            target = dispatcher;
        }
    }
}
