namespace Solfa.Cloud.Client.Database;

/// <summary>A cheap value naming one node of the tree. Writes replace the whole subtree at the node.</summary>
public sealed class DatabaseReference : DatabaseQuery
{
    internal DatabaseReference(CloudClient client, NodePath? path, string? pathError)
        : base(client, path, pathError, QueryOrder.ByKey, null)
    {
    }

    /// <summary>The last segment of the path; "" for the root.</summary>
    public string Key => NodePath?.Key ?? "";

    /// <summary>The path without leading "/", "" for the root.</summary>
    public string Path => NodePath?.ToString() ?? "";

    public override DatabaseReference Reference => this;

    /// <summary>The node at a relative path below this one.</summary>
    public DatabaseReference Child(string path)
    {
        if (NodePath is null)
            return this;
        try
        {
            return new DatabaseReference(Client, NodePath.Child(path), null);
        }
        catch (DatabaseException e)
        {
            return new DatabaseReference(Client, null, e.Message);
        }
    }

    /// <summary>The parent node, or null at the root.</summary>
    public DatabaseReference? Parent => NodePath?.Parent is { } parent ? new DatabaseReference(Client, parent, null) : null;

    /// <summary>The children ordered by value ascending, ties by key ascending.</summary>
    public DatabaseQuery OrderByValue() => new(Client, NodePath, PathError, QueryOrder.ByValue, null);

    /// <summary>Replaces the node with the value of a JSON text ("null" removes it).</summary>
    public Task SetRawJson(string json) => Client.SetRawJson(this, json);

    /// <summary>
    /// Replaces the node with a value: null, bool, string, an integer type, an <c>IDictionary</c> of such values,
    /// or a <c>JsonNode</c>.
    /// </summary>
    public Task SetValue(object? value) => Client.SetValue(this, value);

    /// <summary>
    /// Adds <paramref name="amount"/> to the 32-bit whole number at the node in one atomic step on the server (a
    /// missing node counts as 0), so concurrent additions from any device all count without retries. Completes
    /// with the node's new value; fails with NotAnInteger when the node holds something else, OutOfRange when
    /// the sum would not fit in 32 bits, and leaves the node as it was either way.
    /// </summary>
    public Task<Snapshot> Add(long amount) => Client.Add(this, amount);

    /// <summary>
    /// Atomically updates the node. <paramref name="update"/> runs on the main thread with the current value
    /// (Value null when missing) and may run again when another writer changed the node meanwhile.
    /// </summary>
    public Task<TransactionOutcome> RunTransaction(Func<MutableData, TransactionResult> update) => Client.RunTransaction(this, update);
}
