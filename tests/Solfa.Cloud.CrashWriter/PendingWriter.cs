using System.Collections.Concurrent;
using System.Globalization;
using Solfa.Cloud.Accounts;
using Solfa.Cloud.Client;
using Solfa.Cloud.Client.Backend;
using Solfa.Cloud.Tree;

namespace Solfa.Cloud.CrashWriter;

/// <summary>
/// Adds to a score through the game's client while its server cannot be reached, until it is killed: every
/// addition waits in the client's queue on disk. After each one the client says it kept, it prints
/// "ack <amount>", so the test knows which ones the game was told were safe. With a small bound on the waiting
/// writes, the client merges the oldest additions to make room as it goes.
/// </summary>
internal static class PendingWriter
{
    public static int Run(string folder, long firstAmount, int maxPending)
    {
        var main = new BlockingCollection<Action>();
        using var client = CloudClient.Create(new UnreachableServer(), folder, main.Add, new CloudClientOptions { MaxPendingWrites = maxPending });
        Wait(main, client.CheckDependencies());
        Wait(main, client.Accounts.SignIn("crash@example.org", "secret-123"));
        var node = client.Database.Reference("G3/2012/" + UnreachableServer.UserId);
        Console.WriteLine("ready");
        for (var amount = firstAmount; ; amount++)
        {
            var kept = Wait(main, node.Add(amount));
            if (!kept.Pending)
                return 3;
            Console.WriteLine("ack " + amount.ToString(CultureInfo.InvariantCulture));
        }
    }

    private static T Wait<T>(BlockingCollection<Action> main, Task<T> task)
    {
        while (!task.IsCompleted)
        {
            if (main.TryTake(out var work, 50))
                work();
        }
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Signs anyone in (as one fixed account) and fails every database call as a server out of reach does.</summary>
    private sealed class UnreachableServer : ICloudBackend
    {
        public const string UserId = "crashwriteruid0000000000000";

        public string Description => "a server that cannot be reached";

        public void Open() { }
        public AuthSession CreateAccount(string email, string password) => Session();
        public AuthSession SignIn(string email, string password) => Session();
        public AuthSession Refresh(string refreshToken) => Session();
        public void SignOut(string refreshToken) { }
        public AccountProfile GetAccount(string idToken) => new(UserId, "crash@example.org", null, null, false, DateTimeOffset.UnixEpoch);
        public AccountProfile UpdateProfile(string idToken, string? displayName, string? photoUrl) => GetAccount(idToken);
        public VersionedValue Read(string idToken, NodePath path) => throw Away();
        public IReadOnlyList<ChildEntry> ReadLastByValue(string idToken, NodePath path, int limit) => throw Away();
        public void Write(string idToken, NodePath path, string json) => throw Away();
        public ConditionalWriteResult WriteIfMatch(string idToken, NodePath path, string expectedVersion, string json) => throw Away();
        public AddResult Add(string idToken, NodePath path, long amount) => throw Away();
        public IDisposable Watch(NodePath path, bool byValue, int? limit, Action changed) => new Nothing();
        public void Dispose() { }

        private static AuthSession Session() => new(UserId, "id-token", "refresh-token", TimeSpan.FromHours(1));

        private static DatabaseException Away() => new(DatabaseError.NetworkRequestFailed, "The server cannot be reached.");

        private sealed class Nothing : IDisposable
        {
            public void Dispose() { }
        }
    }
}
