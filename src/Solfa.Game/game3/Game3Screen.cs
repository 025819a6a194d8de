using Solfa.Engine;
using Solfa.Engine.UI;
using Solfa.Game.Cloud;
using Solfa.Game.Game1;
using Solfa.Game.Shell;

namespace Solfa.Game.Game3;

/// <summary>
/// A game 3 game: the score and round on top, a cue that says whether to listen or answer, the
/// row of score slots, the repeat button, and the twelve note buttons laid out as one octave of a
/// piano (the sharps are the black keys), each with its computer key in small letters. The
/// game-over and leaderboard panels come up over it at the end.
/// </summary>
public static class Game3Screen
{
    /// <summary>The keyboard: seven white keys from do to si, the five sharps between them.</summary>
    public const float KeysX = 185, KeysY = 312, WhiteW = 130, WhiteH = 300, BlackW = 80, BlackH = 182;

    /// <summary>The score slots: five in a row, centred.</summary>
    public const float SlotY = 132, SlotSize = 96, SlotGap = 24;
    public const int Slots = 5;

    /// <summary>
    /// The tappable clouds, in the sky's side margins: left of the score slots and right of the
    /// keyboard, with room for their hop and wobble, so a tap meant for a note never lands on one.
    /// </summary>
    public static readonly (float X, float Y, float W, float H) FirstCloud = (16, 150, 160, 100), SecondCloud = (1118, 340, 140, 84);

    public static void Build(ScreenBuilder s)
    {
        var play = new PlayGame3();
        var cloud = new CloudDBG3();
        s.Add(new Entity("Main Camera").With(new Camera { Background = Palette.Sky }));
        // The bank comes first: it loads its clips before the first sequence plays.
        s.Add(new Entity("AudioG3").With(new SoundPlayer { Loop = false }).With(new AudioG3()));

        var score = Ui.Text("score", 86, 8, 110, 72, "0", 56, TextAlign.Left, Palette.Ink, FontStyle.Bold);
        var round = Ui.Text("roundText", 258, 8, 56, 72, "", 44, TextAlign.Right, Palette.Teal, FontStyle.Bold);
        var roundsTotal = Ui.Text("roundsTotal", 316, 8, 70, 72, "", 30, TextAlign.Left, Palette.Muted, FontStyle.Bold);
        var scoreGamePanel = Ui.Panel("scoreGamePanel", 24, 16, 400, 88, Palette.Paper.WithAlpha(0.92f), 44).Kids(
            Ui.Picture("star", 14, 12, 64, 64, "Pictures/deco/star"),
            score,
            Ui.Label("roundCaption", 190, 8, 80, 72, "Round", "Ronda", 24, TextAlign.Right, Palette.Muted),
            round,
            roundsTotal);

        var slots = new Entity?[Slots];
        var names = new Text?[Slots];
        var question = s.Resources.Picture("Pictures/score/question");
        var slotRow = Ui.Group("slots", (Screen.DesignWidth - (Slots * SlotSize + (Slots - 1) * SlotGap)) / 2, SlotY,
            Slots * SlotSize + (Slots - 1) * SlotGap, SlotSize + 44).With(new CentreShown { slotWidth = SlotSize, gap = SlotGap });
        for (var i = 0; i < Slots; i++)
        {
            var name = Ui.Text("name", -12, SlotSize + 4, SlotSize + 24, 40, "", 30, color: Palette.Ink, style: FontStyle.Bold);
            name.Get<Text>()!.Enabled = false;
            names[i] = name.Get<Text>();
            var slot = new Entity($"slot{i}").With(new UiRect(i * (SlotSize + SlotGap), 0, SlotSize, SlotSize))
                .With(new Image { Picture = question, Tint = PlayGame3.Grey, PreserveAspect = true, RaycastTarget = false })
                .Kids(name);
            slots[i] = slot;
            slotRow.Kids(slot);
        }

        var repeat = Ui.IconButton("repeat", 1090, SlotY, 96, "↻", b => b.Bind(play, p => p.PlayNotesCorout()), Palette.Teal, "Pictures/icons/repeat")
            .With(new PlayingOnly { play = play })
            .Kids(KeyLetter(KeyMap.Game3Replay.ToString(), 62, 62, 30, Color.White));

        var keyboard = Keyboard(play);
        var clouds = Clouds.Pair(FirstCloud, SecondCloud);

        var canvas = Ui.Canvas("Canvas").Kids(
            Ui.Backdrop("Background", "Pictures/backgrounds/game3"),
            clouds[0],
            clouds[1],
            scoreGamePanel,
            Cue(play),
            slotRow,
            repeat,
            Ui.Label("repeatCaption", 1050, SlotY + 100, 176, 36, "Again", "Otra vez", 24, color: Palette.Ink, style: FontStyle.Bold)
                .With(new PlayingOnly { play = play }),
            keyboard,
            Ui.IconButton("Back", 1192, 24, 64, "←", b => b.Bind(play, p => p.LeaveGame()), Palette.Coral, "Pictures/icons/back")
                .With(new PlayingOnly { play = play }));

        var end = GameOverPanel(play, out var texts);
        var board = LeaderboardPanel.Build("lbScorePanel", 320, 60, 640, 600, cloud);
        Skin(board);
        // Like the game-over panel: it holds the keyboard, and only its Menu button leaves it.
        board.With(new FocusScope());
        var myScore = Ui.Text("myScore", 330, 0, 120, 56, "", 34, TextAlign.Left, Palette.Teal, FontStyle.Bold);
        board.Kids(
            Ui.Group("mine", 100, 430, 440, 56).Kids(
                Ui.Label("caption", 0, 0, 320, 56, "Your total", "Tu total", 30, TextAlign.Right),
                myScore),
            Game1.Game1Screen.Waiting(out cloud.waitingLB, 100, 376, 440),
            Ui.Button("toMenu", 210, 506, 220, 64, "Menu", "Menú", b => b.Bind(play, p => p.toMainMenuFromLB()), Palette.Coral, 30));
        s.Add(canvas);
        s.Add(Ui.Canvas("EndCanvas", z: -10).Kids(end, board));

        play.score = score.Get<Text>();
        play.roundText = round.Get<Text>();
        play.roundsTotal = roundsTotal.Get<Text>();
        play.scoreGamePanel = scoreGamePanel;
        play.scorePanel = slots;
        play.slotNames = names;
        play.scoreImg = [question, s.Resources.Picture("Pictures/score/right"), s.Resources.Picture("Pictures/score/wrong")];
        play.repeat = repeat.Get<Button>();
        for (var i = 0; i < ChromaticNotes.All.Count; i++)
            play.buttons[i] = keyboard.Child(ChromaticNotes.All[i].LogName)!.Get<Button>();
        play.gameoverPanel = end;
        play.endScore = texts.End;
        play.right = texts.Right;
        play.wrong = texts.Wrong;
        play.LBScore = end.Child("LBScore")!.Get<Button>();
        play.lbScorePanel = board;

        // The cloud reads the score from the very text the game writes.
        cloud.scoreText = play.score;
        cloud.myScore = myScore.Get<Text>();
        s.Add(new Entity("CloudDBG3").With(cloud));
        s.Add(new Entity("PlayGame3").With(play).With(new NoteKeys { play = play }).With(new UnchosenKeys { play = play }));
    }

    /// <summary>The octave: white keys first, so that the black keys lie over them and take the pointer where they overlap.</summary>
    static Entity Keyboard(PlayGame3 play)
    {
        var keyboard = Ui.Group("Keyboard", KeysX, KeysY, 7 * WhiteW, WhiteH);
        var white = 0;
        var blacks = new List<Entity>();
        foreach (var note in ChromaticNotes.All)
        {
            if (note.IsSharp)
            {
                // Centred on the line between the white key below it and the next one.
                blacks.Add(Key(note, white * WhiteW - BlackW / 2, BlackW, BlackH, play));
                continue;
            }
            keyboard.Kids(Key(note, white * WhiteW + 3, WhiteW - 6, WhiteH, play));
            white++;
        }
        return keyboard.Kids([.. blacks]);
    }

    public static readonly Color WhiteKey = Color.White;
    public static readonly Color BlackKey = Color.Hex("#1d2b53");

    static Entity Key(ChromaticNote note, float x, float w, float h, PlayGame3 play)
    {
        var button = new Button();
        button.OnClick.Bind(play, PlayGame3.CheckOf(note.Index));
        var ink = note.IsSharp ? Color.White : Palette.Ink;
        var letterInk = note.IsSharp ? Color.Hex("#c9d1e6") : Palette.Muted;
        return new Entity(note.LogName).With(new UiRect(x, 0, w, h))
            .With(new Image { Tint = note.IsSharp ? BlackKey : WhiteKey, Rounding = 14 })
            .With(button)
            .Kids(
                Ui.Text("Label", 0, h - 104, w, 52, note.Label, note.IsSharp ? 26 : 34, color: ink, style: FontStyle.Bold),
                KeyLetter(note.Letter, 0, h - 50, w, letterInk));
    }

    /// <summary>The computer key of a button, small.</summary>
    static Entity KeyLetter(string letter, float x, float y, float w, Color color) =>
        Ui.Text("Key", x, y, w, 34, letter, 22, color: color, style: FontStyle.Bold);

    /// <summary>"Listen…" while a sequence plays, "Your turn!" while it waits for answers.</summary>
    static Entity Cue(PlayGame3 play)
    {
        var listen = Ui.Label("listen", 0, 0, 440, 64, "Listen…", "Escucha…", 40, color: Palette.Grape, style: FontStyle.Bold);
        var answer = Ui.Label("answer", 0, 0, 440, 64, "Your turn!", "¡Te toca!", 40, color: Palette.Teal, style: FontStyle.Bold).Hidden();
        return Ui.Panel("cue", 460, 24, 440, 64, Palette.Paper.WithAlpha(0.92f), 32)
            .With(new ListenCue { play = play, listen = listen, answer = answer }).With(new PlayingOnly { play = play })
            .Kids(listen, answer);
    }

    readonly record struct EndTexts(Text End, Text Right, Text Wrong);

    static Entity GameOverPanel(PlayGame3 play, out EndTexts texts)
    {
        var endScore = Ui.Text("endScore", 40, 110, 420, 110, "0", 96, color: Palette.Coral, style: FontStyle.Bold);
        var right = Ui.Text("right", 100, 0, 80, 64, "0", 44, TextAlign.Left, Palette.Ink, FontStyle.Bold);
        var wrong = Ui.Text("wrong", 100, 0, 80, 64, "0", 44, TextAlign.Left, Palette.Ink, FontStyle.Bold);
        texts = new EndTexts(endScore.Get<Text>()!, right.Get<Text>()!, wrong.Get<Text>()!);
        // The keyboard stays on the panel's buttons; Escape does not close it (its buttons do).
        var panel = Ui.Panel("gameoverPanel", 390, 100, 500, 540, picture: "Pictures/ui/panel").With(new FocusScope()).Hidden().Kids(
            Ui.Label("title", 40, 30, 420, 60, "The end!", "¡Fin!", 44, style: FontStyle.Bold),
            Ui.Label("scoreCaption", 40, 90, 420, 30, "points", "puntos", 24, color: Palette.Muted),
            endScore,
            Ui.Group("rightRow", 70, 232, 180, 64).Kids(
                SlotPicture("icon", "Pictures/score/right", PlayGame3.Green), right),
            Ui.Group("wrongRow", 260, 232, 180, 64).Kids(
                SlotPicture("icon", "Pictures/score/wrong", PlayGame3.Red), wrong),
            Ui.Label("signInNote", 40, 306, 420, 30, "Sign in to keep your points", "Inicia sesión para guardar tus puntos", 20, color: Palette.Muted)
                .With(new OfflineOnly()),
            Ui.Button("LBScore", 50, 344, 400, 64, "Best players", "Mejores jugadores", b => b.Bind(play, p => p.toLBscore()), Palette.Grape, 30),
            Ui.Button("toMenu", 140, 432, 220, 64, "Menu", "Menú", b => b.Bind(play, p => p.ToMainMenu()), Palette.Coral, 30));
        return panel;
    }

    static Entity SlotPicture(string name, string path, Color tint) =>
        new Entity(name).With(new UiRect(20, 0, 64, 64)).With(new Image { PicturePath = path, Tint = tint, PreserveAspect = true, RaycastTarget = false });

    /// <summary>Gives the leaderboard the card skin of the game-over panel.</summary>
    static void Skin(Entity panel)
    {
        if (panel.Get<Image>() is not { } image) return;
        image.PicturePath = "Pictures/ui/panel";
        image.Sliced = true;
        image.Tint = Color.White;
    }
}
