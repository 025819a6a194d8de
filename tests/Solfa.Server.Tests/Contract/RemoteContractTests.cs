using Solfa.Cloud.Client;
using Solfa.Cloud.Client.Backend;
using Solfa.Cloud.Tests.Contract;
using Solfa.Cloud.Tests.Support;
using Solfa.Server.Tests.Support;

namespace Solfa.Server.Tests.Contract;

/// <summary>The cloud contract against a server on a SQLite file; each device is a remote client of it.</summary>
public sealed class RemoteSqliteContractTests(SqliteServer server) : CloudContract, IClassFixture<SqliteServer>
{
    private readonly TempFolder devices = new();

    protected override ICloudClient NewDevice(string device) =>
        CloudClient.Create(new RemoteBackend(server.Server.Uri), devices.Sub("device-" + device), Main.Post);

    protected override void RestartCloud() => server.Server.Restart();

    public override void Dispose()
    {
        base.Dispose();
        devices.Dispose();
    }
}

/// <summary>
/// The cloud contract against two servers on one PostgreSQL database: devices take turns between them, so
/// subscriptions, transactions and sign-ins cross instances.
/// </summary>
[NeedsPostgres]
public sealed class RemotePostgresContractTests(PostgresServers servers) : CloudContract, IClassFixture<PostgresServers>
{
    private readonly TempFolder devices = new();
    private int made;

    protected override ICloudClient NewDevice(string device)
    {
        var instance = made++ % 2 == 0 ? servers.First : servers.Second;
        return CloudClient.Create(new RemoteBackend(instance.Uri), devices.Sub("device-" + device), Main.Post);
    }

    protected override void RestartCloud()
    {
        servers.First.Restart();
        servers.Second.Restart();
    }

    public override void Dispose()
    {
        base.Dispose();
        devices.Dispose();
    }
}
