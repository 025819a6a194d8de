using Solfa.Ads;
using Solfa.Cloud.Client;
using Solfa.Engine;
using Solfa.Game.Progress;

namespace Solfa;

/// <summary>
/// The platform services the game runs on: the practice journal, the cloud client (embedded unless a
/// server is given) and the house advert network with the ad unit identifiers of the settings file.
/// </summary>
public sealed class PlatformServices : IDisposable
{
    readonly List<IDisposable> owned = [];

    public static PlatformServices Install(Runtime runtime, Folders folders, Uri? server, bool showFolders = true)
    {
        var s = new PlatformServices();
        // Every answer, kept on this device for the grown-ups' progress page; written when the game quits at the latest.
        var journal = new PracticeJournal(folders.Journal, runtime.Log, folders.Exports);
        runtime.Services.Set(journal);
        if (showFolders) runtime.Services.Set<IFolderViewer>(new SystemFolderViewer());
        s.owned.Add(journal);

        var cloudFolder = folders.Cloud;
        // The embedded cloud keeps e-mail addresses, password hashes, the signing key and the saved sign-in.
        if (Solfa.Cloud.Storage.PrivateFiles.CreateFolder(cloudFolder))
            runtime.Log.Warning($"The cloud folder {cloudFolder} was open to other users; it is now readable by you only.");
        // A score server shares the leaderboards between computers; without one the game keeps its own cloud.
        // Rounds the cloud could not take wait on disk; the client's notes about them go to the debug log.
        var options = new CloudClientOptions { Log = runtime.Log.Warning };
        ICloudClient cloud = server == null
            ? CloudClient.CreateEmbedded(cloudFolder, Solfa.Game.Cloud.CloudRules.Load(), runtime.Dispatcher.Post, options)
            : CloudClient.CreateRemote(server, cloudFolder, runtime.Dispatcher.Post, options);
        if (server != null) runtime.Log.Info($"Playing against the score server {server}");
        runtime.Services.Set(cloud);
        s.owned.Add(cloud);

        // Without readable ad settings the game still plays, with no adverts.
        var settings = Path.Combine(AppContext.BaseDirectory, "appsettings.json");
        try
        {
            runtime.Services.Set(AdSettings.Load(settings));
            runtime.Services.Set(new HouseAdNetwork(runtime, Solfa.Game.Ads.HouseAdverts.Catalogue));
        }
        catch (InvalidDataException e)
        {
            runtime.Log.Error($"Adverts are off: {e.Message}");
        }
        return s;
    }

    public void Dispose()
    {
        foreach (var d in owned) d.Dispose();
    }
}
