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

    /// <summary>
    /// When set, the client opens nothing (its store or server, its file of waiting writes) until this completes
    /// (or fails), and requests made before then wait for it in order: a program passes its first drawn frame,
    /// so that the files and their libraries do not compete with the window at start.
    /// </summary>
    public Task? OpenAfter { get; init; }
}

/// <summary>
/// The client of both modes. Requests are queued to one worker thread (in order) and talk to an
/// <see cref="ICloudBackend"/>; every completion and delivery is handed back through <c>post</c>.
/// Tasks are completed inside the posted action (not with RunContinuationsAsynchronously), so synchronous
/// continuations run on the main thread too.
/// The parts: the session (CloudClient.Session.cs), writes (CloudClient.Writes.cs), transactions
/// (CloudClient.Transactions.cs) and reads and subscriptions (CloudClient.Subscriptions.cs).
/// </summary>
public sealed partial class CloudClient : ICloudClient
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
    private readonly CancellationTokenSource closing = new();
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
        pending = new PendingQueue(dataFolder, this.options.MaxPendingWrites, Note);
        // The worker's first job: the waiting writes are read before any request runs (a saved sign-in sends them).
        var after = this.options.OpenAfter;
        worker.Enqueue(() =>
        {
            if (after is not null)
            {
                try
                {
                    after.Wait(closing.Token);
                }
                catch (Exception e) when (e is OperationCanceledException or AggregateException)
                {
                    // Closed before it was time, or the awaited step failed: open now either way.
                }
            }
            if (!disposed)
                pending.Load();
        });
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

    /// <summary>The default mode, with the rules document read only when the store opens.</summary>
    public static ICloudClient CreateEmbedded(string dataFolder, Func<TreeRules> rules, Action<Action> post, CloudClientOptions? options = null)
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
        closing.Cancel();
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
        closing.Dispose();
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
