namespace Solfa.Game.Cloud;

/// <summary>
/// What one game's cloud component does differently; everything else is the shared
/// <see cref="CloudScores"/> mechanism. The three rows are below, one per game.
/// </summary>
public sealed record CloudGame
{
    /// <summary>Debug lines written when a leaderboard opens, before its node is formed.</summary>
    public required string[] LinesBeforeNode { get; init; }

    /// <summary>Debug lines written when a leaderboard opens, once its node is formed (so not when that fails).</summary>
    public required string[] OpeningLines { get; init; }

    /// <summary>Games 1 and 2 empty both columns at the start of every delivery, errors included.</summary>
    public required bool EmptiesAtEachDelivery { get; init; }

    /// <summary>Game 3 empties its columns once, when the component first becomes active.</summary>
    public required bool EmptiesAtStart { get; init; }

    /// <summary>Debug line of a close while no leaderboard is open.</summary>
    public required string NotOpenLine { get; init; }

    public static readonly CloudGame Game1 = new()
    {
        LinesBeforeNode = ["setageDif"],
        OpeningLines = ["subs LB"],
        EmptiesAtEachDelivery = true,
        EmptiesAtStart = false,
        NotOpenLine = "fuera de if",
    };

    public static readonly CloudGame Game2 = new()
    {
        LinesBeforeNode = [],
        OpeningLines = ["subs LB", "Retrieving cloud data..."],
        EmptiesAtEachDelivery = true,
        EmptiesAtStart = false,
        NotOpenLine = "no ref to lb",
    };

    public static readonly CloudGame Game3 = new()
    {
        LinesBeforeNode = [],
        OpeningLines = ["subs LB", "Retrieving cloud data..."],
        EmptiesAtEachDelivery = false,
        EmptiesAtStart = true,
        NotOpenLine = "no ref to lb",
    };
}
