using System.Text.Json.Nodes;

namespace Solfa.Cloud.Client;

/// <summary>Reads and subscriptions: a read on the worker, deliveries on the main thread when the value changed, re-read when the backend says the view may have changed.</summary>
public sealed partial class CloudClient
{
    internal Task<Snapshot> Read(DatabaseQuery query)
    {
        if (Invalid(query) is { } error)
            return Failed<Snapshot>(error);
        return Request(() => ReadWithPending(query, unsent: true), snapshot => snapshot, AsDatabaseError);
    }

    internal Subscription Subscribe(DatabaseQuery query, Action<object, ValueChange> handler)
    {
        var state = new SubscriptionState(query, handler);
        var subscription = new Subscription(_ => EndSubscription(state));
        if (Invalid(query) is { } error)
        {
            Post(() =>
            {
                if (state.Active)
                    handler(query, new ValueChange(null, error));
            });
            return subscription;
        }
        worker.Enqueue(() =>
        {
            if (!state.Active || disposed)
                return;
            liveSubscriptions.Add(state);
            try
            {
                state.Watch = backend.Watch(query.NodePath!, query.Order == QueryOrder.ByValue, query.Limit, () => Schedule(state));
            }
            catch (Exception e) when (e is DatabaseException or AccountException or IOException)
            {
                // Deliver below: the read reports the same trouble.
            }
            Deliver(state);
        });
        return subscription;
    }

    private void EndSubscription(SubscriptionState state)
    {
        state.Active = false;
        worker.Enqueue(() =>
        {
            liveSubscriptions.Remove(state);
            state.Watch?.Dispose();
            state.Watch = null;
        });
    }

    /// <summary>What the server holds for a query: a value, or (for an ordered or limited query) children in order.</summary>
    private (JsonNode? Value, IReadOnlyList<ChildEntry>? Children) ReadView(string token, DatabaseQuery query)
    {
        var path = query.NodePath!;
        if (query.Order == QueryOrder.ByValue)
        {
            if (query.Limit is { } limit)
                return (null, backend.ReadLastByValue(token, path, limit));
            return (null, TreeOrder.ChildrenByValue(backend.Read(token, path).Value));
        }
        var value = backend.Read(token, path).Value;
        if (query.Limit is { } keyLimit)
        {
            var last = value is JsonObject obj
                ? obj.OrderBy(m => m.Key, StringComparer.Ordinal).TakeLast(keyLimit).Select(m => new ChildEntry(m.Key, m.Value?.DeepClone())).ToList()
                : [];
            return (null, last);
        }
        return (value, null);
    }

    /// <summary>
    /// Worker: a query's current snapshot as this player sees it: the server's answer (or, while the server
    /// cannot be reached, the last answer it gave, marked <see cref="Snapshot.Offline"/>) with the player's
    /// waiting writes applied (marked <see cref="Snapshot.Pending"/>).
    /// </summary>
    private Snapshot ReadWithPending(DatabaseQuery query, bool unsent = false)
    {
        var uid = session?.UserId;
        var key = uid is null ? null : ViewKey(uid, query);
        (JsonNode? Value, IReadOnlyList<ChildEntry>? Children) view;
        var stale = false;
        try
        {
            view = WithToken(token => ReadView(token, query));
            if (key is not null)
                Remember(key, view);
            if (offline)
                ServerAnswered();
        }
        catch (Exception e) when (AsDatabaseError(e).Error == DatabaseError.NetworkRequestFailed && key is not null && Known(key) is { } cached)
        {
            view = cached;
            stale = true;
        }
        var path = query.NodePath!;
        // A listener sees only writes known to wait: one on its way to a server that answers shows when the
        // server has it. A read also sees this player's writes not sent yet (still going to disk), so a read
        // after a write finds what was written; none is half-sent, since sending runs on this thread.
        var waiting = pending.For(session?.UserId).FindAll(o => (o.Held || unsent) && o.Path.Overlaps(path));
        if (waiting.Count > 0)
        {
            if (view.Children is { } children)
            {
                view = (null, PendingOverlay.OnChildren(path, children, query.Limit, waiting, child =>
                    Known(ViewKey(uid!, new DatabaseReference(this, child, null))) is { Children: null } known ? (true, known.Value) : (false, null)));
            }
            else
                view = (PendingOverlay.OnValue(path, view.Value, waiting), null);
        }
        var snapshot = view.Children is { } list ? new Snapshot(query.Reference, list) : new Snapshot(query.Reference, view.Value);
        snapshot.Pending = waiting.Exists(o => o.Held);
        snapshot.Offline = stale;
        return snapshot;
    }

    private static string ViewKey(string uid, DatabaseQuery query) =>
        string.Join('\n', uid, query.NodePath!.ToString(), query.Order == QueryOrder.ByValue ? "value" : "key",
            query.Limit?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "");

    /// <summary>Keeps the server's answer for when it cannot be reached; plain values (no objects) go to the file too.</summary>
    private void Remember(string key, (JsonNode? Value, IReadOnlyList<ChildEntry>? Children) view)
    {
        if (view.Children is { } children)
        {
            var list = new JsonArray();
            foreach (var child in children)
                list.Add((JsonNode)new JsonArray(JsonValue.Create(child.Key), child.Value?.DeepClone()));
            pending.Remember(key, list, keepOnDisk: children.All(c => c.Value is not JsonObject));
        }
        else
            pending.Remember(key, new JsonObject { ["v"] = view.Value?.DeepClone() }, keepOnDisk: view.Value is not JsonObject);
    }

    private (JsonNode? Value, IReadOnlyList<ChildEntry>? Children)? Known(string key)
    {
        if (!pending.TryKnown(key, out var cached))
            return null;
        return cached switch
        {
            JsonArray list => (null, list.OfType<JsonArray>().Select(pair => new ChildEntry(pair[0]!.GetValue<string>(), pair[1]?.DeepClone())).ToList()),
            JsonObject wrapped => (wrapped["v"]?.DeepClone(), null),
            _ => null,
        };
    }

    private void Schedule(SubscriptionState state)
    {
        if (Interlocked.Exchange(ref state.Pending, 1) == 0)
        {
            worker.Enqueue(() =>
            {
                Volatile.Write(ref state.Pending, 0);
                Deliver(state);
            });
        }
    }

    private void RecheckSubscriptions()
    {
        foreach (var state in liveSubscriptions)
            Schedule(state);
    }

    private void Deliver(SubscriptionState state)
    {
        if (!state.Active)
            return;
        ValueChange change;
        try
        {
            var snapshot = ReadWithPending(state.Query);
            var json = snapshot.GetRawJson() + (snapshot.Pending ? " pending" : "") + (snapshot.Offline ? " offline" : "");
            if (state.Delivered && state.LastError is null && state.LastJson == json)
                return;
            state.LastJson = json;
            state.LastError = null;
            change = new ValueChange(snapshot, null);
        }
        catch (Exception e)
        {
            var error = AsDatabaseError(e);
            if (state.Delivered && state.LastError == error.Message)
                return;
            state.LastError = error.Message;
            change = new ValueChange(null, error);
        }
        state.Delivered = true;
        Post(() =>
        {
            if (state.Active)
                state.Handler(state.Query, change);
        });
    }

    private sealed class SubscriptionState(DatabaseQuery query, Action<object, ValueChange> handler)
    {
        private volatile bool active = true;

        public DatabaseQuery Query { get; } = query;
        public Action<object, ValueChange> Handler { get; } = handler;
        public bool Active { get => active; set => active = value; }
        public IDisposable? Watch { get; set; }
        public int Pending;
        public bool Delivered { get; set; }
        public string? LastJson { get; set; }
        public string? LastError { get; set; }
    }
}
