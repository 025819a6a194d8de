using Solfa.Cloud.Storage;

namespace Solfa.Cloud.Client.Backend;

/// <summary>
/// The core in-process over a SQLite file in the data folder. Writes through this backend notify watchers at
/// once; writes by anyone else on the same file (another process) are noticed by polling the store's change
/// counter while something is watched.
/// </summary>
public sealed class EmbeddedBackend : ICloudBackend
{
    public const string FileName = "cloud.db";

    private static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(250);

    private readonly string dataFolder;
    private readonly Func<TreeRules> rules;
    private readonly AccountOptions? accountOptions;
    private readonly object gate = new();
    private readonly List<Watcher> watchers = [];
    private CloudService? service;
    private Timer? poll;
    private long lastCounter;

    /// <param name="rules">Who may read and write what in the tree: the application's rules document.</param>
    public EmbeddedBackend(string dataFolder, TreeRules rules, AccountOptions? accountOptions = null)
        : this(dataFolder, () => rules, accountOptions)
    {
    }

    /// <param name="rules">Gives the rules document when the store opens (reading it compiles its patterns).</param>
    public EmbeddedBackend(string dataFolder, Func<TreeRules> rules, AccountOptions? accountOptions = null)
    {
        this.dataFolder = dataFolder;
        this.rules = rules;
        this.accountOptions = accountOptions;
    }

    public string Description => "embedded store at " + Path.Combine(dataFolder, FileName);

    private CloudService Service => service ?? throw new DatabaseException(DatabaseError.NetworkRequestFailed, "The store is not open.");

    public void Open()
    {
        if (service is not null)
            return;
        var treeRules = rules();
        PrivateFiles.CreateFolder(dataFolder);
        var store = SqliteCloudStore.Open(Path.Combine(dataFolder, FileName));
        service = new CloudService(store, treeRules, accountOptions);
        service.Changed += OnChanged;
        lastCounter = service.ChangeCounter();
        poll = new Timer(_ => Poll(), null, PollInterval, PollInterval);
    }

    public AuthSession CreateAccount(string email, string password) => Service.Accounts.CreateAccount(email, password);

    public AuthSession SignIn(string email, string password) => Service.Accounts.SignIn(email, password);

    public AuthSession Refresh(string refreshToken) => Service.Accounts.Refresh(refreshToken);

    public void SignOut(string refreshToken) => Service.Accounts.SignOut(refreshToken);

    public AccountProfile GetAccount(string idToken) => Service.Accounts.GetAccount(Service.Accounts.Authenticate(idToken));

    public AccountProfile UpdateProfile(string idToken, string? displayName, string? photoUrl) =>
        Service.Accounts.UpdateProfile(Service.Accounts.Authenticate(idToken), displayName, photoUrl);

    public void DeleteAccount(string idToken) => Service.DeleteAccount(Service.Accounts.Authenticate(idToken));

    public VersionedValue Read(string idToken, NodePath path) => Service.Read(Caller(idToken), path);

    public IReadOnlyList<ChildEntry> ReadLastByValue(string idToken, NodePath path, int limit) => Service.ReadLastByValue(Caller(idToken), path, limit);

    public void Write(string idToken, NodePath path, string json) => Service.Write(Caller(idToken), path, json);

    public ConditionalWriteResult WriteIfMatch(string idToken, NodePath path, string expectedVersion, string json) =>
        Service.WriteIfMatch(Caller(idToken), path, expectedVersion, json);

    public AddResult Add(string idToken, NodePath path, long amount) => Service.Add(Caller(idToken), path, amount);

    public void Write(string idToken, NodePath path, string json, string operationId) => Service.Write(Caller(idToken), path, json, operationId);

    public AddResult Add(string idToken, NodePath path, long amount, string operationId) => Service.Add(Caller(idToken), path, amount, operationId);

    private Caller Caller(string idToken) => Service.Accounts.Authenticate(idToken);

    /// <summary>Every write through this backend is heard, so the whole node is watched whatever the view.</summary>
    public IDisposable Watch(NodePath path, bool byValue, int? limit, Action changed)
    {
        var watcher = new Watcher(this, path, changed);
        lock (gate)
            watchers.Add(watcher);
        return watcher;
    }

    private void OnChanged(NodePath written)
    {
        foreach (var watcher in Snapshot())
        {
            if (watcher.Path.Overlaps(written))
                watcher.Changed();
        }
    }

    private void Poll()
    {
        var current = service;
        var watching = Snapshot();
        if (current is null || watching.Length == 0)
            return;
        long counter;
        try
        {
            counter = current.ChangeCounter();
        }
        catch (Exception)
        {
            return; // A busy or closing store: try again at the next tick.
        }
        if (Interlocked.Exchange(ref lastCounter, counter) == counter)
            return;
        // Someone wrote; which path is unknown here, so every watcher reads again (unchanged values are not delivered).
        foreach (var watcher in watching)
            watcher.Changed();
    }

    private Watcher[] Snapshot()
    {
        lock (gate)
            return [.. watchers];
    }

    public void Dispose()
    {
        poll?.Dispose();
        poll = null;
        service?.Dispose();
        service = null;
    }

    private sealed class Watcher(EmbeddedBackend owner, NodePath path, Action changed) : IDisposable
    {
        public NodePath Path { get; } = path;

        public void Changed() => changed();

        public void Dispose()
        {
            lock (owner.gate)
                owner.watchers.Remove(this);
        }
    }
}
