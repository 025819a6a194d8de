using System.Text.Json.Nodes;
using Solfa.Cloud.Accounts;
using Solfa.Cloud.Storage;
using Solfa.Cloud.Tree;

namespace Solfa.Cloud;

/// <summary>
/// The cloud's operations, independent of any transport: accounts, and the tree under its access rules.
/// Tree operations take the caller's identity (from <see cref="AccountService.Authenticate"/>); a refused or
/// malformed request throws <see cref="DatabaseException"/> and changes nothing. Thread-safe.
/// </summary>
public sealed class CloudService : IDisposable
{
    public const int MaxQueryLimit = 1000;

    /// <summary>How long applied operation ids are remembered unless set otherwise.</summary>
    public static readonly TimeSpan DefaultOperationMemory = TimeSpan.FromDays(7);

    /// <summary>The longest operation id: a client's own random text of letters, digits, '-' and '_'.</summary>
    public const int MaxOperationIdLength = 64;

    private static readonly TimeSpan ForgetEvery = TimeSpan.FromHours(1);

    private readonly ICloudStore store;
    private readonly bool ownsStore;
    private readonly TimeProvider time;
    private long nextForget;

    public CloudService(ICloudStore store, AccountOptions? accountOptions = null, TimeProvider? time = null, bool ownsStore = true)
    {
        this.store = store;
        this.ownsStore = ownsStore;
        this.time = time ?? TimeProvider.System;
        Accounts = new AccountService(store, accountOptions, time);
    }

    /// <summary>
    /// How long an applied operation id is remembered, so that a repeat within it is answered without being
    /// applied again. A client's offline queue replays within days; older ids are forgotten (checked hourly).
    /// </summary>
    public TimeSpan OperationMemory { get; init; } = DefaultOperationMemory;

    public AccountService Accounts { get; }

    /// <summary>Raised (on the writing thread, after commit) with the path of every write made through this service.</summary>
    public event Action<NodePath>? Changed;

    /// <summary>Grows at every write to the store by anyone (another service or process on the same store too).</summary>
    public long ChangeCounter() => store.ChangeCounter();

    public VersionedValue Read(Caller caller, NodePath path)
    {
        AccessRules.CheckRead(RequireCaller(caller), path);
        return store.Read(path);
    }

    /// <summary>The last <paramref name="limit"/> children by value (ties by key), in ascending order.</summary>
    public IReadOnlyList<ChildEntry> ReadLastByValue(Caller caller, NodePath path, int limit)
    {
        AccessRules.CheckQuery(RequireCaller(caller), path, limit);
        if (limit is < 1 or > MaxQueryLimit)
            throw new DatabaseException(DatabaseError.InvalidValue, $"The limit must be between 1 and {MaxQueryLimit}.");
        return store.ReadLastChildrenByValue(path, limit);
    }

    /// <summary>
    /// One child of a node as an ordered query of it sees the child, for keeping the query's answer up to date
    /// (a board's entries are readable only through the query).
    /// </summary>
    public JsonNode? ReadQueryChild(Caller caller, NodePath path, int? limit, string key)
    {
        AccessRules.CheckQuery(RequireCaller(caller), path, limit);
        return store.Read(path.Child(key)).Value;
    }

    public void Write(Caller caller, NodePath path, string json) => Write(caller, path, TreeValues.ParseJson(json, path), normalized: true);

    public void Write(Caller caller, NodePath path, JsonNode? value) => Write(caller, path, value, normalized: false);

    private void Write(Caller caller, NodePath path, JsonNode? value, bool normalized)
    {
        var checkedValue = Check(caller, path, value, normalized);
        store.Write(path, checkedValue);
        Changed?.Invoke(path);
    }

    /// <summary>
    /// A write applied once per <paramref name="operationId"/> of the caller: a repeat (its first answer lost
    /// on the network) writes nothing and answers as the first did. False when it was a repeat.
    /// </summary>
    public bool Write(Caller caller, NodePath path, string json, string operationId)
    {
        var checkedValue = Check(caller, path, TreeValues.ParseJson(json, path), normalized: true);
        var written = store.Write(path, checkedValue, Mark(caller, operationId));
        if (written)
            Changed?.Invoke(path);
        return written;
    }

    /// <summary>Writes only when the node's version is still <paramref name="expectedVersion"/> (from a read).</summary>
    public ConditionalWriteResult WriteIfMatch(Caller caller, NodePath path, string expectedVersion, string json) =>
        WriteIfMatch(caller, path, expectedVersion, TreeValues.ParseJson(json, path), normalized: true);

    public ConditionalWriteResult WriteIfMatch(Caller caller, NodePath path, string expectedVersion, JsonNode? value) =>
        WriteIfMatch(caller, path, expectedVersion, value, normalized: false);

    private ConditionalWriteResult WriteIfMatch(Caller caller, NodePath path, string expectedVersion, JsonNode? value, bool normalized)
    {
        var checkedValue = Check(caller, path, value, normalized);
        // The caller must be allowed to see what it compares against.
        AccessRules.CheckRead(caller.UserId, path);
        var result = store.WriteIfMatch(path, expectedVersion ?? "", checkedValue);
        if (result.Written)
            Changed?.Invoke(path);
        return result;
    }

    /// <summary>
    /// Removes the caller's account and everything it stored: the user record, every score node of theirs in
    /// every age group and difficulty, and their sessions. The sessions end first, so that no device writes
    /// again meanwhile; the account goes last, so a failure half way leaves an account that can sign in and be
    /// deleted again.
    /// </summary>
    public void DeleteAccount(Caller caller)
    {
        var uid = RequireCaller(caller);
        Accounts.GetAccount(caller);
        store.EndSessions(uid);
        var own = new List<NodePath> { NodePath.Parse(AccessRules.Users).Child(uid) };
        foreach (var root in AccessRules.ScoreRootNames)
        {
            var top = NodePath.Parse(root);
            own.Add(top.Child(uid));
            foreach (var segment in store.ChildKeys(top))
            {
                if (segment != uid)
                    own.Add(top.Child(segment).Child(uid));
            }
        }
        foreach (var path in own)
        {
            if (store.Read(path).Value is null)
                continue;
            store.Write(path, null);
            Changed?.Invoke(path);
        }
        Accounts.DeleteAccount(caller);
    }

    /// <summary>
    /// Adds <paramref name="amount"/> to a 32-bit score in one atomic step: the same rules as writing the sum there,
    /// a missing node counting as 0. A node holding anything but a whole number fails with NotAnInteger, a sum
    /// outside the 32-bit range with OutOfRange, and neither changes the node. Unlike a transaction, it never
    /// meets a conflict, so concurrent additions all count without retries.
    /// </summary>
    public AddResult Add(Caller caller, NodePath path, long amount)
    {
        var uid = RequireCaller(caller);
        if (amount is < int.MinValue or > int.MaxValue)
            throw new DatabaseException(DatabaseError.InvalidValue, "The amount to add must be a 32-bit integer.");
        // The write rule of the path, for a whole number; the sum's range is the store's to check, atomically.
        AccessRules.CheckWrite(uid, path, JsonValue.Create(0L));
        AccessRules.CheckRead(uid, path);
        var result = store.Add(path, amount, int.MinValue, int.MaxValue);
        Changed?.Invoke(path);
        return result;
    }

    /// <summary>
    /// <see cref="Add(Caller, NodePath, long)"/> applied once per <paramref name="operationId"/> of the caller:
    /// a repeat adds nothing and answers the total the first one gave.
    /// </summary>
    public AddResult Add(Caller caller, NodePath path, long amount, string operationId)
    {
        var uid = RequireCaller(caller);
        if (amount is < int.MinValue or > int.MaxValue)
            throw new DatabaseException(DatabaseError.InvalidValue, "The amount to add must be a 32-bit integer.");
        AccessRules.CheckWrite(uid, path, JsonValue.Create(0L));
        AccessRules.CheckRead(uid, path);
        var result = store.Add(path, amount, int.MinValue, int.MaxValue, Mark(caller, operationId));
        Changed?.Invoke(path);
        return result;
    }

    /// <summary>True for an id a client may give an operation: 1 to 64 letters, digits, '-' or '_'.</summary>
    public static bool IsOperationId(string? id) =>
        id is { Length: > 0 and <= MaxOperationIdLength } && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    private OperationMark Mark(Caller caller, string operationId)
    {
        if (!IsOperationId(operationId))
            throw new DatabaseException(DatabaseError.InvalidValue, $"An operation id is 1 to {MaxOperationIdLength} letters, digits, '-' or '_'.");
        var now = time.GetUtcNow();
        ForgetOldOperations(now);
        return new OperationMark(RequireCaller(caller), operationId, now);
    }

    /// <summary>At most once an hour (per service), the ids older than <see cref="OperationMemory"/> go.</summary>
    private void ForgetOldOperations(DateTimeOffset now)
    {
        var due = Interlocked.Read(ref nextForget);
        if (now.UtcTicks < due || Interlocked.CompareExchange(ref nextForget, (now + ForgetEvery).UtcTicks, due) != due)
            return;
        try
        {
            store.ForgetOperations(now - OperationMemory);
        }
        catch (Exception)
        {
            // A busy or unreachable store: the old ids wait for the next hour; remembering them longer harms nothing.
        }
    }

    private static JsonNode? Check(Caller caller, NodePath path, JsonNode? value, bool normalized)
    {
        var uid = RequireCaller(caller);
        var checkedValue = normalized ? value : TreeValues.Normalize(value, path);
        return AccessRules.CheckWrite(uid, path, checkedValue);
    }

    private static string RequireCaller(Caller caller) =>
        string.IsNullOrEmpty(caller.UserId) ? throw new DatabaseException(DatabaseError.NotSignedIn, "Sign in to use the cloud database.") : caller.UserId;

    public void Dispose()
    {
        if (ownsStore)
            store.Dispose();
    }
}
