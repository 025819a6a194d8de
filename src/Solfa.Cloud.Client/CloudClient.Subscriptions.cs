using System.Text.Json.Nodes;
using Solfa.Cloud.Accounts;
using Solfa.Cloud.Client.Accounts;
using Solfa.Cloud.Client.Database;
using Solfa.Cloud.Tree;

namespace Solfa.Cloud.Client;

/// <summary>Reads and subscriptions: a read on the worker, deliveries on the main thread when the value changed, re-read when the backend says the view may have changed.</summary>
public sealed partial class CloudClient
{
    internal Task<Snapshot> Read(DatabaseQuery query)
    {
        if (Invalid(query) is { } error)
            return Failed<Snapshot>(error);
        return Request(() => WithToken(token => ReadSnapshot(token, query)), snapshot => snapshot, AsDatabaseError);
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

    private Snapshot ReadSnapshot(string token, DatabaseQuery query)
    {
        var path = query.NodePath!;
        var reference = query.Reference;
        if (query.Order == QueryOrder.ByValue)
        {
            if (query.Limit is { } limit)
                return new Snapshot(reference, backend.ReadLastByValue(token, path, limit));
            var whole = backend.Read(token, path).Value;
            return new Snapshot(reference, TreeOrder.ChildrenByValue(whole));
        }
        var value = backend.Read(token, path).Value;
        if (query.Limit is { } keyLimit && value is JsonObject obj)
        {
            var last = obj.OrderBy(m => m.Key, StringComparer.Ordinal).TakeLast(keyLimit)
                .Select(m => new ChildEntry(m.Key, m.Value?.DeepClone())).ToList();
            return new Snapshot(reference, last);
        }
        return new Snapshot(reference, value);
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
            var snapshot = WithToken(token => ReadSnapshot(token, state.Query));
            var json = snapshot.GetRawJson();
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
