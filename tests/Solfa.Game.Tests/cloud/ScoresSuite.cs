using Solfa.Cloud.Client;
using Solfa.Cloud.Client.Database;
using Solfa.Engine;
using Solfa.Engine.UI;
using Solfa.Game.Cloud;

namespace Solfa.Game.Tests.Cloud;

/// <summary>
/// The cloud scores and leaderboards, played by several players on one cloud. Each mode of the
/// cloud derives a class that says how a device's client is made; the tests are written once.
/// Players are seeded through clients of their own (completions run inline, the test waits on
/// them); the player under test runs the game on a headless host with the test screen.
/// </summary>
public abstract partial class ScoresSuite : IDisposable
{
    protected const string Password = "secret-123";
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    readonly List<HeadlessHost> hosts = [];
    readonly List<ICloudClient> clients = [];
    int emails;

    /// <summary>A client for one device of this test's cloud, delivering through <paramref name="post"/>.</summary>
    protected abstract ICloudClient NewDevice(Action<Action> post);

    /// <summary>Makes the cloud unreachable for every device (true), or reachable again (false).</summary>
    protected abstract void CutOff(bool away);

    protected sealed record Player(string Nick, string Email, string Uid, ICloudClient Seed);

    /// <summary>A registered player; without a record the player has no nick.</summary>
    protected Player NewPlayer(string nick, string born = "2012", bool record = true)
    {
        var client = Track(NewDevice(action => action()));
        var email = $"{nick.ToLowerInvariant()}{Interlocked.Increment(ref emails)}.{Guid.NewGuid():N}@example.org";
        var uid = Wait(client.Accounts.CreateAccount(email, Password)).User.UserId;
        if (record)
        {
            Wait(client.Database.Reference(CloudPaths.User(uid)).SetRawJson(
                $"{{\"nick\":\"{nick}\",\"email\":\"{email}\",\"regDate\":\"01/02/2024\",\"bornYear\":\"{born}\"}}"));
        }
        return new Player(nick, email, uid, client);
    }

    /// <summary>Writes a score under the player's own node.</summary>
    protected static void Seed(Player player, string path, int value) => Wait(player.Seed.Database.Reference(path).SetValue(value));

    /// <summary>The value at a path as the cloud holds it now (null when missing).</summary>
    protected static long? Stored(Player reader, string path) => Wait(reader.Seed.Database.Reference(path).Read()).Value as long?;

    /// <summary>
    /// A host signed in as <paramref name="player"/> (offline when null) with "born" stored and the
    /// test screen loaded (and the game 1 difficulty chosen, else the menu's "easy"); returns once the three components have finished their set-up.
    /// </summary>
    protected HeadlessHost Play(Player? player, string born = "2012", string? dificult = null)
    {
        var host = GameHosts.Create();
        hosts.Add(host);
        host.Runtime.Preferences.SetString("born", born);
        var client = Track(NewDevice(host.Runtime.Dispatcher.Post));
        if (player != null)
        {
            var signIn = client.Accounts.SignIn(player.Email, Password);
            Assert.True(host.RunUntil(() => signIn.IsCompleted), "sign-in");
            signIn.GetAwaiter().GetResult();
        }
        host.Runtime.Services.Set(client);
        ScoresTestScreen.Register(host.Runtime);
        host.Start(ScoresTestScreen.Name);
        if (dificult != null) ScoresTestScreen.ChooseDifficulty(host, dificult);
        Assert.True(host.RunUntil(() => host.Log.Count(l => l.StartsWith("Setting up cloud", StringComparison.Ordinal)) == CloudObjects(host)), "set-up");
        return host;
    }

    /// <summary>Runs the host until the cloud holds <paramref name="expected"/> at the path.</summary>
    protected static void AwaitStored(HeadlessHost host, Player reader, string path, long? expected) =>
        Assert.True(host.RunUntil(() => Stored(reader, path) == expected), $"{path} never became {expected}; it is {Stored(reader, path)}");

    protected static void AwaitText(HeadlessHost host, string path, string expected) =>
        Assert.True(host.RunUntil(() => host.TextOf(path) == expected), $"{path} shows \"{host.TextOf(path)}\", not \"{expected}\"");

    protected static void SetScore(HeadlessHost host, string score) => host.Get<Text>("Canvas/Score").Value = score;

    protected static CloudDB Game1(HeadlessHost host) => host.Get<CloudDB>("CloudDB");
    protected static CloudDBG2 Game2(HeadlessHost host) => host.Get<CloudDBG2>("CloudDB2");
    protected static CloudDBG3 Game3(HeadlessHost host) => host.Get<CloudDBG3>("CloudDBG3");

    /// <summary>The cloud component of game 1, 2 or 3 on the test screen.</summary>
    protected static CloudScores Component(HeadlessHost host, int game) => game switch
    {
        1 => Game1(host),
        2 => Game2(host),
        3 => Game3(host),
        _ => throw new ArgumentOutOfRangeException(nameof(game)),
    };

    /// <summary>How many cloud components the test screen holds.</summary>
    protected static int CloudObjects(HeadlessHost host)
    {
        var count = 0;
        host.Runtime.ForEachComponent<CloudScores>(_ => count++);
        return count;
    }

    /// <summary>The node a game's leaderboard lists (game 1 at "easy", the test screen's default).</summary>
    protected static string Board(int game, string born) => game switch
    {
        1 => CloudPaths.Game1Board(born, "A/"),
        2 => CloudPaths.Game2Board(born),
        _ => CloudPaths.Game3Board(born),
    };

    protected static string Node(int game, string born, Player player) => game switch
    {
        1 => CloudPaths.Game1Player(born, "A/", player.Uid),
        2 => CloudPaths.Game2Player(born, player.Uid),
        _ => CloudPaths.Game3Player(born, player.Uid),
    };

    /// <summary>Game 3 keeps what its columns showed until a delivery succeeds; games 1 and 2 start empty.</summary>
    protected static void AwaitBoard(HeadlessHost host, int game, string scores, string nicks)
    {
        AwaitText(host, $"Canvas/Board{game}/Scores", scores);
        AwaitText(host, $"Canvas/Board{game}/Nicks", nicks);
    }

    ICloudClient Track(ICloudClient client)
    {
        clients.Add(client);
        return client;
    }

    static T Wait<T>(Task<T> task) => task.WaitAsync(Timeout).GetAwaiter().GetResult();

    static void Wait(Task task) => task.WaitAsync(Timeout).GetAwaiter().GetResult();

    public void Dispose()
    {
        foreach (var host in hosts) host.Dispose();
        foreach (var client in clients) client.Dispose();
        RemoveCloud();
        GC.SuppressFinalize(this);
    }

    /// <summary>Removes the test's cloud data, once every client is closed.</summary>
    protected virtual void RemoveCloud() { }
}
