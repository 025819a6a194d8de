using Solfa.Engine;
using Solfa.Engine.UI;
using Solfa.Game.Cloud;
using Solfa.Game.Shell;

namespace Solfa.Game.Tests.Cloud;

/// <summary>
/// A screen with the games' cloud objects, their texts and their leaderboard panels.
/// </summary>
public static class ScoresTestScreen
{
    public const string Name = "CloudScoresTest";

    public static void Register(Runtime runtime) => runtime.Screens.Register(Name, Build);

    static void Build(ScreenBuilder s)
    {
        var game2 = new CloudDBG2();
        var game3 = new CloudDBG3();
        var score = Ui.Text("Score", 40, 20, 200, 48, "0");
        var myScore = Ui.Text("MyScore", 260, 20, 200, 48, "");
        game3.scoreText = score.Get<Text>();
        game3.myScore = myScore.Get<Text>();
        s.Add(Ui.Canvas("Canvas").Kids(score, myScore,
            LeaderboardPanel.Build("Board2", 440, 100, 400, 500, game2),
            LeaderboardPanel.Build("Board3", 860, 100, 400, 500, game3)));
        s.Add(new Entity("CloudDB2").With(game2));
        s.Add(new Entity("CloudDBG3").With(game3));
    }
}
