namespace Solfa.Cloud.Client.Database;

/// <summary>
/// A read-only view of a node: the node itself (a <see cref="DatabaseReference"/>) or its children ordered and
/// limited. Subscriptions made on a query object belong to that object.
/// </summary>
public class DatabaseQuery
{
    private readonly List<(Action<object, ValueChange> Handler, Subscription Subscription)> subscriptions = [];

    internal DatabaseQuery(CloudClient client, NodePath? path, string? pathError, QueryOrder order, int? limit)
    {
        Client = client;
        NodePath = path;
        PathError = pathError;
        Order = order;
        Limit = limit;
    }

    internal CloudClient Client { get; }
    internal NodePath? NodePath { get; }
    internal string? PathError { get; }
    internal QueryOrder Order { get; }
    internal int? Limit { get; }

    /// <summary>The node this query reads.</summary>
    public virtual DatabaseReference Reference => new(Client, NodePath, PathError);

    /// <summary>Only the last <paramref name="count"/> children in this query's order (the greatest values when ordered by value).</summary>
    public DatabaseQuery LimitToLast(int count)
    {
        if (count is < 1 or > 1000)
            return new DatabaseQuery(Client, null, "The limit must be between 1 and 1000.", Order, Limit);
        return new DatabaseQuery(Client, NodePath, PathError, Order, count);
    }

    /// <summary>
    /// Delivers the current value soon after, then once per change, on the main thread, until the subscription
    /// ends. The sender is this query.
    /// </summary>
    public Subscription Subscribe(Action<object, ValueChange> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var subscription = Client.Subscribe(this, handler);
        subscriptions.Add((handler, subscription));
        return subscription;
    }

    /// <summary>Ends every subscription made on this query object with <paramref name="handler"/>.</summary>
    public void Unsubscribe(Action<object, ValueChange> handler)
    {
        for (var i = subscriptions.Count - 1; i >= 0; i--)
        {
            if (subscriptions[i].Handler == handler)
            {
                subscriptions[i].Subscription.Dispose();
                subscriptions.RemoveAt(i);
            }
        }
    }

    /// <summary>A one-shot read of the current value.</summary>
    public Task<Snapshot> Read() => Client.Read(this);

    public override string ToString() => "/" + (NodePath?.ToString() ?? "(invalid path)");
}

internal enum QueryOrder
{
    ByKey,
    ByValue,
}
