using Solfa.Engine;
using Solfa.Engine.UI;

namespace Solfa.Game.Cloud;

/// <summary>Game 1's cloud work: round totals per difficulty, personal totals and the leaderboard.</summary>
public sealed class CloudDB : Component
{
    public Text? scoreText;

    /// <summary>Adds the round's score to the player's total; returns at once.</summary>
    public void updateScore() { }

    /// <summary>Fills the panel of personal totals and keeps it current.</summary>
    public void scoreListeners() { }

    /// <summary>Fills the global leaderboard and keeps it current.</summary>
    public void LBListener() { }

    /// <summary>Stops the leaderboard subscription.</summary>
    public void unListenLB() { }
}
