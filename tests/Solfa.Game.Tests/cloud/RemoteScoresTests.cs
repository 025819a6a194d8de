using Solfa.Cloud.Client;
using Solfa.Cloud.Client.Backend;
using Solfa.Server.Tests.Support;

namespace Solfa.Game.Tests.Cloud;

/// <summary>
/// The scores suite against the score server: a fresh server on a SQLite file in a child process
/// per test (the tests share birth years, so each needs an empty cloud), and every player's device
/// a remote client of it.
/// </summary>
public sealed class RemoteScoresTests : ScoresSuite
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "solfa-score-server-" + Guid.NewGuid().ToString("N"));
    readonly ServerProcess server;

    public RemoteScoresTests() => server = new ServerProcess(folder);

    protected override ICloudClient NewDevice(Action<Action> post) => CloudClient.Create(new RemoteBackend(server.Uri), null, post);

    protected override void CutOff(bool away)
    {
        if (away)
            server.Kill();
        else
            server.Start();
    }

    protected override void RemoveCloud()
    {
        server.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
