using System.Data.Common;

namespace Solfa.Cloud.Storage;

/// <summary>
/// The account and session rows as both stores lay them out: the columns, the parameters of a new account, and
/// the records read back. Times are Unix milliseconds; a missing name, photo or lock is NULL.
/// </summary>
public static class AccountRows
{
    /// <summary>The columns of an account, in the order <see cref="ReadAccount"/> reads them.</summary>
    public const string AccountColumns = "uid, email, email_norm, password_hash, display_name, photo_url, created_at, failed_sign_ins, locked_until";

    /// <summary>The columns of a session after its id, in the order <see cref="ReadSession"/> reads them.</summary>
    public const string SessionColumns = "uid, generation, rotated_at, expires_at";

    /// <summary>The values of a new account's row (no failures, no lock), for the store's parameter marker.</summary>
    public static string NewAccountValues(char marker) =>
        $"{marker}uid, {marker}email, {marker}norm, {marker}hash, {marker}name, {marker}photo, {marker}created, 0, NULL";

    /// <summary>The parameters <see cref="NewAccountValues"/> names, with the store's marker before each name ("" for none).</summary>
    public static (string Name, object? Value)[] NewAccountParameters(StoredAccount account, string marker) =>
    [
        (marker + "uid", account.UserId), (marker + "email", account.Email), (marker + "norm", account.NormalizedEmail),
        (marker + "hash", account.PasswordHash), (marker + "name", account.DisplayName), (marker + "photo", account.PhotoUrl),
        (marker + "created", account.CreatedAt.ToUnixTimeMilliseconds()),
    ];

    /// <summary>The account at the reader's current row of <see cref="AccountColumns"/>.</summary>
    public static StoredAccount ReadAccount(DbDataReader reader) => new(
        reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
        reader.IsDBNull(4) ? null : reader.GetString(4),
        reader.IsDBNull(5) ? null : reader.GetString(5),
        Time(reader.GetInt64(6)),
        reader.GetInt32(7),
        reader.IsDBNull(8) ? null : Time(reader.GetInt64(8)));

    /// <summary>The session <paramref name="sessionId"/> at the reader's current row of <see cref="SessionColumns"/>.</summary>
    public static StoredSession ReadSession(string sessionId, DbDataReader reader) =>
        new(sessionId, reader.GetString(0), reader.GetInt64(1), Time(reader.GetInt64(2)), Time(reader.GetInt64(3)));

    private static DateTimeOffset Time(long unixMilliseconds) => DateTimeOffset.FromUnixTimeMilliseconds(unixMilliseconds);
}
