/*
 * Runs client transactions against an embedded backend wrapped in RivalBackend, which changes the
 * node just before a conditional write so that the version the client holds is out of date. The
 * client then has to run its function again on the value the refusal carried. The wrapper's
 * counters show how many reads and conditional writes that took, and the final value shows whether
 * the rival's additions survived. The client posts its callbacks to main, whose Wait and Fails
 * also await its tasks.
 */
using System.Text.Json.Nodes;
using Solfa.Cloud.Accounts;
using Solfa.Cloud.Client;
using Solfa.Cloud.Client.Backend;
using Solfa.Cloud.Client.Database;
using Solfa.Cloud.Tests.Support;
using Solfa.Cloud.Tree;

namespace Solfa.Server.Tests.Server;

/// <summary>
/// How a transaction retries after a refused conditional write: from the value the refusal carried (no second
/// read), with the function on the main thread each time, and without losing the rival's additions.
/// </summary>
public sealed class TransactionRetryTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly TestMainThread main = new();

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void A_refusal_carrying_the_current_value_needs_no_second_read(int rivalWrites)
    {
        var backend = new RivalBackend(new EmbeddedBackend(folder.Sub("store"), GameRules.Rules), rivalWrites);
        using var client = CloudClient.Create(backend, folder.Sub("device"), main.Post);
        var user = main.Wait(client.Accounts.CreateAccount($"p{Guid.NewGuid():N}@example.org", "secret-123")).User;
        var node = client.Database.Reference($"G3/2012/{user.UserId}");
        main.Wait(node.SetValue(10));

        var seen = new List<object?>();
        // With one rival, the first run sees 10 and offers 11, the rival makes the node 11, the
        // write is refused, and the second run sees 11 and writes 12. With five rivals the runs
        // see 10 to 15 and the last writes 16.
        var outcome = main.Wait(node.RunTransaction(data =>
        {
            Assert.True(main.IsMainThread);
            seen.Add(data.Value);
            data.Value = (data.Value is long n ? n : 0) + 1;
            return TransactionResult.Success(data);
        }));

        Assert.True(outcome.Committed);
        // Checked before the test reads the node itself, since the counter takes in each Read made
        // through the wrapper.
        Assert.Equal(1, backend.TransactionReads);
        Assert.Equal(rivalWrites + 1, backend.ConditionalWrites);
        // Each rival added one just before our write; every attempt saw the value the refusal carried.
        Assert.Equal(Enumerable.Range(10, rivalWrites + 1).Select(v => (object?)(long)v), seen);
        Assert.Equal(11L + rivalWrites, outcome.Snapshot.Value);
        Assert.Equal(11L + rivalWrites, main.Wait(node.Read()).Value);
    }

    [Fact]
    public void A_node_that_keeps_changing_ends_in_too_many_conflicts()
    {
        var backend = new RivalBackend(new EmbeddedBackend(folder.Sub("store"), GameRules.Rules), int.MaxValue);
        // The rival does not run out within 8 attempts, so the attempt limit is what ends the
        // transaction.
        using var client = CloudClient.Create(backend, folder.Sub("device"), main.Post, new CloudClientOptions { MaxTransactionAttempts = 8 });
        var user = main.Wait(client.Accounts.CreateAccount($"p{Guid.NewGuid():N}@example.org", "secret-123")).User;
        var node = client.Database.Reference($"G3/2012/{user.UserId}");
        main.Wait(node.SetValue(1));

        // The runs see 1, 2, 3 and so on up to 8, and each doubling is refused because the rival
        // has just added one.
        var error = main.Fails<DatabaseException>(node.RunTransaction(data => TransactionResult.Success((data.Value is long n ? n : 0) * 2)));

        Assert.Equal(DatabaseError.TooManyConflicts, error.Error);
        Assert.Equal(8, backend.ConditionalWrites);
        Assert.Equal(1, backend.TransactionReads);
        // Only the rival's additions landed (1 + 8), none of the refused doublings.
        Assert.Equal(9L, main.Wait(node.Read()).Value);
    }

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// A backend where another writer adds one to the node just before each of our first <c>rivalWrites</c>
    /// conditional writes; counts the client's reads of the node and its conditional writes.
    /// </summary>
    private sealed class RivalBackend(ICloudBackend inner, int rivalWrites) : ICloudBackend
    {
        /// <summary>
        /// Counts down the rival's remaining additions, one for each conditional write, and stays
        /// at 0 after the last.
        /// </summary>
        private int rivalsLeft = rivalWrites;

        public int TransactionReads { get; private set; }
        public int ConditionalWrites { get; private set; }

        public string Description => inner.Description;
        public void Open() => inner.Open();
        public AuthSession CreateAccount(string email, string password) => inner.CreateAccount(email, password);
        public AuthSession SignIn(string email, string password) => inner.SignIn(email, password);
        public AuthSession Refresh(string refreshToken) => inner.Refresh(refreshToken);
        public void SignOut(string refreshToken) => inner.SignOut(refreshToken);
        public AccountProfile GetAccount(string idToken) => inner.GetAccount(idToken);
        public AccountProfile UpdateProfile(string idToken, string? displayName, string? photoUrl) => inner.UpdateProfile(idToken, displayName, photoUrl);
        public IReadOnlyList<ChildEntry> ReadLastByValue(string idToken, NodePath path, int limit) => inner.ReadLastByValue(idToken, path, limit);
        public void Write(string idToken, NodePath path, string json) => inner.Write(idToken, path, json);
        public AddResult Add(string idToken, NodePath path, long amount) => inner.Add(idToken, path, amount);
        public IDisposable Watch(NodePath path, bool byValue, int? limit, Action changed) => inner.Watch(path, byValue, limit, changed);

        public VersionedValue Read(string idToken, NodePath path)
        {
            TransactionReads++;
            return inner.Read(idToken, path);
        }

        /// <summary>
        /// The rival's write reaches the inner backend between the client's read and its write, so
        /// expectedVersion no longer matches and the inner backend refuses with the current value.
        /// Once no rivals are left the call goes straight through.
        /// </summary>
        public ConditionalWriteResult WriteIfMatch(string idToken, NodePath path, string expectedVersion, string json)
        {
            ConditionalWrites++;
            if (rivalsLeft > 0)
            {
                rivalsLeft--;
                // A missing node counts as 0. Reading through inner keeps the rival's read out of
                // TransactionReads.
                var now = inner.Read(idToken, path).Value?.GetValue<long>() ?? 0;
                inner.Write(idToken, path, JsonValue.Create(now + 1).ToJsonString());
            }
            return inner.WriteIfMatch(idToken, path, expectedVersion, json);
        }

        public void Dispose() => inner.Dispose();
    }
}
