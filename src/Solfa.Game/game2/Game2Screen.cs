using System.Globalization;
using Solfa.Engine;
using Solfa.Engine.UI;
using Solfa.Game.Cloud;
using Solfa.Game.Game1;
using Solfa.Game.Shell;

namespace Solfa.Game.Game2;

/// <summary>
/// A game 2 round: the bar on a staff in the middle, the twelve numbered answers under it, the
/// score and the seconds left above. At the end the score panel, and then the leaderboard, each
/// cover the whole screen, so nothing of the finished game can be pressed behind them.
/// </summary>
public static class Game2Screen
{
    /// <summary>The staff bar on the screen (design px).</summary>
    public const float BarX = 120, BarY = 112, BarW = 1040, BarH = 280;

    /// <summary>Where the figures stand inside the bar: their top edge, and the three places' centres.</summary>
    public const float FigureTop = 20;

    /// <summary>The places are as wide as the widest figure, with a gap, so that three of them never overlap.</summary>
    public static float PlaceWidth => Figures.WidestWidth * Game2Templates.Scale;

    public const float PlaceGap = 10;

    /// <summary>The answer buttons, one row from 1 to 12.</summary>
    public const float ButtonsY = 470, ButtonW = 94, ButtonH = 110, ButtonGap = 8;

    static float ButtonsX => (Screen.DesignWidth - (12 * ButtonW) - (11 * ButtonGap)) / 2;

    // The staff lines: the ink of the figures, opaque, and a little thicker than a figure's own
    // (softened when the picture is scaled), so that those lie inside them and the gaps between
    // figures look the same as the figures.
    static readonly Color LineColor = Color.Hex("#2D3047");

    public static void Build(ScreenBuilder s)
    {
        s.Add(new Entity("Main Camera").With(new Camera { Background = Palette.Sky }));
        s.Add(new Entity("Audio").With(new SoundPlayer { Loop = false }).With(new Audio()));

        var play = new PlayGame2();
        var cloud = new CloudDBG2();

        var score = Ui.Text("scoreText", 96, 8, 100, 64, "0", 52, TextAlign.Left, Palette.Ink, FontStyle.Bold);
        var timer = Ui.Text("timerText", 0, 8, 88, 64, "", 52, TextAlign.Right, Palette.Ink, FontStyle.Bold);
        var count = Ui.Text("threeSecondsText", BarX, BarY, BarW, BarH, "", 150, color: Palette.Coral, style: FontStyle.Bold);
        count.Get<Text>()!.Outline = Color.White;
        var hintText = Ui.Text("Text", 0, 0, 560, 56, "", 30, color: Color.White, style: FontStyle.Bold);
        var hint = new Entity("pulseHint").With(new UiRect(360, BarY + BarH + 10, 560, 56))
            .With(new Image { Tint = Palette.Coral, Rounding = 28, RaycastTarget = false })
            .With(new PulseHint { text = hintText.Get<Text>() })
            .Kids(hintText);

        var (bar, panel, places) = Bar();
        var answers = AnswerButtons(play);

        s.Add(Ui.Canvas("Canvas").Kids(
            Ui.Backdrop("Background", "Pictures/backgrounds/game2"),
            Ui.Label("Title", 320, 20, 640, 70, "How many beats?", "¿Cuántos pulsos?", 46, color: Palette.Grape, style: FontStyle.Bold),
            Ui.Panel("scoreBox", 24, 16, 210, 80, Palette.Paper.WithAlpha(0.92f), 40).Kids(
                Ui.Picture("star", 14, 8, 64, 64, "Pictures/deco/star"),
                score),
            Ui.Panel("timerBox", 1046, 16, 210, 80, Palette.Paper.WithAlpha(0.92f), 40).Kids(
                timer,
                Ui.Label("seconds", 96, 8, 104, 64, "sec", "seg", 28, TextAlign.Left, Palette.Muted, FontStyle.Bold)),
            bar,
            count,
            hint,
            answers,
            Ui.Label("keysHint", 0, ButtonsY + ButtonH + 14, Screen.DesignWidth, 36,
                "Tap the number, or press its key", "Pulsa el número o su tecla", 24, color: Palette.Ink)));

        var scorePanel = ScorePanel(play, out var texts, out var bestRow);
        var board = LeaderboardScreen(play, cloud);
        s.Add(Ui.Canvas("EndCanvas", z: -10).Kids(scorePanel, board));

        play.timerText = timer.Get<Text>();
        play.threeSecondsText = count.Get<Text>();
        play.scoreText = score.Get<Text>();
        play.gameScoreText = texts.Score;
        play.bestScoreText = texts.Best;
        play.bestRow = bestRow;
        play.buttons = answers;
        play.scorePanel = scorePanel;
        play.lbScorePanel = board;
        play.notePanel = panel;
        (play.pos1, play.pos2, play.pos3) = (places[0], places[1], places[2]);
        play.hint = hint.Get<PulseHint>();

        s.Add(new Entity("CloudDB2").With(cloud));
        s.Add(new Entity("PlayGame2").With(play));
    }

    /// <summary>
    /// The staff bar: a card with five staff lines and a bar line at each end, the three places,
    /// and over them the panel "panelNotes" whose only children are the bar's figures.
    /// </summary>
    static (Entity Bar, Entity Panel, Entity[] Places) Bar()
    {
        const float scale = Game2Templates.Scale;
        var bar = Ui.Panel("staffBar", BarX, BarY, BarW, BarH, Palette.Paper, 28);
        var firstLine = FigureTop + (Figures.FirstLine * scale);
        var space = Figures.LineSpace * scale;
        const float thickness = 2 * scale + 2, inset = 40;
        for (var i = 0; i < 5; i++)
        {
            var line = Ui.Panel($"line{i + 1}", inset, firstLine + (i * space) - (thickness / 2), BarW - (2 * inset), thickness, LineColor, 0);
            line.Get<Image>()!.RaycastTarget = false;
            bar.Kids(line);
        }
        foreach (var (name, x) in new[] { ("barStart", inset - 2), ("barEnd", BarW - inset - 2) })
        {
            var line = Ui.Panel(name, x, firstLine - (thickness / 2), 4, (4 * space) + thickness, LineColor, 0);
            line.Get<Image>()!.RaycastTarget = false;
            bar.Kids(line);
        }

        var places = new Entity[3];
        var placesGroup = Ui.Group("places", 0, 0, BarW, BarH);
        for (var k = 0; k < 3; k++)
        {
            var centre = (BarW / 2) + ((k - 1) * (PlaceWidth + PlaceGap));
            places[k] = Ui.Group($"pos{k + 1}", centre - (PlaceWidth / 2), FigureTop, PlaceWidth, Game2Templates.Height);
            placesGroup.Kids(places[k]);
        }
        var panel = Ui.Group("panelNotes", 0, 0, BarW, BarH).With(new panelNotes());
        bar.Kids(placesGroup, panel);
        return (bar, panel, places);
    }

    /// <summary>The twelve answers "1" … "12", each showing its key small in a corner.</summary>
    static Entity AnswerButtons(PlayGame2 play)
    {
        var row = Ui.Group("buttons", ButtonsX, ButtonsY, (12 * ButtonW) + (11 * ButtonGap), ButtonH).With(new AnswerKeys());
        for (var i = 0; i < 12; i++)
        {
            var number = (i + 1).ToString(CultureInfo.InvariantCulture);
            var button = new Button();
            button.OnClick.Bind(play, p => p.clickButtons());
            row.Kids(new Entity(number).With(new UiRect(i * (ButtonW + ButtonGap), 0, ButtonW, ButtonH))
                .With(new Image { Tint = Palette.Grape, Rounding = 24 })
                .With(button)
                .Kids(
                    Ui.Text("Text", 0, 0, ButtonW, ButtonH - 14, number, 50, color: Color.White, style: FontStyle.Bold),
                    Ui.Text("Key", 0, ButtonH - 34, ButtonW - 10, 30, AnswerKeys.Captions[i], 20, TextAlign.Right, Palette.Sun, FontStyle.Bold)));
        }
        return row;
    }

    readonly record struct ScoreTexts(Text Score, Text Best);

    /// <summary>The score panel: a shade over the whole screen with the card of the round's points, the best, and the two ways on.</summary>
    static Entity ScorePanel(PlayGame2 play, out ScoreTexts texts, out Entity bestRow)
    {
        const float x = 390, y = 90, w = 500, h = 540;
        var points = Ui.Text("gameScoreText", x + 40, y + 130, w - 80, 110, "0", 96, color: Palette.Coral, style: FontStyle.Bold);
        var best = Ui.Text("bestScoreText", 220, 0, 200, 56, "", 44, TextAlign.Left, Palette.Teal, FontStyle.Bold);
        texts = new ScoreTexts(points.Get<Text>()!, best.Get<Text>()!);
        bestRow = Ui.Group("bestRow", x + 40, y + 250, w - 80, 56).Kids(
            Ui.Label("bestCaption", 0, 0, 200, 56, "Your best", "Tu récord", 30, TextAlign.Right, Palette.Muted, FontStyle.Bold),
            best);
        // The keyboard stays on the panel's buttons; Escape does not close it (its buttons do).
        return Ui.Shade("scorePanel").With(new FocusScope()).Kids(
            Ui.Panel("card", x, y, w, h, picture: "Pictures/ui/panel"),
            Ui.Label("title", x + 30, y + 30, w - 60, 60, "Time's up!", "¡Se acabó el tiempo!", 44, color: Palette.Grape, style: FontStyle.Bold, spanishSize: 38),
            Ui.Label("pointsCaption", x + 40, y + 100, w - 80, 30, "points", "puntos", 26, color: Palette.Muted),
            points,
            bestRow,
            Ui.Label("signInNote", x + 40, y + 256, w - 80, 44, "Sign in to keep your points", "Inicia sesión para guardar tus puntos", 22, color: Palette.Muted)
                .With(new OfflineOnly()),
            Ui.Button("toLBbutton", x + 50, y + 330, w - 100, 70, "Best players", "Mejores jugadores", b => b.Bind(play, p => p.toLBscore()), Palette.Grape, 32),
            Ui.Button("toMenu", x + 50, y + 420, w - 100, 70, "Menu", "Menú", b => b.Bind(play, p => p.toMainMenu()), Palette.Coral, 32));
    }

    /// <summary>The leaderboard: a shade over the whole screen with the board of the age group and the way back.</summary>
    static Entity LeaderboardScreen(PlayGame2 play, CloudDBG2 cloud)
    {
        var board = LeaderboardPanel.Build("board", 320, 70, 640, 580, cloud);
        if (board.Get<Image>() is { } image)
        {
            image.PicturePath = "Pictures/ui/panel";
            image.Sliced = true;
            image.Tint = Color.White;
        }
        board.Kids(Ui.Button("toMenu", 210, 478, 220, 70, "Menu", "Menú", b => b.Bind(play, p => p.toMainMenu()), Palette.Coral, 30));
        return Ui.Shade("lbScorePanel").With(new FocusScope()).Kids(board);
    }
}
