/*
 * Follows one client through the loss and return of a real server process, and another that never
 * finds a server. The first test keeps a subscription open all the way, so the list of changes
 * shows what a player's screen would be told: the value, then the same value offline, then what
 * was written later. Main-thread work runs while the test waits or pumps, which is why each
 * expected change is pumped for before it is checked.
 */
using Solfa.Cloud.Client;
using Solfa.Cloud.Client.Backend;
using Solfa.Cloud.Client.Database;
using Solfa.Cloud.Tests.Support;
using Solfa.Cloud.Tree;
using Solfa.Server.Tests.Support;

namespace Solfa.Server.Tests.Server;

/// <summary>The game-side client in remote mode when the server goes away and comes back.</summary>
public sealed class RemoteClientTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly TestMainThread main = new();

    [Fact]
    public void A_client_survives_a_server_restart()
    {
        using var server = new ServerProcess(folder.Sub("server"));
        using var client = CloudClient.Create(new RemoteBackend(server.Uri, requestTimeout: TimeSpan.FromSeconds(3)), folder.Sub("device"), main.Post);
        Assert.True(main.Wait(client.CheckDependencies()).IsAvailable);
        // The random part keeps the address unique.
        var user = main.Wait(client.Accounts.CreateAccount($"p{Guid.NewGuid():N}@example.org", "secret-123")).User;
        var node = client.Database.Reference($"G3/2012/{user.UserId}");
        main.Wait(node.SetValue(5));
        var changes = new List<ValueChange>();
        using var subscription = node.Subscribe((_, change) => changes.Add(change));
        // The subscription first delivers the current value, without any new write.
        main.PumpUntil(() => changes.Count == 1);
        Assert.Equal(5L, changes[0].Snapshot!.Value);

        server.Kill();
        // Away, the subscriber keeps the last value known, marked offline; a write waits on the device.
        main.PumpUntil(() => changes.Last().Snapshot is { Offline: true }, what: "the last value known, offline");
        Assert.Equal(5L, changes.Last().Snapshot!.Value);
        // A transaction fails at once when offline, while the SetValue after it is kept. That is
        // why exactly one write is waiting below.
        Assert.Equal(DatabaseError.NetworkRequestFailed,
            main.Fails<DatabaseException>(node.RunTransaction(d => TransactionResult.Success(1L))).Error);
        main.Wait(node.SetValue(6));
        Assert.Single(client.Database.PendingWrites);

        server.Start();
        main.PumpUntil(() => client.Database.PendingWrites.Count == 0, TimeSpan.FromSeconds(40), "the waiting write to be sent");
        // An empty line is not enough. The subscriber must also see 6 with both marks gone, which
        // means the value is the server's own.
        main.PumpUntil(() => changes.Last().Snapshot is { Value: 6L, Offline: false, Pending: false }, TimeSpan.FromSeconds(30), "the value the write left");
        using (var api = new Api(server.Uri))
        using (var other = CloudClient.Create(new RemoteBackend(server.Uri), folder.Sub("device"), main.Post))
        {
            // The same device's saved sign-in works on the restarted server; its write reaches the subscriber.
            Assert.True(main.Wait(other.CheckDependencies()).IsAvailable);
            // No sign-in call is made; the user comes from what the first client saved in the same
            // folder.
            main.PumpUntil(() => other.Accounts.CurrentUser is not null, what: "the restored sign-in");
            main.Wait(other.Database.Reference($"G3/2012/{user.UserId}").SetValue(7));
            // A write that outlasts the request time-out waits on the device; it must be delivered before the client goes.
            main.PumpUntil(() => other.Database.PendingWrites.Count == 0, TimeSpan.FromSeconds(30), "the write to be delivered");
        }
        // The 7 was written by the other client, so it can reach this subscription only by way of
        // the restarted server.
        main.PumpUntil(() => changes.Last().Snapshot?.Value is 7L, TimeSpan.FromSeconds(30), "the value after the restart");
        // The first client can still write and read after the second one on its folder has been
        // closed.
        main.Wait(node.SetValue(8));
        Assert.Equal(8L, main.Wait(node.Read()).Value);
    }

    [Fact]
    public void An_unreachable_server_is_unavailable_and_requests_fail_with_network_request_failed()
    {
        // The test starts no server and relies on nothing listening on this loopback port.
        var nowhere = new Uri("http://127.0.0.1:9/");
        using var client = CloudClient.Create(new RemoteBackend(nowhere, requestTimeout: TimeSpan.FromSeconds(2)), folder.Sub("lost"), main.Post);
        var status = main.Wait(client.CheckDependencies());
        Assert.False(status.IsAvailable);
        // The status text has to name the address that was tried.
        Assert.Contains("127.0.0.1:9", status.Text, StringComparison.Ordinal);
        // Signing in cannot wait on the device as a write does, so it must fail with the network
        // error.
        var failure = main.Fails<Cloud.Accounts.AccountException>(client.Accounts.SignIn("a@example.org", "secret-123"));
        Assert.Equal(Cloud.Accounts.AccountError.NetworkRequestFailed, failure.Error);
    }

    /// <summary>
    /// The clients and the server are using locals of the tests, so they are disposed before their
    /// folder is removed.
    /// </summary>
    public void Dispose() => folder.Dispose();
}
