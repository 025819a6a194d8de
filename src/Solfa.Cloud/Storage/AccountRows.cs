using System.Data.Common;

namespace Solfa.Cloud.Storage;

/// <summary>
/// The account and session rows as both stores lay them out, written once over any ADO.NET connection: a new
/// account, an account found by id or e-mail, a session found by id. Times are Unix milliseconds; a missing
/// name, photo or lock is NULL. Each store gives its table names and how its SQL and its parameters mark a name.
/// </summary>
/// <param name="sqlMarker">What stands before a parameter in the SQL ("$", "@").</param>
/// <param name="nameMarker">What stands before a parameter's name when it is added ("$", or "" where the driver takes the bare name).</param>
public sealed class AccountRows(string accountsTable, string sessionsTable, string sqlMarker, string nameMarker)
{
    private const string AccountColumns = "uid, email, email_norm, password_hash, display_name, photo_url, created_at, failed_sign_ins, locked_until";

    /// <summary>Inserts a new account (no failures, no lock); false when its id or e-mail is taken.</summary>
    public bool TryInsert(DbConnection connection, StoredAccount account)
    {
        var m = sqlMarker;
        using var command = Command(connection,
            $"INSERT INTO {accountsTable}({AccountColumns}) VALUES ({m}uid, {m}email, {m}norm, {m}hash, {m}name, {m}photo, {m}created, 0, NULL) ON CONFLICT DO NOTHING;",
            ("uid", account.UserId), ("email", account.Email), ("norm", account.NormalizedEmail), ("hash", account.PasswordHash),
            ("name", account.DisplayName), ("photo", account.PhotoUrl), ("created", account.CreatedAt.ToUnixTimeMilliseconds()));
        return command.ExecuteNonQuery() == 1;
    }

    public StoredAccount? FindById(DbConnection connection, string userId) => Find(connection, "uid", userId);

    public StoredAccount? FindByEmail(DbConnection connection, string normalizedEmail) => Find(connection, "email_norm", normalizedEmail);

    /// <summary>Inserts a new session, and drops the sessions that have expired by the time it starts; the rows changed.</summary>
    public int InsertSession(DbConnection connection, StoredSession session)
    {
        var m = sqlMarker;
        using var command = Command(connection, $"""
            DELETE FROM {sessionsTable} WHERE expires_at <= {m}rotated;
            INSERT INTO {sessionsTable}(sid, uid, generation, rotated_at, expires_at) VALUES ({m}sid, {m}uid, {m}gen, {m}rotated, {m}exp);
            """,
            ("sid", session.SessionId), ("uid", session.UserId), ("gen", session.Generation),
            ("rotated", session.RotatedAt.ToUnixTimeMilliseconds()), ("exp", session.ExpiresAt.ToUnixTimeMilliseconds()));
        return command.ExecuteNonQuery();
    }

    /// <summary>Moves a session to its next generation, only from <paramref name="fromGeneration"/> (one refresh wins).</summary>
    public bool TryRotateSession(DbConnection connection, string sessionId, long fromGeneration, DateTimeOffset now, DateTimeOffset expiresAt)
    {
        var m = sqlMarker;
        using var command = Command(connection,
            $"UPDATE {sessionsTable} SET generation = generation + 1, rotated_at = {m}now, expires_at = {m}exp WHERE sid = {m}sid AND generation = {m}gen;",
            ("sid", sessionId), ("gen", fromGeneration), ("now", now.ToUnixTimeMilliseconds()), ("exp", expiresAt.ToUnixTimeMilliseconds()));
        return command.ExecuteNonQuery() == 1;
    }

    public StoredSession? FindSession(DbConnection connection, string sessionId)
    {
        using var command = Command(connection, $"SELECT uid, generation, rotated_at, expires_at FROM {sessionsTable} WHERE sid = {sqlMarker}sid;", ("sid", sessionId));
        using var reader = command.ExecuteReader();
        return reader.Read() ? new StoredSession(sessionId, reader.GetString(0), reader.GetInt64(1), Time(reader.GetInt64(2)), Time(reader.GetInt64(3))) : null;
    }

    private StoredAccount? Find(DbConnection connection, string column, string value)
    {
        using var command = Command(connection, $"SELECT {AccountColumns} FROM {accountsTable} WHERE {column} = {sqlMarker}v;", ("v", value));
        using var reader = command.ExecuteReader();
        if (!reader.Read())
            return null;
        return new StoredAccount(
            reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
            reader.IsDBNull(4) ? null : reader.GetString(4),
            reader.IsDBNull(5) ? null : reader.GetString(5),
            Time(reader.GetInt64(6)),
            reader.GetInt32(7),
            reader.IsDBNull(8) ? null : Time(reader.GetInt64(8)));
    }

    private DbCommand Command(DbConnection connection, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = nameMarker + name;
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    private static DateTimeOffset Time(long unixMilliseconds) => DateTimeOffset.FromUnixTimeMilliseconds(unixMilliseconds);
}
