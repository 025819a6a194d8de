using System.Text.Json.Nodes;
using Solfa.Cloud.Accounts;
using Solfa.Cloud.Client.Accounts;
using Solfa.Cloud.Client.Backend;
using Solfa.Cloud.Client.Database;
using Solfa.Cloud.Tree;

namespace Solfa.Cloud.Client;

/// <summary>Settings of a client.</summary>
public sealed record CloudClientOptions
{
    /// <summary>How often a transaction is tried before it fails with TooManyConflicts.</summary>
    public int MaxTransactionAttempts { get; init; } = 1000;

    /// <summary>An ID token is refreshed when less than this is left of its life.</summary>
    public TimeSpan TokenRefreshMargin { get; init; } = TimeSpan.FromMinutes(5);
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
    private volatile bool disposed;

    // Owned by the worker thread.
    private bool opened;
    private AuthSession? session;
    private DateTimeOffset idTokenExpires;

    private CloudClient(ICloudBackend backend, string? dataFolder, Action<Action> post, CloudClientOptions? options)
    {
        this.backend = backend;
        this.post = post;
        this.options = options ?? new CloudClientOptions();
        sessionFile = dataFolder is null ? null : new SessionFile(dataFolder);
        worker = new Worker("cloud client");
        accounts = new ClientAccounts(this);
        database = new ClientDatabase(this);
    }

    /// <summary>The default mode: the account service and database in-process, kept in <paramref name="dataFolder"/>.</summary>
    /// <param name="rules">Who may read and write what in the tree: the application's rules document.</param>
    /// <param name="post">The main-thread dispatcher's Post; must accept calls from any thread.</param>
    public static ICloudClient CreateEmbedded(string dataFolder, TreeRules rules, Action<Action> post, CloudClientOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentNullException.ThrowIfNull(rules);
        ArgumentNullException.ThrowIfNull(post);
        return new CloudClient(new EmbeddedBackend(dataFolder, rules), dataFolder, post, options);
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
        return Request(() => WithToken(token => { backend.Write(token, path, json); return true; }), done => done, AsDatabaseError);
    }

    internal Task<Snapshot> Add(DatabaseReference reference, long amount)
    {
        if (Invalid(reference) is { } error)
            return Failed<Snapshot>(error);
        var path = reference.NodePath!;
        return Request(() => WithToken(token => backend.Add(token, path, amount)),
            added => new Snapshot(reference, JsonValue.Create(added.Value)), AsDatabaseError);
    }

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
        return Request(() => WithToken(token => ReadSnapshot(token, query)), snapshot => snapshot, AsDatabaseError);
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
    }

    private sealed class PendingTransaction(DatabaseReference reference, Func<MutableData, TransactionResult> update, TaskCompletionSource<TransactionOutcome> completion)
    {
        public DatabaseReference Reference { get; } = reference;
        public Func<MutableData, TransactionResult> Update { get; } = update;
        public TaskCompletionSource<TransactionOutcome> Completion { get; } = completion;
        public int Attempts { get; set; }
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

        public DatabaseReference Reference(string path) =>
            NodePath.TryParse(path, out var parsed, out var error)
                ? new DatabaseReference(client, parsed, null)
                : new DatabaseReference(client, null, error);
    }
}
