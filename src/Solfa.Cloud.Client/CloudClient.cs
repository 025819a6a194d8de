using System.Text.Json.Nodes;
using Solfa.Cloud.Accounts;
using Solfa.Cloud.Client.Accounts;
using Solfa.Cloud.Client.Backend;
using Solfa.Cloud.Client.Database;
using Solfa.Cloud.Client.Offline;
using Solfa.Cloud.Tree;

namespace Solfa.Cloud.Client;

/// <summary>Settings of a client.</summary>
public sealed record CloudClientOptions
{
    /// <summary>How often a transaction is tried before it fails with TooManyConflicts.</summary>
    public int MaxTransactionAttempts { get; init; } = 1000;

    /// <summary>An ID token is refreshed when less than this is left of its life.</summary>
    public TimeSpan TokenRefreshMargin { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>
    /// How many writes may wait for the server at most; past it the oldest writes of one node merge into one
    /// (a set replaced by a later set, two additions summed), and a write that leaves nothing to merge is refused.
    /// </summary>
    public int MaxPendingWrites { get; init; } = 10_000;

    /// <summary>Where the client's own notes go (a waiting write dropped, a queue file it could not use); called on the main thread.</summary>
    public Action<string>? Log { get; init; }
}

/// <summary>
/// The client of both modes. Requests are queued to one worker thread (in order) and talk to an
/// <see cref="ICloudBackend"/>; every completion and delivery is handed back through <c>post</c>.
/// Tasks are completed inside the posted action (not with RunContinuationsAsynchronously), so synchronous
/// continuations run on the main thread too.
/// </summary>
public sealed class CloudClient : ICloudClient
{
    private readonly ICloudBackend backend;
    private readonly Action<Action> post;
    private readonly CloudClientOptions options;
    private readonly SessionFile? sessionFile;
    private readonly Worker worker;
    private readonly ClientAccounts accounts;
    private readonly ClientDatabase database;
    private readonly HashSet<SubscriptionState> liveSubscriptions = [];
    private readonly Dictionary<string, Queue<PendingTransaction>> transactionLines = new(StringComparer.Ordinal);
    private readonly PendingQueue pending;
    private volatile bool disposed;

    // Owned by the worker thread.
    private bool opened;
    private AuthSession? session;
    private DateTimeOffset idTokenExpires;
    private bool offline;
    private bool pumping;
    private bool retryScheduled;
    private TimeSpan retryDelay = FirstRetry;

    private static readonly TimeSpan FirstRetry = TimeSpan.FromMilliseconds(250);
    private static readonly TimeSpan LastRetry = TimeSpan.FromSeconds(15);

    private CloudClient(ICloudBackend backend, string? dataFolder, Action<Action> post, CloudClientOptions? options)
    {
        this.backend = backend;
        this.post = post;
        this.options = options ?? new CloudClientOptions();
        sessionFile = dataFolder is null ? null : new SessionFile(dataFolder);
        worker = new Worker("cloud client");
        accounts = new ClientAccounts(this);
        database = new ClientDatabase(this);
        pending = new PendingQueue(dataFolder, this.options.MaxPendingWrites);
        if (pending.Problem is { } problem)
            Note(problem);
    }

    /// <summary>The default mode: the account service and database in-process, kept in <paramref name="dataFolder"/>.</summary>
    /// <param name="post">The main-thread dispatcher's Post; must accept calls from any thread.</param>
    public static ICloudClient CreateEmbedded(string dataFolder, Action<Action> post, CloudClientOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentNullException.ThrowIfNull(post);
        return new CloudClient(new EmbeddedBackend(dataFolder), dataFolder, post, options);
    }

    /// <summary>
    /// Remote mode: the account service and database of the score server at <paramref name="server"/>
    /// (for example http://127.0.0.1:5080/). The saved sign-in is kept per server under <paramref name="dataFolder"/>.
    /// </summary>
    /// <param name="post">The main-thread dispatcher's Post; must accept calls from any thread.</param>
    public static ICloudClient CreateRemote(Uri server, string dataFolder, Action<Action> post, CloudClientOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(server);
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentNullException.ThrowIfNull(post);
        return new CloudClient(new RemoteBackend(server), RemoteBackend.SessionFolder(dataFolder, server), post, options);
    }

    /// <summary>A client over any backend (remote mode); the saved sign-in goes to <paramref name="dataFolder"/> when given.</summary>
    public static ICloudClient Create(ICloudBackend backend, string? dataFolder, Action<Action> post, CloudClientOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(backend);
        ArgumentNullException.ThrowIfNull(post);
        return new CloudClient(backend, dataFolder, post, options);
    }

    public IAccounts Accounts => accounts;

    public ICloudDatabase Database => database;

    public Task<DependencyStatus> CheckDependencies()
    {
        var tcs = new TaskCompletionSource<DependencyStatus>();
        if (!worker.Enqueue(() =>
        {
            var status = EnsureOpen();
            Post(() => tcs.TrySetResult(status));
        }))
        {
            Post(() => tcs.TrySetResult(new DependencyStatus(DependencyState.Unavailable, "The cloud client is closed.")));
        }
        return tcs.Task;
    }

    internal void Post(Action action)
    {
        try
        {
            post(action);
        }
        catch (Exception)
        {
            // The dispatcher is gone (the game is closing): nobody is left to hear the result.
        }
    }

    // ---- accounts (called on the main thread) ----

    internal Task<SignInResult> CreateAccount(string email, string password) =>
        StartSignIn(() => backend.CreateAccount(email ?? "", password ?? ""));

    internal Task<SignInResult> SignIn(string email, string password) =>
        StartSignIn(() => backend.SignIn(email ?? "", password ?? ""));

    private Task<SignInResult> StartSignIn(Func<AuthSession> signIn)
    {
        var generation = accounts.Generation;
        return Request(
            () =>
            {
                RequireOpen(forAccounts: true);
                var granted = signIn();
                var profile = backend.GetAccount(granted.IdToken);
                AdoptSession(granted);
                return profile;
            },
            profile =>
            {
                if (accounts.Generation != generation)
                    throw new AccountException(AccountError.NotSignedIn, "Signed out while signing in.");
                return new SignInResult(accounts.SignedIn(profile));
            },
            AsAccountError);
    }

    internal Task SignOut() =>
        Request<bool, bool>(
            () =>
            {
                var ending = session;
                session = null;
                sessionFile?.Delete();
                if (ending is not null && opened)
                {
                    try
                    {
                        backend.SignOut(ending.RefreshToken);
                    }
                    catch (Exception e) when (e is AccountException or DatabaseException)
                    {
                        // The local sign-out stands; the refresh token simply expires on its own.
                    }
                }
                RecheckSubscriptions();
                return true;
            },
            done => done,
            AsAccountError);

    internal Task UpdateProfile(AccountUser? user, string? displayName, Uri? photoUrl)
    {
        if (user is null)
            return Failed<bool>(new AccountException(AccountError.NotSignedIn, "No user is signed in."));
        return Request(
            () => WithToken(token => backend.UpdateProfile(token, displayName, photoUrl?.ToString()), forAccounts: true),
            profile =>
            {
                if (ReferenceEquals(accounts.CurrentUser, user))
                    user.SetProfile(profile.DisplayName, ClientAccounts.ToUri(profile.PhotoUrl));
                return true;
            },
            AsAccountError);
    }

    internal Task DeleteAccount(AccountUser? user) =>
        user is null
            ? Failed<bool>(new AccountException(AccountError.NotSignedIn, "No user is signed in."))
            : Request(
            () =>
            {
                WithToken(token => { backend.DeleteAccount(token); return true; }, forAccounts: true);
                // Its waiting writes have nowhere to go any more.
                if (session?.UserId is { } gone)
                    pending.RemoveAll(gone);
                session = null;
                sessionFile?.Delete();
                RecheckSubscriptions();
                return true;
            },
            done =>
            {
                accounts.Deleted(user);
                return done;
            },
            AsAccountError);

    internal Task<string> GetIdToken(bool forceRefresh) =>
        Request(() => CurrentIdToken(forceRefresh, forAccounts: true), token => token, AsAccountError);

    // ---- database (called on the main thread) ----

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

    internal Task<Snapshot> Read(DatabaseQuery query)
    {
        if (Invalid(query) is { } error)
            return Failed<Snapshot>(error);
        return Request(() => ReadWithPending(query, unsent: true), snapshot => snapshot, AsDatabaseError);
    }

    internal Task<TransactionOutcome> RunTransaction(DatabaseReference reference, Func<MutableData, TransactionResult> update)
    {
        if (Invalid(reference) is { } error)
            return Failed<TransactionOutcome>(error);
        ArgumentNullException.ThrowIfNull(update);
        var tcs = new TaskCompletionSource<TransactionOutcome>();
        var transaction = new PendingTransaction(reference, update, tcs);
        if (!worker.Enqueue(() => StartTransaction(transaction)))
            Post(() => tcs.TrySetException(Closed()));
        return tcs.Task;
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

    // ---- worker-thread parts ----

    private DependencyStatus EnsureOpen()
    {
        if (disposed)
            return new DependencyStatus(DependencyState.Unavailable, "The cloud client is closed.");
        if (!opened)
        {
            try
            {
                backend.Open();
                opened = true;
            }
            catch (Exception e)
            {
                return new DependencyStatus(DependencyState.Unavailable, $"{backend.Description}: {e.Message}");
            }
            RestoreSession();
        }
        return new DependencyStatus(DependencyState.Available, backend.Description);
    }

    private void RequireOpen(bool forAccounts)
    {
        var status = EnsureOpen();
        if (status.IsAvailable)
            return;
        if (forAccounts)
            throw new AccountException(AccountError.NetworkRequestFailed, status.Text);
        throw new DatabaseException(DatabaseError.NetworkRequestFailed, status.Text);
    }

    private void RestoreSession()
    {
        var saved = sessionFile?.Load();
        if (saved is null)
            return;
        try
        {
            var restored = backend.Refresh(saved);
            var profile = backend.GetAccount(restored.IdToken);
            AdoptSession(restored);
            Post(() => accounts.SignedIn(profile));
        }
        catch (AccountException e) when (e.Error is AccountError.InvalidToken or AccountError.UserNotFound)
        {
            sessionFile?.Delete();
        }
        catch (Exception e) when (e is AccountException or DatabaseException)
        {
            // Unreachable for now: keep the saved sign-in for the next start.
        }
    }

    private void AdoptSession(AuthSession granted)
    {
        var previous = session;
        session = granted;
        idTokenExpires = DateTimeOffset.UtcNow + granted.ExpiresIn;
        sessionFile?.Save(granted.RefreshToken);
        if (previous is not null && previous.RefreshToken != granted.RefreshToken && previous.UserId != granted.UserId)
        {
            try
            {
                backend.SignOut(previous.RefreshToken);
            }
            catch (Exception e) when (e is AccountException or DatabaseException)
            {
            }
        }
        RecheckSubscriptions();
        // The account's writes left waiting (in this run or an earlier one) go now.
        worker.Enqueue(Pump);
    }

    private string CurrentIdToken(bool forceRefresh, bool forAccounts)
    {
        RequireOpen(forAccounts);
        if (session is null)
        {
            if (forAccounts)
                throw new AccountException(AccountError.NotSignedIn, "No user is signed in.");
            throw new DatabaseException(DatabaseError.NotSignedIn, "Sign in to use the cloud database.");
        }
        if (forceRefresh || DateTimeOffset.UtcNow >= idTokenExpires - options.TokenRefreshMargin)
        {
            try
            {
                var refreshed = backend.Refresh(session.RefreshToken);
                session = refreshed;
                idTokenExpires = DateTimeOffset.UtcNow + refreshed.ExpiresIn;
                sessionFile?.Save(refreshed.RefreshToken);
                Post(accounts.RaiseTokenChanged);
            }
            catch (AccountException e) when (e.Error is AccountError.InvalidToken or AccountError.UserNotFound)
            {
                if (e.Error == AccountError.UserNotFound)
                    DropAll(session.UserId, "the account is gone");
                session = null;
                sessionFile?.Delete();
                Post(accounts.SessionLost);
                RecheckSubscriptions();
                if (forAccounts)
                    throw;
                throw new DatabaseException(DatabaseError.NotSignedIn, "The session has ended; sign in again.", e);
            }
        }
        return session.IdToken;
    }

    /// <summary>Runs a backend call with a fresh ID token, once more after a refresh if the token was refused.</summary>
    private T WithToken<T>(Func<string, T> call, bool forAccounts = false)
    {
        var token = CurrentIdToken(forceRefresh: false, forAccounts);
        try
        {
            return call(token);
        }
        catch (AccountException e) when (e.Error == AccountError.InvalidToken)
        {
            token = CurrentIdToken(forceRefresh: true, forAccounts);
            return call(token);
        }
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
                list.Add(new JsonArray(JsonValue.Create(child.Key), child.Value?.DeepClone()));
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

    // ---- waiting writes (worker) ----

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

    /// <summary>
    /// Worker: transactions of this client on one node run one after another (later ones wait in line), so
    /// they never race each other; they race only other writers.
    /// </summary>
    private void StartTransaction(PendingTransaction transaction)
    {
        var key = transaction.Reference.Path;
        if (transactionLines.TryGetValue(key, out var line))
        {
            line.Enqueue(transaction);
            return;
        }
        transactionLines[key] = new Queue<PendingTransaction>();
        TransactionRead(transaction);
    }

    /// <summary>Worker: a transaction ended (committed, aborted or failed); start the next one on its node.</summary>
    private void FinishTransaction(PendingTransaction transaction)
    {
        var key = transaction.Reference.Path;
        if (!transactionLines.TryGetValue(key, out var line))
            return;
        if (line.TryDequeue(out var next))
            TransactionRead(next);
        else
            transactionLines.Remove(key);
    }

    private void EndTransaction(PendingTransaction transaction, Action<TaskCompletionSource<TransactionOutcome>> complete)
    {
        Post(() => complete(transaction.Completion));
        FinishTransaction(transaction);
    }

    private void TransactionRead(PendingTransaction transaction)
    {
        try
        {
            var current = WithToken(token => backend.Read(token, transaction.Reference.NodePath!));
            TransactionAttempt(transaction, current);
        }
        catch (Exception e)
        {
            EndTransaction(transaction, c => c.TrySetException(AsDatabaseError(e)));
        }
    }

    /// <summary>Worker: hands the seen value to the game's function on the main thread, then writes if still unchanged.</summary>
    private void TransactionAttempt(PendingTransaction transaction, VersionedValue seen)
    {
        transaction.Attempts++;
        Post(() =>
        {
            string json;
            try
            {
                var result = transaction.Update(new MutableData(transaction.Reference.Key, Snapshot.ToObject(seen.Value)));
                if (result is null || !result.IsSuccess)
                {
                    var unchanged = new Snapshot(transaction.Reference, seen.Value);
                    Finish(c => c.TrySetResult(new TransactionOutcome(false, unchanged)));
                    return;
                }
                json = TreeValues.ToJson(ValueConverter.ToNode(result.Value));
            }
            catch (Exception e)
            {
                Finish(c => c.TrySetException(e));
                return;
            }
            if (!worker.Enqueue(() => TransactionWrite(transaction, seen, json)))
                transaction.Completion.TrySetException(Closed());
        });

        // Main thread: complete now (continuations see the outcome at once), then free the node's line.
        void Finish(Action<TaskCompletionSource<TransactionOutcome>> complete)
        {
            complete(transaction.Completion);
            worker.Enqueue(() => FinishTransaction(transaction));
        }
    }

    private void TransactionWrite(PendingTransaction transaction, VersionedValue seen, string json)
    {
        ConditionalWriteResult outcome;
        try
        {
            outcome = WithToken(token => backend.WriteIfMatch(token, transaction.Reference.NodePath!, seen.Version, json));
        }
        catch (Exception e)
        {
            EndTransaction(transaction, c => c.TrySetException(AsDatabaseError(e)));
            return;
        }
        if (outcome.Written)
        {
            var snapshot = new Snapshot(transaction.Reference, outcome.Current.Value);
            EndTransaction(transaction, c => c.TrySetResult(new TransactionOutcome(true, snapshot)));
            return;
        }
        if (transaction.Attempts >= options.MaxTransactionAttempts)
        {
            var attempts = transaction.Attempts;
            EndTransaction(transaction, c => c.TrySetException(new DatabaseException(DatabaseError.TooManyConflicts,
                $"The node kept changing; gave up after {attempts} attempts.")));
            return;
        }
        // Another writer got in first. The refusal carries the node's value and version as it found them, so the
        // next attempt starts from there without a read. The first retries go at once (on a hot node the value
        // is freshest right now); after that a short random wait, growing to a small cap, spreads racing writers.
        var retry = outcome.Current;
        var delay = RetryDelay(transaction.Attempts);
        worker.EnqueueAfter(delay, () => TransactionAttempt(transaction, retry));
    }

    /// <summary>No wait for the first retries, then a random wait below 0.25 ms doubling up to 8 ms.</summary>
    private static TimeSpan RetryDelay(int attempts)
    {
        const int ImmediateRetries = 3;
        if (attempts <= ImmediateRetries)
            return TimeSpan.Zero;
        var ceiling = Math.Min(8.0, 0.25 * Math.Pow(2, Math.Min(attempts - ImmediateRetries - 1, 10)));
        return TimeSpan.FromMilliseconds(Random.Shared.NextDouble() * ceiling);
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

    // ---- plumbing ----

    private Task<TResult> Request<T, TResult>(Func<T> work, Func<T, TResult> onMain, Func<Exception, Exception> wrap)
    {
        var tcs = new TaskCompletionSource<TResult>();
        var queued = !disposed && worker.Enqueue(() =>
        {
            T result;
            try
            {
                result = work();
            }
            catch (Exception e)
            {
                var error = wrap(e);
                Post(() => tcs.TrySetException(error));
                return;
            }
            Post(() =>
            {
                try
                {
                    tcs.TrySetResult(onMain(result));
                }
                catch (Exception e)
                {
                    tcs.TrySetException(wrap(e));
                }
            });
        });
        if (!queued)
            Post(() => tcs.TrySetException(wrap(Closed())));
        return tcs.Task;
    }

    private Task<T> Failed<T>(Exception error)
    {
        var tcs = new TaskCompletionSource<T>();
        Post(() => tcs.TrySetException(error));
        return tcs.Task;
    }

    private static DatabaseException? Invalid(DatabaseQuery query) =>
        query.NodePath is null ? new DatabaseException(DatabaseError.InvalidPath, query.PathError ?? "The path is not valid.") : null;

    private static DatabaseException Closed() => new(DatabaseError.Internal, "The cloud client is closed.");

    private static Exception AsAccountError(Exception e) => e switch
    {
        AccountException => e,
        DatabaseException { Error: DatabaseError.NetworkRequestFailed } => new AccountException(AccountError.NetworkRequestFailed, e.Message, e),
        _ => new AccountException(AccountError.Internal, "The account service failed: " + e.Message, e),
    };

    private static DatabaseException AsDatabaseError(Exception e) => e switch
    {
        DatabaseException d => d,
        AccountException { Error: AccountError.NetworkRequestFailed } => new DatabaseException(DatabaseError.NetworkRequestFailed, e.Message, e),
        AccountException { Error: AccountError.InvalidToken or AccountError.NotSignedIn } => new DatabaseException(DatabaseError.NotSignedIn, e.Message, e),
        _ => new DatabaseException(DatabaseError.Internal, "The database failed: " + e.Message, e),
    };

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        worker.Enqueue(() =>
        {
            foreach (var state in liveSubscriptions)
            {
                state.Active = false;
                state.Watch?.Dispose();
            }
            liveSubscriptions.Clear();
        });
        worker.Dispose();
        backend.Dispose();
        pending.Dispose();
    }

    private sealed class PendingTransaction(DatabaseReference reference, Func<MutableData, TransactionResult> update, TaskCompletionSource<TransactionOutcome> completion)
    {
        public DatabaseReference Reference { get; } = reference;
        public Func<MutableData, TransactionResult> Update { get; } = update;
        public TaskCompletionSource<TransactionOutcome> Completion { get; } = completion;
        public int Attempts { get; set; }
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

    private sealed class ClientDatabase(CloudClient client) : ICloudDatabase
    {
        public DatabaseReference Root => new(client, NodePath.Root, null);

        public IReadOnlyList<PendingWrite> PendingWrites => client.PendingWrites();

        public DatabaseReference Reference(string path) =>
            NodePath.TryParse(path, out var parsed, out var error)
                ? new DatabaseReference(client, parsed, null)
                : new DatabaseReference(client, null, error);
    }
}
