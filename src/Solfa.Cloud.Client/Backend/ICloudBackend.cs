using Solfa.Cloud.Accounts;
using Solfa.Cloud.Tree;

namespace Solfa.Cloud.Client.Backend;

/// <summary>
/// Where the client's requests go: the core in-process (embedded mode) or a server (remote mode). Every member
/// is called on the client's single worker thread and may block; failures are thrown as
/// <see cref="AccountException"/> or <see cref="DatabaseException"/> (NetworkRequestFailed when unreachable).
/// Tokens are opaque to the client.
/// </summary>
public interface ICloudBackend : IDisposable
{
    /// <summary>Prepares the backend; throws with a readable message when it cannot be used.</summary>
    void Open();

    /// <summary>One line for the dependency status ("embedded store at ...", "server at ...").</summary>
    string Description { get; }

    AuthSession CreateAccount(string email, string password);
    AuthSession SignIn(string email, string password);
    AuthSession Refresh(string refreshToken);
    void SignOut(string refreshToken);
    AccountProfile GetAccount(string idToken);
    AccountProfile UpdateProfile(string idToken, string? displayName, string? photoUrl);

    /// <summary>Deletes the signed-in account and everything it stored; its sessions end.</summary>
    void DeleteAccount(string idToken) =>
        throw new AccountException(AccountError.Internal, "This backend cannot delete accounts.");

    VersionedValue Read(string idToken, NodePath path);
    IReadOnlyList<ChildEntry> ReadLastByValue(string idToken, NodePath path, int limit);
    void Write(string idToken, NodePath path, string json);
    ConditionalWriteResult WriteIfMatch(string idToken, NodePath path, string expectedVersion, string json);

    /// <summary>Adds to the whole number at a path in one atomic step; the node's new value.</summary>
    AddResult Add(string idToken, NodePath path, long amount);

    /// <summary>
    /// As <see cref="Write(string, NodePath, string)"/>, applied at most once per <paramref name="operationId"/>:
    /// sending it again (after an answer was lost) changes nothing. A backend without operation ids just writes.
    /// </summary>
    void Write(string idToken, NodePath path, string json, string operationId) => Write(idToken, path, json);

    /// <summary>As <see cref="Add(string, NodePath, long)"/>, applied at most once per id; a repeat answers the first total.</summary>
    AddResult Add(string idToken, NodePath path, long amount, string operationId) => Add(idToken, path, amount);

    /// <summary>
    /// Calls <paramref name="changed"/> (on any thread) whenever the value at <paramref name="path"/> may have
    /// changed; the client then reads it again. Dispose to stop.
    /// </summary>
    IDisposable Watch(NodePath path, Action changed);

    /// <summary>
    /// As <see cref="Watch(NodePath, Action)"/>, told how the client reads the node (children by value, the last
    /// <paramref name="limit"/>), so that a backend that watches on a server can watch exactly that view.
    /// </summary>
    IDisposable Watch(NodePath path, bool byValue, int? limit, Action changed) => Watch(path, changed);
}
