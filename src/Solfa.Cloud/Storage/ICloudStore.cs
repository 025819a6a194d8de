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

/// <summary>A signed-in session: its refresh token moves to the next generation at every refresh.</summary>
/// <param name="RotatedAt">When <paramref name="Generation"/> became the current one.</param>
public sealed record StoredSession(string SessionId, string UserId, long Generation, DateTimeOffset RotatedAt, DateTimeOffset ExpiresAt)
{
    /// <summary>
    /// The generation of a session whose account was deleted: the row stays until it would have expired, so a
    /// device that comes back with its token hears that the account is gone, not merely that its session ended.
    /// </summary>
    public const long AccountGone = -1;
}

/// <summary>
/// An operation a client may send more than once (its answer lost on the network, or replayed from its offline
/// queue): the store applies it once per user and id, and remembers it from <paramref name="At"/> on.
/// </summary>
public sealed record OperationMark(string UserId, string Id, DateTimeOffset At);

/// <summary>An operation already applied: when, and the total an addition gave (null for a write).</summary>
public sealed record AppliedOperation(DateTimeOffset At, long? Value);

/// <summary>How sign-in attempts are limited: a delay per e-mail and client address pair, and failures per e-mail.</summary>
/// <param name="FirstDelay">The wait after the first failure of a pair; it doubles at each failure after it.</param>
/// <param name="MaxDelay">The longest wait between two attempts of a pair.</param>
/// <param name="FailuresPerEmail">Failed attempts an e-mail address allows per window, from every address together.</param>
/// <param name="Window">How long failures are remembered.</param>
public sealed record SignInLimits(TimeSpan FirstDelay, TimeSpan MaxDelay, int FailuresPerEmail, TimeSpan Window);

/// <summary>The answer of <see cref="ICloudStore.ClaimSignInAttempt"/>: may the password be checked, and if not, how long to wait.</summary>
public readonly record struct SignInClaim(bool Allowed, TimeSpan RetryAfter);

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

    /// <summary>Removes the account and ends every session of it (marked <see cref="StoredSession.AccountGone"/>); false when there was none.</summary>
    bool DeleteAccount(string userId);

    /// <summary>
    /// Counts a sign-in attempt as failed before its password is checked, in one atomic step shared by every
    /// process on the store: allowed only when the pair's delay has passed and the e-mail's failures in the
    /// window are under the ceiling; then the pair's next delay doubles and the e-mail's count grows by one.
    /// </summary>
    SignInClaim ClaimSignInAttempt(string pairKey, string emailKey, DateTimeOffset now, SignInLimits limits);

    /// <summary>The claimed attempt succeeded: the pair starts again without delay and the e-mail's count drops the attempt.</summary>
    void SignInSucceeded(string pairKey, string emailKey);

    void InsertSession(StoredSession session);

    /// <summary>The session if it exists (ended sessions are removed).</summary>
    StoredSession? FindSession(string sessionId);

    /// <summary>Moves a session from <paramref name="fromGeneration"/> to the next one; false when it is no longer at it (or gone).</summary>
    bool TryRotateSession(string sessionId, long fromGeneration, DateTimeOffset now, DateTimeOffset expiresAt);

    void EndSession(string sessionId);

    /// <summary>Ends every session of an account that is being deleted (its ID tokens are refused from then on, as <see cref="StoredSession.AccountGone"/>).</summary>
    void EndSessions(string userId);

    /// <summary>Refresh tokens of the earlier, random kind (stored as hashes), still honoured once to move a saved sign-in over.</summary>
    void InsertRefreshToken(string tokenHash, string userId, DateTimeOffset expiresAt);

    /// <summary>The owner of a refresh token that has not expired, or null.</summary>
    string? FindRefreshToken(string tokenHash, DateTimeOffset now);

    void DeleteRefreshToken(string tokenHash);

    /// <summary>A named secret kept with the data (created once by <paramref name="create"/>, then always the same).</summary>
    byte[] GetOrCreateSecret(string name, Func<byte[]> create);

    /// <summary>The subtree at a path, or null when missing.</summary>
    VersionedValue Read(NodePath path);

    /// <summary>The keys of a node's children, in no particular order.</summary>
    IReadOnlyList<string> ChildKeys(NodePath path);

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

    /// <summary>
    /// As <see cref="Write(NodePath, JsonNode?)"/>, once per operation: the write and the record of
    /// <paramref name="operation"/> commit together. False (nothing written) when the operation was applied before.
    /// </summary>
    bool Write(NodePath path, JsonNode? value, OperationMark operation);

    /// <summary>
    /// As <see cref="Add(NodePath, long, long, long)"/>, once per operation: a repeat adds nothing and answers the
    /// total the first one gave. A refused addition is not remembered (a repeat is checked again).
    /// </summary>
    AddResult Add(NodePath path, long amount, long min, long max, OperationMark operation);

    /// <summary>The operation if it was applied (and not yet forgotten), else null.</summary>
    AppliedOperation? FindOperation(string userId, string operationId);

    /// <summary>Forgets the operations applied before <paramref name="appliedBefore"/>; how many were forgotten.</summary>
    int ForgetOperations(DateTimeOffset appliedBefore);

    /// <summary>A number that grows at every tree write, by any process; used to notice writes made elsewhere.</summary>
    long ChangeCounter();
}
