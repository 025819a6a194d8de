using Solfa.Cloud.Client.Database;

namespace Solfa.Game.Cloud;

/// <summary>
/// Game 2's cloud work, on the object "CloudDB2" of "Game2": the player's best score and the
/// leaderboard of the best scores of the age group.
/// </summary>
public sealed class CloudDBG2 : CloudScores
{
    protected override CloudGame Game => CloudGame.Game2;

    protected override Action<object, ValueChange> BoardHandler => HandleCloud;

    protected override string BoardPath() => CloudPaths.Game2Board(Born);

    /// <summary>
    /// Stores a new best, replacing whatever the node held: the round screen has already compared it
    /// with the best this device knows. Returns at once.
    /// </summary>
    public void setScore(int score)
    {
        var node = CloudDatabase.Reference(CloudPaths.Game2Player(Born, SignedInUid()));
        var log = Debug;
        node.SetValue(score).ContinueWith(t => log.Warning($"Best score not saved at {node}: {t.Exception?.GetBaseException().Message}"),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    public void HandleCloud(object sender, ValueChange change) => BoardDelivery(sender, change);
}
