using System.Numerics;
using Solfa.Engine;
using Solfa.Engine.UI;
using Solfa.Game.Cloud;
using Solfa.Game.Shell;

namespace Solfa.Game.Game1;

/// <summary>
/// A game 1 round: notes fall across the staff and the rocket, steered with the floating
/// joystick (or the arrow keys), catches them in their own band of the staff. At the end the
/// score panels come up over the frozen screen.
/// </summary>
public static class Game1Screen
{
    /// <summary>Where the staff's centre (the la space) stands in the world.</summary>
    public static readonly Vector2 StaffCentre = new(0f, 0.4f);

    /// <summary>Height of the limit that takes the notes nobody caught.</summary>
    public const float LimitY = -4.4f;

    /// <summary>The staff zones span the staff's lines (design x 28 to 836 of the picture).</summary>
    public const float ZoneWidth = 808f / 72f;
    public const float ZoneHeight = 0.5f;

    /// <summary>The rocket's band detector: a small circle at its nose, so it sits in one band of the staff at a time.</summary>
    public const float DetectorRadius = 0.2f;
    public static readonly Vector2 DetectorOffset = new(0f, 0.5f);

    /// <summary>
    /// What catches notes: the drawn top half of the rocket's body (52 × 70 design px above its
    /// centre), so a note that visibly touches the rocket counts, not only one on the nose.
    /// </summary>
    public static readonly Vector2 CatchSize = new(52f / 72f, 70f / 72f);
    public static readonly Vector2 CatchOffset = new(0f, 35f / 72f);

    /// <summary>
    /// World units per second at full deflection. The arrow keys always deflect fully, and at 8 a
    /// child's short press jumps two or three bands of the staff; at 5 it moves about one.
    /// </summary>
    public const float RocketSpeed = 5f;

    /// <summary>The rocket starts just below the staff, in no band yet.</summary>
    public static readonly Vector2 RocketStart = new(0f, -3.3f);

    public static void Build(ScreenBuilder s)
    {
        var play = new PlayGame();
        s.Add(new Entity("Main Camera").With(new Camera { HalfHeight = 5f, Background = Palette.Sky }));
        s.Add(new Entity("background").At(0, 0, 10).With(new Sprite { PicturePath = "Pictures/backgrounds/game1", SortingOrder = -100 }));

        // The interface first, so that the staff zones and the rocket can link the help label.
        var helpText = Ui.Text("helpText", 0, 0, 120, 64, "", 40, color: Color.White, style: FontStyle.Bold);
        var score = Ui.Text("Score", 96, 14, 100, 72, "0", 56, TextAlign.Left, Palette.Ink, FontStyle.Bold);

        var player = Rocket(out var rocketAnim, out var flameAnim);
        var pentagrama = Staff(player, helpText.Get<Text>()!);

        // The floating joystick: press anywhere in the lower left and drag. Its canvas comes
        // before the rocket so that the rocket reads this frame's deflection.
        var joystick = new Joystick { Radius = 90f };
        s.Add(Ui.Canvas("JoystickCanvas", z: 5).Kids(
            new Entity("Joystick").With(new UiRect(0, 330, 600, 390)).With(joystick).With(new JoystickHint { joystick = joystick, player = player }).Kids(
                Ui.Picture("hintBase", 100, 150, 160, 160, "Pictures/ui/joystick_base"),
                Ui.Picture("hintKnob", 144, 194, 72, 72, "Pictures/ui/joystick_knob"))));

        s.Add(pentagrama);
        s.Add(new Entity("limit") { Tag = "destroy" }.OnLayer(Layers.Limit).At(0, LimitY)
            .With(new BoxCollider { Size = new Vector2(30f, 0.6f) }));
        s.Add(player);

        score.With(new CatchCheer { player = player, noseOffset = DetectorOffset });
        var controller = player.Get<PlayerController>()!;
        controller.joystick = joystick;
        controller.animator = rocketAnim;
        controller.flameAnim = flameAnim;

        var badge = new HelpBadge { follow = player, text = helpText.Get<Text>(), score = score.Get<Text>() };
        s.Add(Ui.Canvas("Canvas").Kids(
            Ui.Panel("scoreBox", 24, 16, 200, 80, Palette.Paper.WithAlpha(0.92f), 40).Kids(
                Ui.Picture("star", 14, 8, 64, 64, "Pictures/deco/star"),
                score),
            new Entity("helpBadge").With(new UiRect(0, 0, 120, 64)).With(new Image { Tint = Palette.Sun, Rounding = 32, RaycastTarget = false })
                .With(badge).Kids(helpText)));

        var cloud = new CloudDB();
        var end = EndPanels(play, cloud, out var texts);
        s.Add(end);

        play.pentagrama = pentagrama;
        play.player = player;
        play.gameScore = score.Get<Text>();
        play.helpText = helpText.Get<Text>();
        play.helpBadge = badge;
        play.difText = texts.Dif;
        play.scoreText = texts.Score;
        play.nick = texts.Nick;
        play.panelMenu = end.Descendant("panelMenu");
        play.gameScorePanel = end.Descendant("gameScorePanel");
        play.userLB = end.Descendant("userLB");
        play.globalLB = end.Descendant("globalLB");

        s.Add(new Entity("audioSource").With(new SoundPlayer { Loop = false }).With(new audioSource()));
        // The cloud reads the round's score from the score panel, which holds it once the panels are up.
        cloud.scoreText = texts.Score;
        s.Add(new Entity("CloudDB").With(cloud));
        s.Add(new Entity("PlayGame").With(play));
    }

    /// <summary>The staff with one zone per note on its line or space.</summary>
    static Entity Staff(Entity player, Text helpText)
    {
        var staff = new Entity("pentagrama").At(StaffCentre.X, StaffCentre.Y, 5)
            .With(new Sprite { PicturePath = "Pictures/staff/pentagrama", SortingOrder = -50 });
        foreach (var note in Notes.All)
        {
            var zone = note.NewStaffZone();
            zone.player = player;
            zone.helpText = helpText;
            staff.Kids(new Entity(note.Name + "Col").OnLayer(Layers.Zone).At(0, note.StaffHeight)
                .With(new BoxCollider { Size = new Vector2(ZoneWidth, ZoneHeight) })
                .With(zone));
        }
        return staff;
    }

    /// <summary>The rocket: its body leans and stretches, its flame grows with the climb.</summary>
    static Entity Rocket(out AnimationController body, out AnimationController flame)
    {
        body = new AnimationController { Drive = RocketLook.DriveBody };
        flame = new AnimationController { Drive = RocketLook.DriveFlame };
        return new Entity("player") { Tag = "Player" }.OnLayer(Layers.Rocket).At(RocketStart.X, RocketStart.Y)
            .With(new PlayerController { speed = RocketSpeed })
            .With(new StayInView())
            .With(new BoxCollider { Size = CatchSize, Offset = CatchOffset })
            .Kids(new Entity("nose").OnLayer(Layers.Nose).With(new CircleCollider { Radius = DetectorRadius, Offset = DetectorOffset }))
            .Kids(new Entity("body")
                .With(new Sprite { PicturePath = "Pictures/rocket/body", SortingOrder = 31 })
                .With(body)
                .Kids(new Entity("flame").At(0, -68f / 72f)
                    .With(new Sprite { PicturePath = "Pictures/rocket/flame", Pivot = new Vector2(0.5f, 0f), SortingOrder = 30 })
                    .With(flame)));
    }

    readonly record struct EndTexts(Text Dif, Text Score, Text Nick);

    /// <summary>
    /// The end of the round: a menu panel, the score panel with the buttons that lead to the
    /// cloud (the only ones, so that the offline rule reaches them all), the player's totals and
    /// the leaderboard.
    /// </summary>
    static Entity EndPanels(PlayGame play, CloudDB cloud, out EndTexts texts)
    {
        // The difficulty in the menu's own words, in the player's language.
        var (easyEnglish, easySpanish) = Difficulty.Word("easy");
        var dif = Ui.Label("difText", 40, 118, 400, 56, easyEnglish, easySpanish, 44, color: Palette.Teal, style: FontStyle.Bold);
        var score = Ui.Text("scoreText", 40, 214, 400, 110, "0", 96, color: Palette.Coral, style: FontStyle.Bold);
        var nick = Ui.Text("nick", 24, 70, 272, 44, "", 30, color: Palette.Ink, style: FontStyle.Bold);
        texts = new EndTexts(dif.Get<Text>()!, score.Get<Text>()!, nick.Get<Text>()!);

        return Ui.Canvas("EndCanvas", z: -10).Kids(
            Ui.Panel("panelMenu", 40, 150, 300, 400, picture: "Pictures/ui/panel").Hidden()
                .With(new ScoreMood { score = texts.Score }).Kids(
                Ui.Picture("star", 110, 36, 80, 80, "Pictures/deco/star"),
                Ui.Label("wellDone", 20, 126, 260, 60, "Well done!", "¡Muy bien!", 40, style: FontStyle.Bold),
                Ui.Label("tryAgain", 20, 126, 260, 60, "Try again!", "¡Otra vez!", 40, style: FontStyle.Bold).Hidden(),
                Ui.Button("playAgain", 30, 206, 240, 72, "Play again", "Jugar otra vez", b => b.Bind(play, p => p.playAgain()), Palette.Leaf, 28),
                Ui.Button("toMenu", 40, 300, 220, 64, "Menu", "Menú", b => b.Bind(play, p => p.toMainMenu()), Palette.Coral, 30)),
            Ui.Panel("gameScorePanel", 380, 110, 480, 520, picture: "Pictures/ui/panel").Hidden().Kids(
                Ui.Label("title", 40, 30, 400, 60, "Your round", "Tu partida", 40, style: FontStyle.Bold),
                Ui.Label("levelCaption", 40, 90, 400, 30, "level", "nivel", 24, color: Palette.Muted),
                dif,
                Ui.Label("scoreCaption", 40, 186, 400, 30, "points", "puntos", 24, color: Palette.Muted),
                score,
                Ui.Label("signInNote", 40, 316, 400, 30, "Sign in to keep your points", "Inicia sesión para guardar tus puntos", 20, color: Palette.Muted)
                    .With(new OfflineOnly()),
                Ui.Button("myPoints", 40, 350, 400, 60, "My points", "Mis puntos", b => b.Bind(play, p => p.toUserLB()), Palette.Teal, 28),
                Ui.Button("leaderboard", 40, 426, 400, 60, "Best players", "Mejores jugadores", b => b.Bind(play, p => p.toGlobalLB()), Palette.Grape, 28)),
            Ui.Panel("userLB", 900, 110, 320, 520, picture: "Pictures/ui/panel").Hidden().Kids(
                Ui.Label("title", 24, 24, 272, 44, "My points", "Mis puntos", 32, style: FontStyle.Bold),
                nick,
                TotalRow("easyRow", 140, "Easy", "Fácil", out cloud.easy),
                TotalRow("normalRow", 210, "Normal", "Normal", out cloud.normal),
                TotalRow("notEasyRow", 280, "Hard", "Difícil", out cloud.notEasy),
                Waiting(out cloud.waitingLB, 24, 346, 272),
                Ui.Button("toMenu", 50, 426, 220, 60, "Menu", "Menú", b => b.Bind(play, p => p.toMainMenu()), Palette.Coral, 28)),
            // Beside the menu panel, where the score panel was.
            Skinned(LeaderboardPanel.Build("globalLB", 380, 70, 640, 580, cloud)).Hidden().Kids(
                Ui.Button("toMenu", 210, 478, 220, 64, "Menu", "Menú", b => b.Bind(play, p => p.toMainMenuFromLB()), Palette.Coral, 30)));
    }

    /// <summary>The note under personal totals that include rounds kept on this device until the cloud takes them.</summary>
    internal static Entity Waiting(out Entity note, float x, float y, float w)
    {
        note = Ui.Label("waiting", x, y, w, 60, "Some points are waiting to be saved", "Hay puntos esperando a guardarse", 20,
            color: Palette.Coral, style: FontStyle.Bold).Hidden();
        return note;
    }

    /// <summary>Gives a panel the card skin the other end panels wear.</summary>
    static Entity Skinned(Entity panel)
    {
        if (panel.Get<Image>() is { } image)
        {
            image.PicturePath = "Pictures/ui/panel";
            image.Sliced = true;
            image.Tint = Color.White;
        }
        return panel;
    }

    static Entity TotalRow(string name, float y, string english, string spanish, out Text? total)
    {
        var text = Ui.Text("total", 160, 0, 112, 56, "", 34, TextAlign.Right, Palette.Teal, FontStyle.Bold);
        total = text.Get<Text>();
        return Ui.Group(name, 24, y, 272, 56).Kids(
            Ui.Label("caption", 0, 0, 160, 56, english, spanish, 28, TextAlign.Left),
            text);
    }
}
