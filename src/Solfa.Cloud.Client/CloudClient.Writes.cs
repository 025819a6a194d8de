using System.Text.Json.Nodes;

namespace Solfa.Cloud.Client;

/// <summary>
/// Writes and additions: each waits on disk in its player's line (<see cref="PendingQueue"/>) and is sent in order
/// under its operation id, again after a lost answer or while the server is away, until the server has it.
/// </summary>
public sealed partial class CloudClient
{
    internal Task SetRawJson(DatabaseReference reference, string json)
    {
        if (Invalid(reference) is { } error)
            return Failed<bool>(error);
        var path = reference.NodePath!;
        if (accounts.CurrentUser?.UserId is not { } uid)
            return Request(() => WithToken(token => { backend.Write(token, path, json); return true; }), done => done, AsDatabaseError);
        try
        {
            // A value the server would refuse is refused now, not after it waited offline for days.
            var parsed = TreeValues.ParseJson(json, path);
            if (System.Text.Encoding.UTF8.GetByteCount(json) > TreeValues.MaxValueBytes)
                throw new DatabaseException(DatabaseError.TooLarge, $"The value is larger than {TreeValues.MaxValueBytes} bytes.");
            json = TreeValues.ToJson(parsed);
        }
        catch (DatabaseException e)
        {
            return Failed<bool>(e);
        }
        var tcs = new TaskCompletionSource<bool>();
        var waiter = new PendingWaiter(this, _ => tcs.TrySetResult(true), _ => tcs.TrySetResult(true), e => tcs.TrySetException(e));
        return Keep(uid, PendingKind.Set, path, json, 0, waiter) is { } refused ? Failed<bool>(refused) : tcs.Task;
    }

    internal Task<Snapshot> Add(DatabaseReference reference, long amount)
    {
        if (Invalid(reference) is { } error)
            return Failed<Snapshot>(error);
        var path = reference.NodePath!;
        if (accounts.CurrentUser?.UserId is not { } uid)
        {
            return Request(() => WithToken(token => backend.Add(token, path, amount)),
                added => new Snapshot(reference, JsonValue.Create(added.Value)), AsDatabaseError);
        }
        if (amount is < int.MinValue or > int.MaxValue)
            return Failed<Snapshot>(new DatabaseException(DatabaseError.InvalidValue, "The amount to add must be a 32-bit integer."));
        var tcs = new TaskCompletionSource<Snapshot>();
        var waiter = new PendingWaiter(this,
            added => tcs.TrySetResult(new Snapshot(reference, added is { } a ? JsonValue.Create(a.Value) : null)),
            guess => tcs.TrySetResult(new Snapshot(reference, guess) { Pending = true, Offline = true }),
            e => tcs.TrySetException(e));
        return Keep(uid, PendingKind.Add, path, null, amount, waiter) is { } refused ? Failed<Snapshot>(refused) : tcs.Task;
    }

    /// <summary>
    /// Main thread: the write joins the account's line of waiting writes (in memory at once, on disk soon after)
    /// and is sent from there in order, so a write made while the server is away is sent when it is back, and
    /// one whose answer was lost is sent again under the same operation id. Its task completes with the
    /// server's answer, or, while the server cannot be reached, once the write is safely on disk.
    /// </summary>
    private DatabaseException? Keep(string uid, PendingKind kind, NodePath path, string? json, long amount, PendingWaiter waiter)
    {
        var operation = pending.Add(uid, kind, path, json, amount, waiter,
            kept => worker.Enqueue(() => OnDurable(kept)), out var refused);
        return operation is null ? refused : null;
    }

    /// <summary>The current player's writes waiting for the server, in order (main thread).</summary>
    internal IReadOnlyList<PendingWrite> PendingWrites() =>
        pending.For(accounts.CurrentUser?.UserId).ConvertAll(o => new PendingWrite(o.Path.ToString(), o.Kind));

    internal Task SetValue(DatabaseReference reference, object? value)
    {
        if (Invalid(reference) is { } error)
            return Failed<bool>(error);
        string json;
        try
        {
            json = TreeValues.ToJson(ValueConverter.ToNode(value));
        }
        catch (DatabaseException e)
        {
            return Failed<bool>(e);
        }
        return SetRawJson(reference, json);
    }

    /// <summary>Worker: a write is on disk. While the server is away its caller hears now that it is kept; then the line moves.</summary>
    private void OnDurable(PendingOperation operation)
    {
        if (offline)
            Hold(operation);
        Pump();
    }

    /// <summary>
    /// Worker: sends the signed-in player's waiting writes in order, each under its operation id, until none is
    /// left or the server cannot be reached (then again later, waiting longer each time up to 15 s). A write
    /// the server refuses for good (the rules, a value it will never take) leaves the line: its caller hears
    /// the error, or, when nobody waits for it any more, one line goes to the log.
    /// </summary>
    private void Pump()
    {
        if (pumping || disposed)
            return;
        pumping = true;
        try
        {
            while (!disposed && session?.UserId is { } uid && pending.TakeHead(uid) is { } operation)
            {
                AddResult? added = null;
                try
                {
                    WithToken(token =>
                    {
                        if (operation.Kind == PendingKind.Add)
                            added = backend.Add(token, operation.Path, operation.Amount, operation.Id);
                        else
                            backend.Write(token, operation.Path, operation.Json ?? "null", operation.Id);
                        return true;
                    });
                }
                catch (Exception e)
                {
                    var error = AsDatabaseError(e);
                    if (!IsRefusedForGood(error))
                    {
                        // Unreachable, busy, or signed out meanwhile: everything waits (on disk) for a later try.
                        offline = offline || error.Error == DatabaseError.NetworkRequestFailed;
                        foreach (var waiting in pending.For(uid))
                        {
                            if (waiting.Durable)
                                Hold(waiting);
                        }
                        if (session is not null)
                            RetryLater();
                        return;
                    }
                    pending.Remove(operation);
                    if (operation.Waiter is PendingWaiter { Done: false } caller)
                        caller.Failed(error);
                    else
                        Note($"A waiting {(operation.Kind == PendingKind.Add ? "addition" : "write")} at {operation.Path} was refused by the server and dropped: {error.Message}");
                    ScheduleOverlapping(operation.Path);
                    continue;
                }
                if (offline)
                    ServerAnswered();
                // What the node now holds, as the server said: the start of the next guess made offline.
                var written = operation.Kind == PendingKind.Add ? (added is { } sum ? JsonValue.Create(sum.Value) : null) : ParsedOrNull(operation);
                if (operation.Kind == PendingKind.Set || added is not null)
                    Remember(ViewKey(uid, new DatabaseReference(this, operation.Path, null)), (written, null));
                pending.Remove(operation);
                (operation.Waiter as PendingWaiter)?.Delivered(added);
                if (operation.Held)
                    ScheduleOverlapping(operation.Path);
            }
        }
        finally
        {
            pumping = false;
        }
    }

    private static JsonNode? ParsedOrNull(PendingOperation operation)
    {
        try
        {
            return TreeValues.ParseJson(operation.Json ?? "null", operation.Path);
        }
        catch (DatabaseException)
        {
            return null;
        }
    }

    /// <summary>What the server will refuse however often it is sent; anything else (unreachable, busy, failing) may pass later.</summary>
    private static bool IsRefusedForGood(DatabaseException error) => error.Error is DatabaseError.PermissionDenied or DatabaseError.InvalidPath
        or DatabaseError.InvalidValue or DatabaseError.TooLarge or DatabaseError.NotAnInteger or DatabaseError.OutOfRange;

    /// <summary>Worker: a write is known to wait: listeners see it from now on, and its caller hears that it is kept.</summary>
    private void Hold(PendingOperation operation)
    {
        if (!operation.Held)
        {
            operation.Held = true;
            ScheduleOverlapping(operation.Path);
        }
        KeepWaiter(operation);
    }

    /// <summary>Worker: the caller of a waiting write hears that it is kept, with a guess of the node's value from what is known.</summary>
    private void KeepWaiter(PendingOperation operation)
    {
        if (operation.Waiter is not PendingWaiter { Done: false } waiter)
            return;
        JsonNode? guess = null;
        if (operation.Kind == PendingKind.Add && session?.UserId is { } uid)
        {
            var known = Known(ViewKey(uid, new DatabaseReference(this, operation.Path, null)));
            var upTo = pending.For(uid).FindAll(o => o.Sequence <= operation.Sequence && (o.Held || o == operation) && o.Path.Overlaps(operation.Path));
            guess = PendingOverlay.OnValue(operation.Path, known?.Value, upTo);
        }
        waiter.Kept(guess);
    }

    /// <summary>Worker: the server answered again; waiting writes go now and every listener reads afresh.</summary>
    private void ServerAnswered()
    {
        offline = false;
        retryDelay = FirstRetry;
        worker.Enqueue(Pump);
    }

    private void RetryLater()
    {
        if (retryScheduled)
            return;
        retryScheduled = true;
        var delay = retryDelay;
        retryDelay = TimeSpan.FromTicks(Math.Min(LastRetry.Ticks, retryDelay.Ticks * 2));
        worker.EnqueueAfter(delay, () =>
        {
            retryScheduled = false;
            Pump();
        });
    }

    /// <summary>Worker: the listeners of queries a write at <paramref name="path"/> can change read again.</summary>
    private void ScheduleOverlapping(NodePath path)
    {
        foreach (var state in liveSubscriptions)
        {
            if (state.Query.NodePath is { } watched && watched.Overlaps(path))
                Schedule(state);
        }
    }

    /// <summary>Worker: an account's waiting writes can never be sent (it was deleted elsewhere): they go, one log line each.</summary>
    private void DropAll(string uid, string why)
    {
        foreach (var operation in pending.RemoveAll(uid))
        {
            var error = new DatabaseException(DatabaseError.PermissionDenied, $"The write at {operation.Path} was dropped: {why}.");
            if (operation.Waiter is PendingWaiter { Done: false } caller)
                caller.Failed(error);
            else
                Note($"A waiting {(operation.Kind == PendingKind.Add ? "addition" : "write")} at {operation.Path} was dropped: {why}");
        }
    }

    /// <summary>A note of the client's own for the game's log (on the main thread).</summary>
    private void Note(string line)
    {
        if (options.Log is { } log)
            Post(() => log(line));
    }

    /// <summary>The caller of one write: told once, on the main thread, that it was delivered, kept for later, or refused.</summary>
    private sealed class PendingWaiter(CloudClient client, Action<AddResult?> delivered, Action<JsonNode?> kept, Action<DatabaseException> failed)
    {
        private int done;

        public bool Done => Volatile.Read(ref done) != 0;

        public void Delivered(AddResult? result) => Once(() => delivered(result));

        public void Kept(JsonNode? guess) => Once(() => kept(guess));

        public void Failed(DatabaseException error) => Once(() => failed(error));

        private void Once(Action tell)
        {
            if (Interlocked.Exchange(ref done, 1) == 0)
                client.Post(tell);
        }
    }
}
