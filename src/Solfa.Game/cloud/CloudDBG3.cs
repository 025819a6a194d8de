using Solfa.Cloud.Client.Database;
using Solfa.Engine.UI;

namespace Solfa.Game.Cloud;

/// <summary>
/// Game 3's cloud work, on the object "CloudDBG3" of "Game3": the running total of the age group,
/// the player's own total beside the leaderboard, and the leaderboard.
/// </summary>
public sealed class CloudDBG3 : CloudScores
{
    /// <summary>The text holding the round's score as an integer.</summary>
    public Text? scoreText;

    /// <summary>The player's game 3 total.</summary>
    public Text? myScore;

    public DatabaseReference? refMyScore;

    protected override CloudGame Game => CloudGame.Game3;

    protected override Action<object, ValueChange> BoardHandler => HandleCloud;

    protected override string BoardPath() => CloudPaths.Game3Board(Born);

    /// <summary>Adds the round's score to the player's total; returns at once.</summary>
    public void updateScore() =>
        AddRoundScore(CloudDatabase.Reference(CloudPaths.Game3Player(Born, SignedInUid())), scoreText);

    public void listenMyScore() => Listen(ref refMyScore, CloudPaths.Game3Player(Born, SignedInUid()), HandleMyScore);

    public void unListenMyScore()
    {
        Log("quitando");
        EndListen(ref refMyScore, HandleMyScore);
    }

    public void HandleMyScore(object sender, ValueChange change) => ShowTotal(change, myScore, "error in handle");

    public void HandleCloud(object sender, ValueChange change) => BoardDelivery(sender, change);

    protected override void BeforeOpening() => listenMyScore();

    protected override void BeforeClosing() => unListenMyScore();

    protected override void EndPersonalSubscriptions() => EndListen(ref refMyScore, HandleMyScore);
}
