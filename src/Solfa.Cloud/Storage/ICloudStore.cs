using System.Text.Json.Nodes;
using Solfa.Cloud.Tree;

namespace Solfa.Cloud.Storage;

/// <summary>An account row as stored. The password is only ever held as a hash.</summary>
public sealed record StoredAccount(
    string UserId,
    string Email,
    string NormalizedEmail,
    string PasswordHash,
    string? DisplayName,
    string? PhotoUrl,
    DateTimeOffset CreatedAt,
    int FailedSignIns,
    DateTimeOffset? LockedUntil);

/// <summary>
/// Durable storage of accounts, sessions and the tree. Every method is atomic and safe to call from several
/// threads and processes at once. Values handed in are already validated and normalised by the service;
/// values handed out are normalised too (members sorted by key).
/// </summary>
public interface ICloudStore : IDisposable
{
    /// <summary>Adds an account; false when the normalised e-mail is taken.</summary>
    bool TryInsertAccount(StoredAccount account);

    StoredAccount? FindAccountByEmail(string normalizedEmail);

    StoredAccount? FindAccount(string userId);

    void UpdateProfile(string userId, string? displayName, string? photoUrl);

    /// <summary>Records the outcome of a sign-in attempt (failures 0 and no lock on success).</summary>
    void SetSignInFailures(string userId, int failedSignIns, DateTimeOffset? lockedUntil);

    void InsertRefreshToken(string tokenHash, string userId, DateTimeOffset expiresAt);

    /// <summary>The owner of a refresh token that has not expired, or null.</summary>
    string? FindRefreshToken(string tokenHash, DateTimeOffset now);

    void DeleteRefreshToken(string tokenHash);

    /// <summary>A named secret kept with the data (created once by <paramref name="create"/>, then always the same).</summary>
    byte[] GetOrCreateSecret(string name, Func<byte[]> create);

    /// <summary>The subtree at a path, or null when missing.</summary>
    VersionedValue Read(NodePath path);

    /// <summary>The last <paramref name="limit"/> children in <see cref="TreeOrder"/>, returned in ascending order.</summary>
    IReadOnlyList<ChildEntry> ReadLastChildrenByValue(NodePath path, int limit);

    /// <summary>Replaces the subtree at a path (null removes it).</summary>
    void Write(NodePath path, JsonNode? value);

    /// <summary>Replaces the subtree only if its version is still <paramref name="expectedVersion"/>; checked and written in one transaction.</summary>
    ConditionalWriteResult WriteIfMatch(NodePath path, string expectedVersion, JsonNode? value);

    /// <summary>
    /// Adds <paramref name="amount"/> to the whole number at a path in one atomic step (a missing node counts as 0
    /// and is created, with its ancestors). Throws NotAnInteger when the node holds anything else, OutOfRange when
    /// the sum falls outside [<paramref name="min"/>, <paramref name="max"/>]; either way nothing changes.
    /// </summary>
    AddResult Add(NodePath path, long amount, long min, long max);

    /// <summary>A number that grows at every tree write, by any process; used to notice writes made elsewhere.</summary>
    long ChangeCounter();
}
