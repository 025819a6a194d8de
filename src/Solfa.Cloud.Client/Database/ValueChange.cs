namespace Solfa.Cloud.Client.Database;

/// <summary>One subscription delivery: either an error or a snapshot.</summary>
public sealed class ValueChange
{
    internal ValueChange(Snapshot? snapshot, DatabaseException? error)
    {
        Snapshot = snapshot;
        Error = error;
    }

    /// <summary>The new value; null when the delivery carries an error.</summary>
    public Snapshot? Snapshot { get; }

    /// <summary>Why the subscription could not read the node; null on success.</summary>
    public DatabaseException? Error { get; }

    public bool IsError => Error is not null;
}
