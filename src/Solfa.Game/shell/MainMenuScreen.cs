using Solfa.Engine;
using Solfa.Engine.UI;
using Solfa.Game.Accounts;
using Solfa.Game.Ads;

namespace Solfa.Game.Shell;

/// <summary>
/// The main menu. The manager object "GameManager" carries the menu canvas, so the menu (and the
/// choices made on it) outlives every game; a revisit brings a copy that removes itself. What
/// belongs to the screen itself: the background, "Canvas2" with the six help and error panels, the
/// ad object and the small screen components.
/// </summary>
public static class MainMenuScreen
{
    // Three game cards side by side, 8 pixels apart; they end above the banner at the bottom centre.
    public const float CardY = 148, CardW = 416, CardH = 452, Gap = 8;
    public static float CardX(int game) => Gap + (game - 1) * (CardW + Gap);

    /// <summary>Each card holds its game's section, 400×430: title on top, help and Play at the bottom.</summary>
    public const float SectionW = 400, SectionH = 430, ButtonsY = 366, PlayX = 232;

    public static void Build(ScreenBuilder s)
    {
        var skin = Skins.Panel(s.Resources);
        s.Add(new Entity("Main Camera").With(new Camera { Background = Palette.Sky }));

        var moreGames = MoreGamesRibbon();
        s.Add(Ui.Canvas("Backdrop", z: 100).Kids(Ui.Backdrop("Background", "Pictures/backgrounds/menu"), moreGames)
            .Kids(Effects.Stars((215, 36), (300, 100), (410, 22), (860, 28), (990, 60), (1110, 24), (1166, 106)))
            // Beside the banner, where nothing of the menu lies; it fades five seconds after the menu shows.
            .Kids(Effects.FadingHint("KeysHint", 972, 612, 296, 96, "Keys: Tab or the arrows to move, Enter to press.",
                "Teclas: Tab o las flechas para moverte, Enter para pulsar.")));

        // The flag of the language the game started in is on; the player can switch.
        s.Add(ManagerObject(skin, s.Runtime.Localization.Current));
        s.Add(HelpCanvas(skin));

        // The arrow reads "moregames" before the menu marks it, so the first visit shows the ribbon.
        s.Add(new Entity("MoreGamesArrow").With(new MoreGamesArrow { moreGames = moreGames }));
        s.Add(new Entity("MainMenuControl").With(new MainMenuControl()));
        s.Add(new Entity("Ads") { Tag = "Ads" }.With(new MobileAds()));
        s.Add(new Entity("BannerRequest").With(new FirstBanner()));
    }

    /// <summary>"GameManager": the three managers, the menu sound bank and its player, and the menu canvas.</summary>
    /// <summary>A flag toggle of the language pair with the component that applies its language.</summary>
    static Entity LanguageFlag<T>(string name, float x, string picture, ToggleGroup group, bool on) where T : LanguageToggle, new()
    {
        var flag = Ui.IconToggle(name, x, 6, 60, picture, group, on);
        return flag.With(new T { tog = flag.Get<Toggle>() });
    }

    static Entity ManagerObject(Picture skin, Language startLanguage)
    {
        var gm = new gameMan();
        var g2 = new Game2Man();
        var g3 = new Game3man();
        var help = new InfoPanels();
        var logout = new CloudLogout();
        var language = new ToggleGroup();
        var arrow = HelpArrow();

        var game1 = GameCard(1, skin, out var section1);
        Game1.Game1Menu.Section(section1, gm);
        var game2 = GameCard(2, skin, out var section2);
        Game2.Game2Menu.Section(section2, g2, help);
        var game3 = GameCard(3, skin, out var section3);
        Game3.Game3Menu.Section(section3, g3);

        var menu = Ui.Canvas("MenuCanvas").With(help).Kids(
            Ui.Picture("Logo", 470, 4, 340, 128, "Pictures/logo/solfa"),
            Ui.Group("Language", 24, 20, 164, 72).With(language).Kids(
                LanguageFlag<ToggleEng>("English", 6, "Pictures/icons/lang_en", language, startLanguage == Languages.English),
                LanguageFlag<ToggleEsp>("Spanish", 94, "Pictures/icons/lang_es", language, startLanguage == Languages.Spanish)),
            PlayerArea(),
            new Entity("SignOut").With(new UiRect(1176, 14, 80, 104)).Kids(
                Ui.IconButton("Button", 8, 0, 64, "", b => b.Bind(logout, l => l.signOut()), Palette.Muted, "Pictures/icons/signout")
                    .With(logout),
                Ui.Label("Label", -20, 66, 120, 30, "Sign out", "Salir", 20, style: FontStyle.Bold)),
            SignInButton(logout),
            game1, game2, game3,
            arrow,
            DeleteAccountPanel.Build(skin),
            SignOutPanel.Build(skin, logout),
            Progress.ProgressEntry.Build(skin));
        gm.menu = g2.menu = g3.menu = menu;
        gm.arrowhelp = arrow;

        return new Entity("GameManager") { Tag = "GameController" }
            .With(gm).With(g2).With(g3).With(new AudioMain()).With(new SoundPlayer { Loop = true })
            .Kids(menu);
    }

    /// <summary>
    /// Who plays, left of the sign-out button: the signed-in player's nick, or "playing offline".
    /// <see cref="PlayerArea"/> keeps it, the sign-out button (signed in only) and the sign-in
    /// button (offline only) in step with the stored choice.
    /// </summary>
    static Entity PlayerArea() =>
        Ui.Group("Player", 850, 24, 318, 84).With(new PlayerStatus()).Kids(
            Ui.Text("Nick", 0, 0, 318, 48, "", 30, TextAlign.Right, Palette.Ink, FontStyle.Bold),
            Ui.Label("Caption", 0, 46, 318, 30, "is playing", "está jugando", 20, TextAlign.Right, Palette.Ink),
            Ui.Label("Offline", 0, 0, 318, 84, "Playing offline", "Jugando sin cuenta", 26, TextAlign.Right, Palette.Ink, FontStyle.Bold));

    /// <summary>An offline player's way to the Login screen, where the sign-out button is for a signed-in one.</summary>
    static Entity SignInButton(CloudLogout logout) =>
        new Entity("SignIn").With(new UiRect(1176, 14, 80, 104)).Hidden().Kids(
            Ui.IconButton("Button", 8, 0, 64, "", b => b.Bind(logout, l => l.toLogin()), Palette.Teal, "Pictures/icons/play"),
            Ui.Label("Label", -20, 66, 120, 30, "Sign in", "Entrar", 20, style: FontStyle.Bold));

    /// <summary>A game's card with its empty section "Game{n}Section" inside.</summary>
    static Entity GameCard(int game, Picture skin, out Entity section)
    {
        section = Ui.Group($"Game{game}Section", (CardW - SectionW) / 2, 12, SectionW, SectionH);
        return Ui.Card($"Game{game}Card", CardX(game), CardY, CardW, CardH, skin).Kids(section);
    }

    /// <summary>The help arrow: below game 1's card, pointing up at its help button, for the first nine seconds.</summary>
    static Entity HelpArrow()
    {
        var x = CardX(1) + (CardW - SectionW) / 2 + 162 - 4;
        return new Entity("arrowhelp").With(new UiRect(x, CardY + CardH - 2, 220, 66)).Hidden().Kids(
            PointUp("Arrow", 0, 0),
            // The bubble ends left of the banner, which shows at the bottom centre from the first frames.
            Ui.Panel("Bubble", 68, 8, 152, 52, Palette.Sun, 26).Kids(
                Ui.Label("Text", 0, 0, 152, 52, "How to play?", "¿Cómo se juega?", 22, style: FontStyle.Bold)));
    }

    static Entity MoreGamesRibbon() =>
        Ui.Panel("MoreGames", 860, 92, 296, 52, Palette.Sun, 26).Kids(
            Ui.Picture("Sparkle", 8, 6, 40, 40, "Pictures/deco/sparkle"),
            Ui.Label("Text", 48, 0, 240, 52, "Three games to play!", "¡Tres juegos para jugar!", 22, style: FontStyle.Bold));

    // ------------------------------------------------------------------ Canvas2 and its panels

    /// <summary>"Canvas2" starts behind the menu; a panel that opens brings it to z = −60.</summary>
    static Entity HelpCanvas(Picture skin)
    {
        var panels = new InfoPanels();
        return Ui.Canvas("Canvas2", z: 10).With(panels).With(new FindCamera()).Kids(
            Ui.Group("infoPanels", 0, 0, Screen.DesignWidth, Screen.DesignHeight).Kids(
                ErrorPanel("errorSelect1", skin, "Choose two notes or more!", "¡Elige dos notas o más!",
                    "Tap the notes you want to catch. Then press Play.", "Toca las notas que quieres atrapar. Luego pulsa Jugar.",
                    "Pictures/notes/do", "Pictures/notes/re", b => b.Bind(panels, p => p.closeError1Panel())),
                ErrorPanel("errorSelect2", skin, "Choose two figures or more!", "¡Elige dos figuras o más!",
                    "Tap the notes and rests you want. Then press Play.", "Toca las figuras y silencios que quieras. Luego pulsa Jugar.",
                    "Pictures/figures/negra", "Pictures/figures/blanca", b => b.Bind(panels, p => p.closeError2Panel())),
                ErrorPanel("errorSelect3", skin, "Choose two notes or more!", "¡Elige dos notas o más!",
                    "Tap the notes you want to hear. Then press Play.", "Toca las notas que quieres oír. Luego pulsa Jugar.",
                    "Pictures/notes/sol", "Pictures/notes/la", b => b.Bind(panels, p => p.closeError3Panel())),
                HelpPanel("infoGame1", 1, skin, "How to play Falling notes", "Cómo jugar a Notas que caen", Game1Picture(),
                    [("Choose two notes or more and press Play.", "Elige dos notas o más y pulsa Jugar."),
                     ("Move the rocket with your finger or the arrow keys.", "Mueve el cohete con el dedo o con las flechas."),
                     ("Catch each note on its own line of the staff!", "¡Atrapa cada nota en su línea del pentagrama!")],
                    b => b.Bind(panels, p => p.closeInfoGame1())),
                HelpPanel("infoGame2", 2, skin, "How to play Rhythm pulses", "Cómo jugar a Pulsos del ritmo", Game2Picture(),
                    [("Choose two figures or more and press Play.", "Elige dos figuras o más y pulsa Jugar."),
                     ("Look at the bar and count its beats.", "Mira el compás y cuenta sus pulsos."),
                     ("Tap the number. Be quick: you have 16 seconds!", "Pulsa el número. ¡Rápido: tienes 16 segundos!")],
                    b => b.Bind(panels, p => p.closeInfoGame2())),
                HelpPanel("infoGame3", 3, skin, "How to play Ear training", "Cómo jugar a Entrena el oído", Game3Picture(),
                    [("Choose two notes or more and press Play.", "Elige dos notas o más y pulsa Jugar."),
                     ("Listen: the game plays some notes.", "Escucha: el juego toca unas notas."),
                     ("Tap the notes you heard, in the same order.", "Pulsa las notas que oíste, en el mismo orden.")],
                    b => b.Bind(panels, p => p.closeInfoGame3()))));
    }

    // A help panel: a card over a dimmer with a title, a picture of the game and three numbered steps.
    const float HelpX = 170, HelpY = 70, HelpW = 940, HelpH = 580;

    static Entity HelpPanel(string name, int game, Picture skin, string titleEnglish, string titleSpanish, Entity[] picture,
        (string English, string Spanish)[] steps, Action<UiEvent> close)
    {
        var button = Ui.Button("close", HelpX + (HelpW - 280) / 2, HelpY + HelpH - 110, 280, 76, "Got it!", "¡Entendido!", close, Palette.Coral, 34);
        var panel = Ui.Shade(name).With(new FocusScope { Cancel = button.Get<Button>() }).Hidden();
        panel.Kids(
            Ui.Card("Card", HelpX, HelpY, HelpW, HelpH, skin),
            Ui.Label("Title", HelpX + 30, HelpY + 26, HelpW - 60, 60, titleEnglish, titleSpanish, 40, color: Palette.Ink, style: FontStyle.Bold, spanishSize: 36));
        panel.Kids(picture);
        for (var i = 0; i < steps.Length; i++)
        {
            var y = HelpY + 112 + i * 112;
            panel.Kids(
                Ui.Panel($"Number{i + 1}", HelpX + 440, y + 14, 64, 64, StepColors[i], 32).Kids(
                    Ui.Text("Text", 0, 0, 64, 64, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 38, color: Color.White, style: FontStyle.Bold)),
                Ui.Label($"Step{i + 1}", HelpX + 524, y, HelpW - 564, 92, steps[i].English, steps[i].Spanish, 29, TextAlign.Left));
        }
        var (keysEnglish, keysSpanish) = KeyMap.HelpLine(game);
        panel.Kids(
            Ui.Label("keys", HelpX + 40, HelpY + HelpH - 146, HelpW - 80, 34, keysEnglish, keysSpanish, 21, color: Palette.Muted),
            button);
        return panel;
    }

    static readonly Color[] StepColors = [Palette.Coral, Palette.Grape, Palette.Teal];

    /// <summary>The picture room of a help panel: a soft sky rectangle on the left of the card.</summary>
    const float RoomX = HelpX + 40, RoomY = HelpY + 112;

    static Entity[] PictureRoom(params Entity[] content) =>
        [Ui.Panel("Picture", RoomX, RoomY, 370, 320, Palette.Sky, 24).Kids(content)];

    static Entity[] Game1Picture() => PictureRoom(
        Ui.Picture("Staff", 10, 30, 350, 234, "Pictures/staff/pentagrama"),
        // Heads on their own lines: do on the ledger line below the staff, sol on the second line.
        Ui.Picture("NoteDo", 170, 136, 60, 108, "Pictures/notes/do"),
        Ui.Picture("NoteSol", 270, 77, 60, 108, "Pictures/notes/sol"),
        Ui.Picture("Rocket", 60, 170, 80, 140, "Pictures/rocket/body"));

    static Entity[] Game2Picture() => PictureRoom(
        Ui.Picture("Negra", 20, 60, 100, 160, "Pictures/figures/negra"),
        Ui.Picture("Blanca", 120, 60, 100, 160, "Pictures/figures/blanca"),
        Ui.Picture("Corcheas", 220, 60, 130, 160, "Pictures/figures/corcheas"),
        Ui.Panel("Answer", 145, 236, 80, 64, Palette.Sun, 32).Kids(Ui.Text("Text", 0, 0, 80, 64, "4", 40, style: FontStyle.Bold)));

    /// <summary>Game 3's picture is its demonstration: do, then mi, each pointed at as it sounds ("notes" is the panel's own child).</summary>
    static Entity[] Game3Picture() =>
    [
        .. PictureRoom(Ui.Label("Listen", 35, 20, 300, 70, "Listen!", "¡Escucha!", 44, color: Palette.Ink, style: FontStyle.Bold)),
        new Entity("notes").With(new UiRect(RoomX, RoomY + 100, 370, 220)).Kids(
            NoteTile("do", 70, "do", Color.Hex("#E53935")),
            NoteTile("mi", 210, "mi", Color.Hex("#FDD835")),
            Arrow("g3arrow_up", 70),
            Arrow("g3arrow_up2", 210)),
    ];

    static Entity NoteTile(string name, float x, string label, Color color) =>
        Ui.Panel(name, x, 10, 90, 90, color, 20).Kids(Ui.Text("Text", 0, 0, 90, 90, label, 36, color: Palette.Ink, style: FontStyle.Bold));

    static Entity Arrow(string name, float x) => PointUp(name, x + 13, 112).Hidden();

    /// <summary>A sun disc with an arrow head pointing up at what lies above it.</summary>
    static Entity PointUp(string name, float x, float y) =>
        Ui.Panel(name, x, y, 64, 64, Palette.Ink, 32).Kids(Ui.Text("Text", 0, -2, 64, 64, "↑", 56, color: Palette.Sun, style: FontStyle.Bold));

    // An error panel: a smaller card with what to do, two pictures and an OK button.
    static Entity ErrorPanel(string name, Picture skin, string titleEnglish, string titleSpanish,
        string english, string spanish, string pictureA, string pictureB, Action<UiEvent> close)
    {
        const float x = 290, y = 150, w = 700, h = 420;
        var button = Ui.Button("close", x + (w - 240) / 2, y + h - 104, 240, 76, "OK", "Vale", close, Palette.Teal, 34);
        return Ui.Shade(name).With(new FocusScope { Cancel = button.Get<Button>() }).Hidden().Kids(
            Ui.Card("Card", x, y, w, h, skin),
            Ui.Label("Title", x + 30, y + 28, w - 60, 60, titleEnglish, titleSpanish, 40, color: Palette.Coral, style: FontStyle.Bold, spanishSize: 36),
            Ui.Picture("PictureA", x + 60, y + 110, 100, 180, pictureA),
            Ui.Picture("PictureB", x + 150, y + 110, 100, 180, pictureB),
            Ui.Label("Text", x + 280, y + 120, w - 330, 160, english, spanish, 30, TextAlign.Left),
            button);
    }
}

/// <summary>Requests the banner the first time a main menu shows, so that hiding and showing it act on a real one.</summary>
public sealed class FirstBanner : Component
{
    // Kept objects start after the screen's own, so the ad manager has its identifiers one frame later.
    protected override void OnStart() => StartRoutine(Request());

    IEnumerator<Wait> Request()
    {
        yield return Wait.Frame;
        var ads = FindWithTag("Ads")?.Get<MobileAds>();
        if (ads == null) yield break;
        // The Login screen hides the banner; back on the menu it shows again.
        if (ads.bannerView == null) ads.RequestBannerAd();
        else ads.ShowBannerAd();
    }
}
