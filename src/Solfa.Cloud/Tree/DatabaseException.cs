namespace Solfa.Cloud.Tree;

/// <summary>Why a database request failed.</summary>
public enum DatabaseError
{
    /// <summary>Every request needs a signed-in user.</summary>
    NotSignedIn,
    /// <summary>The access rules refuse this request for this user.</summary>
    PermissionDenied,
    /// <summary>The path is malformed (bad characters, "." or "..", too long or too deep).</summary>
    InvalidPath,
    /// <summary>The value is of a kind the store does not keep, or breaks the rule of its path.</summary>
    InvalidValue,
    /// <summary>The value or the request is larger than allowed.</summary>
    TooLarge,
    /// <summary>A transaction kept meeting concurrent changes and gave up.</summary>
    TooManyConflicts,
    /// <summary>An addition met a node that holds something other than a whole number; the node is left alone.</summary>
    NotAnInteger,
    /// <summary>An addition would take the node outside the 32-bit range; the node is left alone.</summary>
    OutOfRange,
    /// <summary>The database could not be reached.</summary>
    NetworkRequestFailed,
    /// <summary>The store failed (disk full, corrupt file, closed client).</summary>
    Internal,
}

/// <summary>A refused or failed database request. A refused request changes nothing.</summary>
public sealed class DatabaseException : Exception
{
    public DatabaseException(DatabaseError error, string message) : base(message) => Error = error;

    public DatabaseException(DatabaseError error, string message, Exception inner) : base(message, inner) => Error = error;

    public DatabaseError Error { get; }

    public override string ToString() => $"{nameof(DatabaseException)} ({Error}): {Message}";
}
