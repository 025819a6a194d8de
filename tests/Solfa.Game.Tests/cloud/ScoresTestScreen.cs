/*
 * Builds the small screen on which the score tests run the three cloud components without the real
 * game screens. Register makes it known to a runtime under Name, and loading that name calls
 * Build, which creates the components, hands them their texts and panels, and then adds them as
 * entities. Tests find everything by path, so entity names here must match the paths used in the
 * suite.
 */
using Solfa.Engine;
using Solfa.Engine.UI;
using Solfa.Game.Cloud;
using Solfa.Game.Shell;

namespace Solfa.Game.Tests.Cloud;

/// <summary>
/// A screen with the three games' cloud objects, their texts and their leaderboard panels, and a
/// manager object that holds the game 1 difficulty (its own steps switched off).
/// </summary>
public static class ScoresTestScreen
{
    public const string Name = "CloudScoresTest";

    public static void Register(Runtime runtime) => runtime.Screens.Register(Name, Build);

    /// <summary>Chooses the game 1 difficulty as the menu's toggles do.</summary>
    public static void ChooseDifficulty(HeadlessHost host, string dificult)
    {
        // Works although the component is disabled, because the toggle methods are called
        // directly. Only the toggle being switched on is reported.
        var manager = host.Get<gameMan>("GameManager");
        switch (dificult)
        {
            case "easy": manager.ToggleEasy(true); break;
            case "normal": manager.ToggleNormal(true); break;
            case "noteasy": manager.ToggleNoteasy(true); break;
            default: throw new ArgumentOutOfRangeException(nameof(dificult));
        }
    }

    static void Build(ScreenBuilder s)
    {
        // Game 1 needs this object to form its leaderboard path. Being disabled, it holds the
        // difficulty without running its own steps.
        s.Add(new Entity("GameManager") { Tag = "GameController" }.With(new gameMan { Enabled = false }));
        var game1 = new CloudDB();
        var game2 = new CloudDBG2();
        var game3 = new CloudDBG3();
        var score = Ui.Text("Score", 40, 20, 200, 48, "0");
        var myScore = Ui.Text("MyScore", 260, 20, 200, 48, "");
        // Games 1 and 3 read the same text, so one SetScore serves both.
        game1.scoreText = game3.scoreText = score.Get<Text>();
        game3.myScore = myScore.Get<Text>();
        var easy = Ui.Text("Easy", 480, 20, 200, 48, "");
        var normal = Ui.Text("Normal", 700, 20, 200, 48, "");
        var notEasy = Ui.Text("NotEasy", 920, 20, 200, 48, "");
        game1.easy = easy.Get<Text>();
        game1.normal = normal.Get<Text>();
        game1.notEasy = notEasy.Get<Text>();
        // Hidden at the start, so a test can tell when a waiting round makes the note appear.
        game1.waitingLB = Ui.Text("Waiting1", 480, 64, 200, 30, "waiting").Hidden();
        game3.waitingLB = Ui.Text("Waiting3", 260, 64, 200, 30, "waiting").Hidden();
        s.Add(Ui.Canvas("Canvas").Kids(score, myScore, easy, normal, notEasy, game1.waitingLB, game3.waitingLB,
            LeaderboardPanel.Build("Board1", 20, 100, 400, 500, game1),
            LeaderboardPanel.Build("Board2", 440, 100, 400, 500, game2),
            LeaderboardPanel.Build("Board3", 860, 100, 400, 500, game3)));
        s.Add(new Entity("CloudDB").With(game1));
        s.Add(new Entity("CloudDB2").With(game2));
        s.Add(new Entity("CloudDBG3").With(game3));
    }
}
