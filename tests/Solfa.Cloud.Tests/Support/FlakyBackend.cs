using Solfa.Cloud.Accounts;
using Solfa.Cloud.Client.Backend;
using Solfa.Cloud.Tree;

namespace Solfa.Cloud.Tests.Support;

/// <summary>
/// A backend in front of another that can be cut off (every call fails as an unreachable server does) or made
/// to lose the answers of writes: the write is made, then the answer is dropped on the way back.
/// </summary>
public sealed class FlakyBackend(ICloudBackend inner) : ICloudBackend
{
    private volatile bool reachable = true;
    private int answersToLose;
    private int writesSent;

    private readonly List<Action> watchers = [];

    /// <summary>False: every call fails as with a server out of reach. Back to true, every watcher is told (as a stream that opens again).</summary>
    public bool Reachable
    {
        get => reachable;
        set
        {
            reachable = value;
            if (!value)
                return;
            Action[] all;
            lock (watchers)
                all = [.. watchers];
            foreach (var changed in all)
                changed();
        }
    }

    /// <summary>How many of the next writes and additions are made but answered with a network failure.</summary>
    public int AnswersToLose { get => Volatile.Read(ref answersToLose); set => Volatile.Write(ref answersToLose, value); }

    /// <summary>Writes and additions that reached the inner backend (repeats included).</summary>
    public int WritesSent => Volatile.Read(ref writesSent);

    public List<string> OperationIds { get; } = [];

    public string Description => inner.Description;

    private T Through<T>(Func<T> call)
    {
        if (!reachable)
            throw new DatabaseException(DatabaseError.NetworkRequestFailed, "The server at test cannot be reached.");
        return call();
    }

    private T Write<T>(string? operationId, Func<T> call)
    {
        var result = Through(call);
        Interlocked.Increment(ref writesSent);
        lock (OperationIds)
            OperationIds.Add(operationId ?? "");
        if (Interlocked.Decrement(ref answersToLose) >= 0)
            throw new DatabaseException(DatabaseError.NetworkRequestFailed, "The answer was lost on the way back.");
        Interlocked.Increment(ref answersToLose);
        return result;
    }

    public void Open() => Through(() => { inner.Open(); return 0; });
    public AuthSession CreateAccount(string email, string password) => Through(() => inner.CreateAccount(email, password));
    public AuthSession SignIn(string email, string password) => Through(() => inner.SignIn(email, password));
    public AuthSession Refresh(string refreshToken) => Through(() => inner.Refresh(refreshToken));
    public void SignOut(string refreshToken) => Through(() => { inner.SignOut(refreshToken); return 0; });
    public AccountProfile GetAccount(string idToken) => Through(() => inner.GetAccount(idToken));
    public AccountProfile UpdateProfile(string idToken, string? displayName, string? photoUrl) => Through(() => inner.UpdateProfile(idToken, displayName, photoUrl));
    public void DeleteAccount(string idToken) => Through(() => { inner.DeleteAccount(idToken); return 0; });
    public VersionedValue Read(string idToken, NodePath path) => Through(() => inner.Read(idToken, path));
    public IReadOnlyList<ChildEntry> ReadLastByValue(string idToken, NodePath path, int limit) => Through(() => inner.ReadLastByValue(idToken, path, limit));
    public void Write(string idToken, NodePath path, string json) => Write(null, () => { inner.Write(idToken, path, json); return 0; });
    public void Write(string idToken, NodePath path, string json, string operationId) => Write(operationId, () => { inner.Write(idToken, path, json, operationId); return 0; });
    public ConditionalWriteResult WriteIfMatch(string idToken, NodePath path, string expectedVersion, string json) => Through(() => inner.WriteIfMatch(idToken, path, expectedVersion, json));
    public AddResult Add(string idToken, NodePath path, long amount) => Write(null, () => inner.Add(idToken, path, amount));
    public AddResult Add(string idToken, NodePath path, long amount, string operationId) => Write(operationId, () => inner.Add(idToken, path, amount, operationId));
    public IDisposable Watch(NodePath path, Action changed) => Watch(path, false, null, changed);

    public IDisposable Watch(NodePath path, bool byValue, int? limit, Action changed)
    {
        lock (watchers)
            watchers.Add(changed);
        return new Unwatch(this, changed, inner.Watch(path, byValue, limit, changed));
    }

    private sealed class Unwatch(FlakyBackend owner, Action changed, IDisposable inner) : IDisposable
    {
        public void Dispose()
        {
            lock (owner.watchers)
                owner.watchers.Remove(changed);
            inner.Dispose();
        }
    }
    public void Dispose() => inner.Dispose();
}
