using System.Globalization;
using Solfa.Cloud.Client;
using Solfa.Cloud.Client.Accounts;
using Solfa.Cloud.Client.Database;
using Solfa.Cloud.Tree;
using Solfa.Engine;
using Solfa.Engine.UI;

namespace Solfa.Game.Cloud;

/// <summary>
/// The cloud work shared by the three games' components: the set-up, the round submission (an atomic
/// add to the total), the personal totals and the leaderboard of the player's age group. What differs
/// between the games is in <see cref="CloudGame"/> and in the small subclasses.
/// </summary>
public abstract class CloudScores : Component
{
    public const int BoardSize = 5;

    /// <summary>The account service, set once the cloud has answered that it is available.</summary>
    public IAccounts? auth;

    /// <summary>The score column of the leaderboard: one value per line, each followed by "\n".</summary>
    public Text? scoreLB;

    /// <summary>The nick column: one line per score line, in the same order, empty where there is no nick.</summary>
    public Text? nickLB;

    /// <summary>The leaderboard's title, set when it opens to say whose board it is.</summary>
    public LocalizedText? titleLB;

    /// <summary>The node listed while a leaderboard is open; null when closed.</summary>
    public DatabaseReference? refLB;

    /// <summary>The subscribed query of the five greatest values of <see cref="refLB"/>.</summary>
    public DatabaseQuery? q1;

    /// <summary>"Waiting to be saved": shown while a personal total includes rounds the cloud has not taken yet.</summary>
    public Entity? waitingLB;

    /// <summary>"Offline, will update": shown while the leaderboard is the last one known (the cloud cannot be reached).</summary>
    public Entity? offlineLB;

    readonly List<BoardLine> board = [];
    readonly HashSet<Text> waitingTotals = [];

    protected abstract CloudGame Game { get; }

    /// <summary>The game's delivery handler of the leaderboard query.</summary>
    protected abstract Action<object, ValueChange> BoardHandler { get; }

    /// <summary>The node the leaderboard lists, formed at the moment it opens.</summary>
    protected abstract string BoardPath();

    protected virtual void BeforeOpening() { }

    /// <summary>The leaderboard's title for an age group: "The best of 2013" (games add their own detail).</summary>
    public virtual (string English, string Spanish) BoardTitle(string born) =>
        born.Length == 0 ? ("The best of your year", "Los mejores de tu año") : ($"The best of {born}", $"Los mejores de {born}");

    protected virtual void BeforeClosing() { }

    /// <summary>Ends the game's personal subscriptions without a word (the screen is going away).</summary>
    protected virtual void EndPersonalSubscriptions() { }

    /// <summary>The user ids listed, best first.</summary>
    public IReadOnlyList<string> ListedKeys => board.ConvertAll(l => l.Key);

    /// <summary>The line (0 = best) of the signed-in player, or −1 when the player is not listed.</summary>
    public int OwnLine
    {
        get
        {
            var uid = auth?.CurrentUser?.UserId;
            return uid is null ? -1 : board.FindIndex(l => l.Key == uid);
        }
    }

    // ---------------------------------------------------------------- set-up

    protected override void OnStart()
    {
        if (Game.EmptiesAtStart)
        {
            SetText(scoreLB, "");
            SetText(nickLB, "");
        }
        var client = Services.Find<ICloudClient>();
        if (client is null)
        {
            Debug.Warning("Cloud unavailable: no cloud client was set up");
            return;
        }
        this.Then(client.CheckDependencies(), t => SetUp(client, t));
    }

    void SetUp(ICloudClient client, Task<DependencyStatus> check)
    {
        if (Entity.IsDestroyed) return;
        if (!check.IsCompletedSuccessfully)
        {
            Debug.Error("Could not resolve cloud dependencies: " + (check.Exception?.GetBaseException().Message ?? "cancelled"));
            return;
        }
        var status = check.Result;
        if (!status.IsAvailable)
        {
            Debug.Error("Could not resolve cloud dependencies: " + status);
            return;
        }
        Log("Setting up cloud: " + status.Text);
        auth = client.Accounts;
        if (auth.CurrentUser is { } user)
        {
            Log(user.UserId);
            checkLoginAtSceneChange();
        }
    }

    void checkLoginAtSceneChange()
    {
        if (auth?.CurrentUser is { } user) Log(user);
    }

    // ---------------------------------------------------------------- shared pieces for the games

    protected ICloudDatabase CloudDatabase =>
        (Services.Find<ICloudClient>() ?? throw new InvalidOperationException("No cloud client was set up.")).Database;

    /// <summary>The stored birth year, read at the moment of use (empty when none is stored).</summary>
    protected string Born => Prefs.GetString("born");

    /// <summary>The signed-in player's user id; fails when the cloud is not set up or nobody is signed in.</summary>
    protected string SignedInUid()
    {
        if (auth is null) throw new InvalidOperationException("The cloud is not set up yet.");
        return auth.CurrentUser?.UserId ?? throw new InvalidOperationException("No player is signed in.");
    }

    /// <summary>
    /// Adds the integer in <paramref name="scoreText"/> to the total at <paramref name="node"/> in one atomic
    /// step of the cloud (a missing total counts as 0), so rounds from several devices at once all count.
    /// A score text that is not an integer, a stored total that is not a whole number and a sum beyond 32 bits
    /// leave the total as it is, with a line in the log. The answer may come after the screen is gone (the
    /// round screen loads the menu right after submitting), so only the log is held, never the component.
    /// </summary>
    protected void AddRoundScore(DatabaseReference node, Text? scoreText)
    {
        var log = Debug;
        var text = scoreText?.Value;
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var round))
        {
            log.Warning($"Score \"{text}\" is not a whole number: the total stays as it is");
            return;
        }
        node.Add(round).ContinueWith(t =>
        {
            var error = t.Exception?.GetBaseException();
            var line = error is DatabaseException { Error: DatabaseError.NotAnInteger } ? "The stored total is not a whole number: the total stays as it is"
                : error is DatabaseException { Error: DatabaseError.OutOfRange } ? $"A total of {round} more does not fit: the total stays as it is"
                : $"Score not saved at {node}: {error?.Message}";
            log.Warning(line);
        }, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    /// <summary>Subscribes a personal total, ending the one the reference held before.</summary>
    protected void Listen(ref DatabaseReference? reference, string path, Action<object, ValueChange> handler)
    {
        EndListen(ref reference, handler);
        reference = CloudDatabase.Reference(path);
        reference.Subscribe(handler);
    }

    protected static void EndListen(ref DatabaseReference? reference, Action<object, ValueChange> handler)
    {
        if (reference is null) return;
        reference.Unsubscribe(handler);
        reference = null;
    }

    /// <summary>A personal total: the value's text, or "0" and the game's line when the node is missing.</summary>
    protected void ShowTotal(ValueChange change, Text? target, string missingLine)
    {
        if (change.Snapshot is not { } snapshot) return;
        ShowWaiting(target, snapshot.Pending);
        if (snapshot.Exists)
        {
            SetText(target, ValueText(snapshot.Value));
            return;
        }
        Log(missingLine);
        SetText(target, "0");
    }

    /// <summary>A total that includes rounds still waiting for the cloud (kept on this device) is marked as such.</summary>
    void ShowWaiting(Text? target, bool waiting)
    {
        if (target == null) return;
        var changed = waiting ? waitingTotals.Add(target) : waitingTotals.Remove(target);
        if (changed && waiting) Log("Total includes rounds waiting to be saved");
        if (waitingLB != null && waitingLB.ActiveSelf != waitingTotals.Count > 0) waitingLB.SetActive(waitingTotals.Count > 0);
    }

    protected static string ValueText(object? value) => value switch
    {
        long l => l.ToString(CultureInfo.InvariantCulture),
        string s => s,
        null => "",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };

    static void SetText(Text? text, string value)
    {
        if (text != null) text.Value = value;
    }

    // ---------------------------------------------------------------- leaderboard

    /// <summary>Opens the leaderboard of the player's age group; the columns fill as deliveries arrive.</summary>
    public void LBListener()
    {
        BeforeOpening();
        foreach (var line in Game.LinesBeforeNode) Log(line);
        var node = CloudDatabase.Reference(BoardPath());
        foreach (var line in Game.OpeningLines) Log(line);
        if (titleLB != null)
        {
            var (english, spanish) = BoardTitle(Born);
            titleLB.SetWords(english, spanish);
        }
        // Opening again replaces the open list instead of leaving a second one running.
        q1?.Unsubscribe(BoardHandler);
        refLB = node;
        q1 = node.OrderByValue().LimitToLast(BoardSize);
        q1.Subscribe(BoardHandler);
    }

    /// <summary>Closes the leaderboard; safe when none is open. The columns keep what they show.</summary>
    public void unListenLB()
    {
        Log("quitandoLB");
        BeforeClosing();
        if (refLB is null)
        {
            Log(Game.NotOpenLine);
            return;
        }
        Log("dentro de if");
        refLB = null;
        Log("quitando Query");
        q1?.Unsubscribe(BoardHandler);
        q1 = null;
    }

    /// <summary>One delivery of the top five: both columns are rebuilt, best first, greater key first among equals.</summary>
    protected void BoardDelivery(object sender, ValueChange change)
    {
        Log("inside handlecloud");
        if (Game.EmptiesAtEachDelivery) ShowBoard([]);
        // The last board known stands while the cloud is away; the note says it will update.
        var stale = change.Error is { Error: DatabaseError.NetworkRequestFailed } || change.Snapshot is { Offline: true } or { Pending: true };
        if (offlineLB != null && offlineLB.ActiveSelf != stale) offlineLB.SetActive(stale);
        if (change.Error is { } error)
        {
            Debug.Error(error.Message);
            return;
        }
        var pairs = change.Snapshot!.Children.Select(c => (c.Key, c.Value)).ToList();
        Log("Reverse order");
        var database = CloudDatabase;
        var lines = new List<BoardLine>(pairs.Count);
        for (var i = pairs.Count - 1; i >= 0; i--)
            lines.Add(new BoardLine(pairs[i].Key, ValueText(pairs[i].Value), database.Reference(CloudPaths.UserNick(pairs[i].Key))));
        ShowBoard(lines);
        foreach (var line in lines) line.NickRef.Subscribe(HandleNick);
    }

    /// <summary>
    /// A nick arrived: it goes on the line of its own player's score, whatever order the nicks come in.
    /// Each nick is read once (nicks never change), so its subscription ends here.
    /// </summary>
    public void HandleNick(object sender, ValueChange change)
    {
        var line = board.Find(l => ReferenceEquals(l.NickRef, sender));
        if (line is null) return; // a nick asked for by a list since replaced
        line.NickRef.Unsubscribe(HandleNick);
        if (change.Error is not null)
        {
            Log("error handleCloud2");
            return;
        }
        if (change.Snapshot is not { Exists: true } snapshot) return;
        line.Nick = OneLine(ValueText(snapshot.Value));
        SetText(nickLB, Column(board, l => l.Nick));
    }

    void ShowBoard(List<BoardLine> lines)
    {
        EndNickSubscriptions();
        board.Clear();
        board.AddRange(lines);
        SetText(scoreLB, Column(board, l => l.Score));
        SetText(nickLB, Column(board, l => l.Nick));
    }

    static string Column(List<BoardLine> lines, Func<BoardLine, string> cell) =>
        string.Concat(lines.Select(l => cell(l) + "\n"));

    /// <summary>A nick is shown on one line, whatever it holds.</summary>
    static string OneLine(string nick) =>
        string.Create(nick.Length, nick, (span, s) =>
        {
            for (var i = 0; i < s.Length; i++) span[i] = char.IsControl(s[i]) ? ' ' : s[i];
        });

    void EndNickSubscriptions()
    {
        foreach (var line in board) line.NickRef.Unsubscribe(HandleNick);
    }

    // ---------------------------------------------------------------- the screen goes away

    /// <summary>Nothing listens for a component that is gone.</summary>
    protected override void OnDestroyed()
    {
        q1?.Unsubscribe(BoardHandler);
        EndNickSubscriptions();
        EndPersonalSubscriptions();
    }

    sealed class BoardLine(string key, string score, DatabaseReference nickRef)
    {
        public string Key { get; } = key;
        public string Score { get; } = score;
        public DatabaseReference NickRef { get; } = nickRef;
        public string Nick { get; set; } = "";
    }
}
