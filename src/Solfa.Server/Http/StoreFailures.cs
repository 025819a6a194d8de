using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using Npgsql;
using Solfa.Cloud.Tree;

namespace Solfa.Server.Http;

/// <summary>
/// Failures of the store that are not the request's fault and pass with time: a full disk, a file that cannot be
/// written, a database that cannot be reached. They answer 503 with Retry-After and a reason, and their cause is
/// logged once a minute per reason (with the number of requests it hit meanwhile), not with a stack per request.
/// </summary>
public sealed partial class StoreFailures(ILogger<StoreFailures> log, TimeProvider time)
{
    public const int RetryAfterSeconds = 30;
    public static readonly TimeSpan LogEvery = TimeSpan.FromMinutes(1);

    private readonly ConcurrentDictionary<string, Seen> seen = new(StringComparer.Ordinal);

    /// <summary>The reason to give the client when <paramref name="e"/> is such a failure; null otherwise.</summary>
    public static string? ReasonFor(Exception e)
    {
        for (var x = e; x is not null; x = x.InnerException)
        {
            switch (x)
            {
                case SqliteException { SqliteErrorCode: 13 }: // SQLITE_FULL
                    return "The server's disk is full.";
                case SqliteException { SqliteErrorCode: 10 or 14 or 8 }: // IOERR, CANTOPEN, READONLY
                    return "The server cannot write its data.";
                case SqliteException { SqliteErrorCode: 5 or 6 }: // BUSY, LOCKED
                    return "The store is busy.";
                case PostgresException p when p.SqlState == PostgresErrorCodes.DiskFull:
                    return "The database server's disk is full.";
                case PostgresException p when p.SqlState.StartsWith("08", StringComparison.Ordinal) || p.SqlState.StartsWith("53", StringComparison.Ordinal)
                    || p.SqlState.StartsWith("57P", StringComparison.Ordinal):
                    return "The database server cannot be reached.";
                case PostgresException:
                    return null;
                case NpgsqlException:
                case DatabaseException { Error: DatabaseError.NetworkRequestFailed }:
                    return "The database server cannot be reached.";
                case IOException io when io.HResult is 28 or unchecked((int)0x80070070) or unchecked((int)0x80070027): // ENOSPC, ERROR_DISK_FULL, ERROR_HANDLE_DISK_FULL
                    return "The server's disk is full.";
            }
        }
        return null;
    }

    /// <summary>Notes a failure; its cause goes to the log at most once a minute per reason.</summary>
    public void Report(string reason, Exception cause)
    {
        var now = time.GetUtcNow();
        var entry = seen.GetOrAdd(reason, _ => new Seen());
        long hits;
        lock (entry)
        {
            entry.Hits++;
            if (entry.LoggedAt is { } last && now - last < LogEvery)
                return;
            entry.LoggedAt = now;
            hits = entry.Hits;
            entry.Hits = 0;
        }
        Unavailable(log, reason, hits, Innermost(cause));
    }

    private static string Innermost(Exception e)
    {
        var x = e;
        while (x.InnerException is not null)
            x = x.InnerException;
        return x == e ? e.GetType().Name + ": " + e.Message : e.GetType().Name + ": " + e.Message + " (" + x.GetType().Name + ": " + x.Message + ")";
    }

    /// <summary>Answers a request hit by such a failure: 503, Retry-After, the reason.</summary>
    public static Task Answer(HttpContext http, string reason)
    {
        http.Response.Headers.RetryAfter = RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return ApiErrors.Write(http, StatusCodes.Status503ServiceUnavailable, "Unavailable", reason + " Try again later.");
    }

    [LoggerMessage(Level = LogLevel.Error, Message = "Requests fail: {Reason} ({Hits} since the last report) Cause: {Cause}")]
    private static partial void Unavailable(ILogger logger, string reason, long hits, string cause);

    private sealed class Seen
    {
        public long Hits { get; set; }
        public DateTimeOffset? LoggedAt { get; set; }
    }
}
