/*
 * Checks the cloud client's handling of writes made while its backend is unreachable, from being
 * kept on disk to being sent, merged, refused or dropped. A test builds a client over a
 * FlakyBackend, switches Reachable or loses an answer, and then compares what the client reports
 * with what the store file holds. Client callbacks are posted to the test's main thread, so
 * results and events arrive only while a test waits or pumps it. Devices in one test share a store
 * folder and a log list but have their own device folders, which lets a test play a restart by
 * opening the same name twice.
 */
using Microsoft.Data.Sqlite;
using Solfa.Cloud.Client;
using Solfa.Cloud.Client.Backend;
using Solfa.Cloud.Client.Database;
using Solfa.Cloud.Client.Offline;
using Solfa.Cloud.Tests.Support;
using Solfa.Cloud.Tree;

namespace Solfa.Cloud.Tests.Offline;

/// <summary>
/// Writes made while the cloud cannot be reached: kept on disk, seen by the player's listeners at once, sent in
/// order when it answers again, applied once even when an answer was lost.
/// </summary>
public sealed class PendingWritesTests : IDisposable
{
    private const string Password = "secret-123";
    private readonly TempFolder folder = new();
    private readonly TestMainThread main = new();
    private readonly List<string> log = [];
    private readonly List<ICloudClient> clients = [];

    /// <summary>
    /// The device name picks the folder, so a second call with the same name reopens that device's
    /// queue and saved session, while another name gives a second device on the same cloud. The
    /// FlakyBackend is new on each call, so an offline switch set on one client does not carry over
    /// to the next.
    /// </summary>
    private (ICloudClient Client, FlakyBackend Backend) Device(string name, int maxPending = 10_000)
    {
        var backend = new FlakyBackend(new EmbeddedBackend(folder.Sub("store"), GameRules.Rules));
        var client = CloudClient.Create(backend, folder.Sub("device-" + name), main.Post,
            new CloudClientOptions { MaxPendingWrites = maxPending, Log = log.Add });
        clients.Add(client);
        // Waiting here means the client has finished opening before a test goes on.
        Assert.True(main.Wait(client.CheckDependencies()).IsAvailable);
        return (client, backend);
    }

    /// <summary>
    /// Also leaves the new account signed in on that client. Tests call it before they cut the
    /// connection, or after they restore it, because creating an account needs an answer from the
    /// cloud.
    /// </summary>
    private string SignUp(ICloudClient client, string email) =>
        main.Wait(client.Accounts.CreateAccount(email, Password)).User.UserId;

    /// <summary>
    /// Opens the cloud's own file afresh and reads it past the client, so a waiting value shown by
    /// the client cannot pass for a stored one. It gives null when the node does not exist, which
    /// is how tests show that a write did not arrive.
    /// </summary>
    private long? Total(string path)
    {
        using var store = Cloud.Storage.SqliteCloudStore.Open(Path.Combine(folder.Sub("store"), EmbeddedBackend.FileName));
        return store.Read(NodePath.Parse(path)).Value?.GetValue<long>();
    }

    [Fact]
    public void A_round_added_offline_is_seen_at_once_marked_waiting_and_counts_once_when_the_cloud_is_back()
    {
        var (client, backend) = Device("tablet");
        var uid = SignUp(client, "kid@example.org");
        var node = client.Database.Reference($"G3/2012/{uid}");
        main.Wait(node.Add(5));
        var mine = new List<ValueChange>();
        var board = new List<ValueChange>();
        using var own = node.Subscribe((_, c) => mine.Add(c));
        using var top = client.Database.Reference("G3/2012").OrderByValue().LimitToLast(5).Subscribe((_, c) => board.Add(c));
        // Both listeners need their first value while the cloud is reachable. The offline checks
        // below build on that last known state, and Last() would throw on an empty list.
        main.PumpUntil(() => mine.Count == 1 && board.Count == 1);

        backend.Reachable = false;
        // The task completes although nothing was sent. Its value is worked out from the last
        // known total, 5 + 7 = 12, and Pending marks it as not yet confirmed.
        var kept = main.Wait(node.Add(7));
        Assert.True(kept.Pending);
        Assert.Equal(12L, kept.Value);
        Assert.Equal([new PendingWrite($"G3/2012/{uid}", PendingKind.Add)], client.Database.PendingWrites);
        main.PumpUntil(() => mine.Last().Snapshot is { Pending: true }, what: "the waiting total");
        Assert.Equal(12L, mine.Last().Snapshot!.Value);
        main.PumpUntil(() => board.Last().Snapshot is { Pending: true, Offline: true }, what: "the last known board with the round");
        Assert.Equal(12L, board.Last().Snapshot!.Children.Single().Value);
        // The cloud still holds the 5 from before, so the 12 seen by both listeners came from the
        // device alone.
        Assert.Equal(5L, Total($"G3/2012/{uid}"));

        backend.Reachable = true;
        // The value stays 12 on both sides of the reconnect, so the flags have to be awaited: the
        // number alone would not tell the confirmed total from the waiting one. Counting the round
        // twice would give 19.
        main.PumpUntil(() => mine.Last().Snapshot is { Pending: false, Offline: false }, what: "the total from the cloud");
        Assert.Equal(12L, mine.Last().Snapshot!.Value);
        Assert.Equal(12L, Total($"G3/2012/{uid}"));
        Assert.Empty(client.Database.PendingWrites);
        main.PumpUntil(() => board.Last().Snapshot is { Pending: false, Offline: false }, what: "the board from the cloud");
        Assert.Empty(log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_write_whose_answer_was_lost_is_sent_again_under_its_id_and_applied_once(bool addition)
    {
        var (client, backend) = Device("phone");
        var uid = SignUp(client, "lost@example.org");
        var node = client.Database.Reference($"G3/2012/{uid}");
        main.Wait(node.Add(5));
        // Serves as a count and as an offset: Skip(before) below picks out the ids of the writes
        // sent from here on, which relies on one recorded id per write sent.
        var before = backend.WritesSent;

        backend.AnswersToLose = 1;
        if (addition)
            main.Wait(node.Add(7));
        else
            main.Wait(node.SetValue(12));
        main.PumpUntil(() => client.Database.PendingWrites.Count == 0, what: "the write to be taken");

        Assert.Equal(12L, Total($"G3/2012/{uid}"));
        // One send whose answer is lost and one repeat make two. For the addition, applying both
        // would store 5 + 7 + 7 = 19. For SetValue the total is 12 either way, so there the equal
        // ids carry the proof.
        Assert.Equal(before + 2, backend.WritesSent);
        var ids = backend.OperationIds.Skip(before).ToList();
        Assert.Equal(ids[0], ids[1]);
        // Compares with the id of the first Add(5), since equal ids above would prove nothing if
        // every write used the same one.
        Assert.NotEqual(backend.OperationIds[0], ids[0]);
    }

    [Fact]
    public void Waiting_writes_survive_a_restart_and_hold_no_credentials()
    {
        var (client, backend) = Device("desk");
        var uid = SignUp(client, "restart@example.org");
        main.Wait(client.Database.Reference($"G3/2012/{uid}").Add(5));
        backend.Reachable = false;
        main.Wait(client.Database.Reference($"G3/2012/{uid}").Add(7));
        main.Wait(client.Database.Reference($"G2/2012/{uid}").SetValue(30));
        client.Dispose();
        // Taken off the list because it is already disposed, and Dispose goes through what is left
        // there. Clearing the pools then closes the pooled SQLite connections, which could
        // otherwise keep the file open.
        clients.Remove(client);
        SqliteConnection.ClearAllPools();

        var file = Path.Combine(folder.Sub("device-desk"), PendingQueue.FileName);
        // Recent writes may still be only in the write-ahead log, so that is searched along with
        // the main file. Latin1 maps each byte to one character, which allows a plain text search
        // through binary content.
        var bytes = File.ReadAllText(file + (File.Exists(file + "-wal") ? "-wal" : ""), System.Text.Encoding.Latin1) + File.ReadAllText(file, System.Text.Encoding.Latin1);
        Assert.DoesNotContain(Password, bytes, StringComparison.Ordinal);
        Assert.DoesNotContain("restart@example.org", bytes, StringComparison.Ordinal);
        // Holds the whole session file at this point; the token itself is taken out of the JSON on
        // the next line.
        var refreshToken = File.ReadAllText(Path.Combine(folder.Sub("device-desk"), "session.json"));
        Assert.DoesNotContain(System.Text.Json.JsonDocument.Parse(refreshToken).RootElement.GetProperty("refreshToken").GetString()!, bytes, StringComparison.Ordinal);
        // Unix file modes do not exist on Windows. Elsewhere the file must be readable and
        // writable by its owner and by nobody else.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));

        var (again, _) = Device("desk");
        // The sign-in has to come first: PendingWrites is empty while nobody is signed in, so the
        // next wait could otherwise end before anything was sent.
        main.PumpUntil(() => again.Accounts.CurrentUser is not null, what: "the saved sign-in");
        main.PumpUntil(() => again.Database.PendingWrites.Count == 0, what: "the waiting writes to be sent");
        Assert.Equal(12L, Total($"G3/2012/{uid}"));
        Assert.Equal(30L, Total($"G2/2012/{uid}"));
    }

    [Fact]
    public void A_damaged_file_of_waiting_writes_is_said_once_kept_aside_and_a_fresh_one_keeps_writes_over_a_restart()
    {
        var device = folder.Sub("device-worn");
        // Must be written before the client is created, so that the client meets the damaged file
        // on its first opening.
        File.WriteAllText(Path.Combine(device, PendingQueue.FileName), "not a database, not at all, not even close to one");
        var (client, backend) = Device("worn");
        var uid = SignUp(client, "worn@example.org");
        backend.Reachable = false;
        main.Wait(client.Database.Reference($"G3/2012/{uid}").Add(4));
        client.Dispose();
        clients.Remove(client);
        SqliteConnection.ClearAllPools();

        var (again, _) = Device("worn");
        // An empty list is not enough here, as it is also empty until the saved sign-in is back.
        // The stored 4 shows that the write outlived the restart.
        main.PumpUntil(() => again.Database.PendingWrites.Count == 0 && Total($"G3/2012/{uid}") == 4L, what: "the kept write to be sent after the restart");
        // Both clients log to the same list, so a single line also means that the second opening
        // found a readable file.
        var said = Assert.Single(log);
        Assert.Contains("could not be read", said, StringComparison.Ordinal);
        Assert.Single(Directory.GetFiles(device, PendingQueue.FileName + ".corrupt-*"));
    }

    [Fact]
    public void A_client_told_to_wait_opens_nothing_until_then_answers_in_order_after_it_and_closes_while_waiting()
    {
        var gate = new TaskCompletionSource();
        var device = folder.Sub("device-late");
        var client = CloudClient.Create(new EmbeddedBackend(folder.Sub("store"), GameRules.Rules), device, main.Post,
            new CloudClientOptions { Log = log.Add, OpenAfter = gate.Task });
        clients.Add(client);
        var status = client.CheckDependencies();
        var signUp = client.Accounts.CreateAccount("late@example.org", Password);
        // Gives an early answer time to show up. Without pumping, the two tasks could look
        // unfinished merely because their callbacks had not run.
        main.PumpFor(TimeSpan.FromMilliseconds(200));
        Assert.False(status.IsCompleted);
        Assert.False(signUp.IsCompleted);
        Assert.False(File.Exists(Path.Combine(device, PendingQueue.FileName)));

        gate.SetResult();
        Assert.True(main.Wait(status).IsAvailable);
        Assert.Equal("late@example.org", main.Wait(signUp).User.Email);
        Assert.True(File.Exists(Path.Combine(device, PendingQueue.FileName)));

        // Closed before its time came (a window that never drew): it stops at once and leaves no file.
        var never = folder.Sub("device-never");
        // The task given here can never complete, so Dispose must return without waiting for it.
        // The five seconds are a loose limit for slow machines.
        var closed = CloudClient.Create(new EmbeddedBackend(folder.Sub("store"), GameRules.Rules), never, main.Post,
            new CloudClientOptions { OpenAfter = new TaskCompletionSource().Task });
        var stopping = System.Diagnostics.Stopwatch.StartNew();
        closed.Dispose();
        Assert.True(stopping.Elapsed < TimeSpan.FromSeconds(5), $"closing took {stopping.Elapsed}");
        Assert.False(File.Exists(Path.Combine(never, PendingQueue.FileName)));
        Assert.Empty(log);
    }

    [Fact]
    public void A_waiting_write_the_rules_refuse_is_dropped_with_one_log_line()
    {
        var (owner, _) = Device("owner");
        var ownerUid = SignUp(owner, "owner@example.org");
        main.Wait(owner.Database.Reference($"G3/2012/{ownerUid}").Add(40));
        var (client, backend) = Device("other");
        var uid = SignUp(client, "other@example.org");

        backend.Reachable = false;
        // Offline, the write is accepted and kept even though the node belongs to another account.
        // The rules refuse it only once it is sent.
        main.Wait(client.Database.Reference($"G3/2012/{ownerUid}").SetValue(999));
        main.Wait(client.Database.Reference($"G3/2012/{uid}").Add(3));
        backend.Reachable = true;
        main.PumpUntil(() => client.Database.PendingWrites.Count == 0, what: "the line to empty");
        // A marker sent down the same line after them: once it is through, every log line of the writes before it is in.
        main.Wait(client.Database.Reference($"G3/2013/{uid}").Add(1));
        main.PumpUntil(() => client.Database.PendingWrites.Count == 0, what: "the marker to be sent");

        var line = Assert.Single(log);
        Assert.Contains($"G3/2012/{ownerUid}", line, StringComparison.Ordinal);
        Assert.Contains("dropped", line, StringComparison.Ordinal);
        Assert.Equal(40L, Total($"G3/2012/{ownerUid}"));
        // The refused write stood ahead of this one, so the 3 shows that a refusal does not hold
        // up the writes behind it.
        Assert.Equal(3L, Total($"G3/2012/{uid}"));
    }

    [Fact]
    public void Past_the_bound_the_oldest_writes_of_one_node_merge_and_a_write_with_nothing_to_merge_is_refused()
    {
        var (client, backend) = Device("full", maxPending: 3);
        var uid = SignUp(client, "full@example.org");
        var a = client.Database.Reference($"G3/2012/{uid}");
        var b = client.Database.Reference($"G2/2012/{uid}");
        var c = client.Database.Reference($"G1/2012B/{uid}");
        backend.Reachable = false;
        // Six writes to two nodes have to fit into three places. Merging may shorten the line but
        // not change the outcome: the last value set, 4, and the sum 1 + 2 = 3.
        foreach (var value in new[] { 1, 2, 3, 4 })
            main.Wait(a.SetValue(value));
        main.Wait(b.Add(1));
        main.Wait(b.Add(2));
        Assert.Equal(3, client.Database.PendingWrites.Count);
        // The refusal reaches the caller as a network error, and the null total at the end
        // confirms that this write was not quietly kept.
        var refused = main.Fails<DatabaseException>(c.Add(1));
        Assert.Equal(DatabaseError.NetworkRequestFailed, refused.Error);

        backend.Reachable = true;
        main.PumpUntil(() => client.Database.PendingWrites.Count == 0, what: "the line to empty");
        Assert.Equal(4L, Total($"G3/2012/{uid}"));
        Assert.Equal(3L, Total($"G2/2012/{uid}"));
        Assert.Null(Total($"G1/2012B/{uid}"));
    }

    [Fact]
    public void Waiting_writes_belong_to_their_account_and_wait_for_its_next_sign_in()
    {
        var (client, backend) = Device("shared");
        var first = SignUp(client, "first@example.org");
        backend.Reachable = false;
        main.Wait(client.Database.Reference($"G3/2012/{first}").Add(9));
        Assert.Single(client.Database.PendingWrites);
        main.Wait(client.Accounts.SignOut());
        // The list shows the writes of the signed-in account only. The 9 is hidden here, not
        // deleted, as its later arrival shows.
        Assert.Empty(client.Database.PendingWrites);

        backend.Reachable = true;
        var second = SignUp(client, "second@example.org");
        // Leaves time for a wrong send under the second account before the check that nothing
        // arrived.
        main.PumpFor(TimeSpan.FromMilliseconds(400));
        Assert.Null(Total($"G3/2012/{first}"));
        main.Wait(client.Accounts.SignIn("first@example.org", Password));
        main.PumpUntil(() => client.Database.PendingWrites.Count == 0, what: "the first account's write");
        Assert.Equal(9L, Total($"G3/2012/{first}"));
        Assert.Null(Total($"G3/2012/{second}"));
    }

    [Fact]
    public void A_transaction_still_fails_at_once_while_offline()
    {
        var (client, backend) = Device("tx");
        var uid = SignUp(client, "tx@example.org");
        backend.Reachable = false;
        // The function itself would succeed, so the failure comes from the missing connection. The
        // empty list below shows that a transaction is not kept for later.
        var error = main.Fails<DatabaseException>(client.Database.Reference($"G3/2012/{uid}").RunTransaction(d => TransactionResult.Success(1L)));
        Assert.Equal(DatabaseError.NetworkRequestFailed, error.Error);
        Assert.Empty(client.Database.PendingWrites);
    }

    /// <summary>
    /// Clients go first, then the pooled connections, then the folder, because files still open
    /// could block its removal.
    /// </summary>
    public void Dispose()
    {
        foreach (var client in clients)
            client.Dispose();
        SqliteConnection.ClearAllPools();
        folder.Dispose();
    }
}
