using Microsoft.Data.Sqlite;
using Solfa.Cloud.Client;
using Solfa.Cloud.Client.Backend;
using Solfa.Cloud.Tests.Support;

namespace Solfa.Game.Tests;

/// <summary>
/// One embedded cloud in a temporary folder, shared by any number of "devices". Each device keeps
/// its own saved sign-in, so a second device on the same cloud sees the same accounts and scores
/// but starts signed out. Disposing it closes every client made on it and deletes the folder
/// (declare it before the hosts, so that it is disposed after them).
/// </summary>
public sealed class TestCloud : IDisposable
{
    public const string FirstDevice = "device1";

    readonly List<ICloudClient> clients = [];
    readonly List<FlakyBackend> links = [];
    readonly string root;
    bool reachable = true;

    public TestCloud(bool unavailable = false)
    {
        root = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "solfa-game-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        Folder = System.IO.Path.Combine(root, "cloud");
        if (unavailable)
        {
            // A file where the store's folder should be: opening the store fails, as on a broken install.
            File.WriteAllText(Folder, "not a folder");
        }
    }

    /// <summary>The folder of the store (cloud.db); the first device keeps its sign-in there too.</summary>
    public string Folder { get; }

    /// <summary>Where a device keeps its saved sign-in.</summary>
    public string DeviceFolder(string device) =>
        device == FirstDevice ? Folder : System.IO.Path.Combine(root, "devices", device);

    /// <summary>A client of a device, delivering through <paramref name="post"/> (a host's dispatcher).</summary>
    public ICloudClient Connect(Action<Action> post, string device = FirstDevice, Action<string>? log = null)
    {
        var link = new FlakyBackend(new EmbeddedBackend(Folder)) { Reachable = reachable };
        var client = CloudClient.Create(link, DeviceFolder(device), post, new CloudClientOptions { Log = log });
        lock (clients)
        {
            clients.Add(client);
            links.Add(link);
        }
        return client;
    }

    /// <summary>False: every device finds the cloud out of reach, as with a server that stopped; true again, they find it back.</summary>
    public bool Reachable
    {
        get => reachable;
        set
        {
            reachable = value;
            lock (clients)
            {
                foreach (var link in links) link.Reachable = value;
            }
        }
    }

    public void Dispose()
    {
        lock (clients)
        {
            foreach (var c in clients) c.Dispose();
            clients.Clear();
        }
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
