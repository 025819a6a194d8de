using Solfa.Cloud.Client.Database;
using Solfa.Engine.UI;
using Solfa.Game.Shell;

namespace Solfa.Game.Cloud;

/// <summary>
/// Game 1's cloud work, on the object "CloudDB" of "Game1": round totals per difficulty and age
/// group, the player's three personal totals and the leaderboard of the current difficulty.
/// </summary>
public sealed class CloudDB : CloudScores
{
    /// <summary>The text holding the round's score as an integer.</summary>
    public Text? scoreText;

    /// <summary>The player's totals at "easy", "normal" and "noteasy".</summary>
    public Text? easy;
    public Text? normal;
    public Text? notEasy;

    public DatabaseReference? refScoreA;
    public DatabaseReference? refScoreB;
    public DatabaseReference? refScoreC;

    /// <summary>The difficulty last read from the manager.</summary>
    public string dificult = "easy";

    protected override CloudGame Game => CloudGame.Game1;

    protected override Action<object, ValueChange> BoardHandler => HandleCloud2;

    protected override string BoardPath() => CloudPaths.Game1Board(Born, getSwitchDifficult());

    /// <summary>The year and the difficulty read when the board opened: "The best of 2013 — Normal".</summary>
    public override (string English, string Spanish) BoardTitle(string born)
    {
        var (english, spanish) = base.BoardTitle(born);
        var (level, nivel) = Game1.Difficulty.Word(dificult);
        return ($"{english} — {level}", $"{spanish} — {nivel}");
    }

    /// <summary>Adds the round's score to the player's total at the current difficulty; returns at once.</summary>
    public void updateScore()
    {
        var node = CloudDatabase.Reference(CloudPaths.Game1Player(Born, getSwitchDifficult(), SignedInUid()));
        Log(node);
        AddRoundScore(node, scoreText);
    }

    /// <summary>Reads the manager's difficulty and gives its path suffix.</summary>
    public string getSwitchDifficult()
    {
        dificult = FindWithTag("GameController")?.Get<gameMan>()?.getDificult()
            ?? throw new InvalidOperationException("No manager object to read the difficulty from.");
        return CloudPaths.DifficultySuffix(dificult);
    }

    /// <summary>Fills the panel of personal totals and keeps it current.</summary>
    public void scoreListeners()
    {
        listenScoreA();
        listenScoreB();
        listenScoreC();
    }

    public void scoreOffListeners()
    {
        unListenscoreA();
        unListenscoreB();
        unListenscoreC();
    }

    public void listenScoreA() => ListenScore("poniendoA", ref refScoreA, "A/", HandleScoreA);
    public void listenScoreB() => ListenScore("poniendoB", ref refScoreB, "B/", HandleScoreB);
    public void listenScoreC() => ListenScore("poniendoC", ref refScoreC, "C/", HandleScoreC);

    public void unListenscoreA() => UnListenScore("quitando", ref refScoreA, HandleScoreA);
    public void unListenscoreB() => UnListenScore("quitandoB", ref refScoreB, HandleScoreB);
    public void unListenscoreC() => UnListenScore("quitandoC", ref refScoreC, HandleScoreC);

    public void HandleScoreA(object sender, ValueChange change) => ShowTotal(change, easy, "error in handle");
    public void HandleScoreB(object sender, ValueChange change) => ShowTotal(change, normal, "NO DATA IN NORMAL");
    public void HandleScoreC(object sender, ValueChange change) => ShowTotal(change, notEasy, "NO DATA IN NOTEASY");

    public void HandleCloud2(object sender, ValueChange change) => BoardDelivery(sender, change);

    void ListenScore(string line, ref DatabaseReference? reference, string suffix, Action<object, ValueChange> handler)
    {
        Log(line);
        Listen(ref reference, CloudPaths.Game1Player(Born, suffix, SignedInUid()), handler);
    }

    void UnListenScore(string line, ref DatabaseReference? reference, Action<object, ValueChange> handler)
    {
        Log(line);
        EndListen(ref reference, handler);
    }

    protected override void EndPersonalSubscriptions()
    {
        EndListen(ref refScoreA, HandleScoreA);
        EndListen(ref refScoreB, HandleScoreB);
        EndListen(ref refScoreC, HandleScoreC);
    }

    /// <summary>Writes each child of the player's user record to the debug log (the e-mail address masked).</summary>
    public void LeerDatos()
    {
        var log = Debug;
        this.Then(CloudDatabase.Reference(CloudPaths.User(SignedInUid())).Read(), t =>
        {
            if (!t.IsCompletedSuccessfully)
            {
                log.Warning("Could not read the user record: " + t.Exception?.GetBaseException().Message);
                return;
            }
            foreach (var child in t.Result.Children)
                log.Info(child.Key == "email" ? "Snapshot { key = email, value = (hidden) }" : child.ToString());
        });
    }
}
