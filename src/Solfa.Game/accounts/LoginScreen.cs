/*
 * Builds the sign-in screen in code: LoginScreen creates the entities, and two components do the
 * work when the player acts. Build makes a CloudManager and binds the forms, buttons and
 * birth-year list to it, then hands it the input fields. The error cards come from ErrorPanel,
 * start hidden, and are shown and closed through a RegLogErrorPanel that holds both. Bindings
 * capture these two components, so each is created before the controls that call it, and its links
 * are filled in once those controls exist.
 */
using Solfa.Engine;
using Solfa.Engine.UI;
using Solfa.Game.Shell;

namespace Solfa.Game.Accounts;

/// <summary>
/// The first screen: the sign-in form on the left, the registration form on the right, the
/// offline button below, and an error panel over each form that says what to fix.
/// </summary>
public static class LoginScreen
{
    /// <summary>Birth years of children who could play now; "2015" is chosen at start.</summary>
    public static readonly string[] BirthYears = [.. Enumerable.Range(2008, 15).Select(y => y.ToString(System.Globalization.CultureInfo.InvariantCulture))];

    /// <summary>
    /// Must match an entry of BirthYears exactly, because Build looks up its position for the
    /// dropdown: 2015 is at index 7 of 2008 to 2022. A year outside that range would give the index
    /// -1.
    /// </summary>
    public const string DefaultBirthYear = "2015";

    // The forms and the offline button end above the bottom 100 pixels, where the menus' banner
    // goes; the banner is hidden on this screen (NoBanner).
    const float CardY = 124, CardW = 540, CardH = 424, LeftX = 70, RightX = 670;

    public static void Build(ScreenBuilder s)
    {
        var skin = Skins.Panel(s.Resources);
        s.Add(new Entity("Main Camera").With(new Camera { Background = Palette.Sky }));
        s.Add(Ui.Canvas("Backdrop", z: 100).Kids(Ui.Backdrop("Background", "Pictures/backgrounds/login"))
            .Kids(Effects.Stars((36, 24), (190, 60), (420, 16), (800, 48), (1010, 20), (1150, 64), (18, 330), (1228, 250), (626, 300))));
        // Created before the forms because their submit actions and the buttons capture this same
        // instance.
        var cm = new CloudManager();
        s.Add(new Entity("CloudManager").With(cm));
        s.Add(new Entity("NoBanner").With(new NoBanner()));

        var loginEmail = Ui.Input("Email", 40, 76, 460, 56, "E-mail", "Correo electrónico", InputKind.Email);
        var loginPassword = Ui.Input("Password", 40, 146, 460, 56, "Password", "Contraseña", InputKind.Password);
        // Submitting the form and pressing "Go" both lead to SigninAsync through separate
        // bindings, so a change of action has to be made in both places.
        Ui.Form(e => e.Bind(cm, c => c.SigninAsync()), loginEmail, loginPassword);

        // Five rows and a button share this card, so the fields are 50 high at steps of 56 (60,
        // 116, 172, 228), against 56 at steps of 70 for sign-in. The year row follows at 288 and
        // the button ends at 406, inside the card's 424.
        var regEmail = Ui.Input("Email", 40, 60, 460, 50, "E-mail of a grown-up", "Correo de un adulto", InputKind.Email);
        var regPassword = Ui.Input("Password", 40, 116, 460, 50, "Password (6 or more)", "Contraseña (6 o más)", InputKind.Password);
        var regPasswordAgain = Ui.Input("PasswordAgain", 40, 172, 460, 50, "Password again", "Repite la contraseña", InputKind.Password);
        var regNick = Ui.Input("Nick", 40, 228, 460, 50, "Nick: your player name", "Nick: tu nombre de jugador");
        // The birth year is not among these fields: it reaches cm through the dropdown's own
        // binding, DropdownValueChanged.
        Ui.Form(e => e.Bind(cm, c => c.CreateUserWithEmailAsync()), regEmail, regPassword, regPasswordAgain, regNick);

        // The bound methods take no arguments, so cm is given the input components here. Both
        // cards have children named "Email" and "Password"; linking through the variables keeps
        // the two forms apart where a search by name could confuse them.
        cm.emailLogin = loginEmail.Get<InputField>();
        cm.passwordLogin = loginPassword.Get<InputField>();
        cm.emailReg = regEmail.Get<InputField>();
        cm.passwordText = regPassword.Get<InputField>();
        cm.passwordTextCheck = regPasswordAgain.Get<InputField>();
        cm.nickText = regNick.Get<InputField>();

        // Children are placed relative to their card: "Go" at 120 with width 300 leaves 120 on
        // each side of 540. The cards end at 124 + 424 = 548, and the offline button fills 558 to
        // 614.
        s.Add(Ui.Canvas("Canvas").Kids(
            Ui.Picture("Logo", 517, 0, 246, 90, "Pictures/logo/solfa"),
            Ui.Label("Subtitle", 0, 88, 1280, 32, "Sign in to keep your scores, or play without an account.",
                "Entra para guardar tus puntos, o juega sin cuenta.", 24),
            Ui.Card("SignIn", LeftX, CardY, CardW, CardH, skin).Kids(
                Ui.Label("Heading", 0, 8, CardW, 48, "I already have an account", "Ya tengo una cuenta", 30, style: FontStyle.Bold),
                loginEmail,
                loginPassword,
                Ui.Button("Go", 120, 222, 300, 64, "Sign in", "Entrar", b => b.Bind(cm, c => c.SigninAsync()), Palette.Teal),
                Ui.Label("Hint", 40, 306, 460, 100, "A grown-up can help you with the e-mail and the password.",
                    "Un adulto te puede ayudar con el correo y la contraseña.", 24, color: Palette.Muted)),
            Ui.Card("Register", RightX, CardY, CardW, CardH, skin).Kids(
                Ui.Label("Heading", 0, 8, CardW, 48, "I am new here", "Es mi primera vez", 30, style: FontStyle.Bold),
                regEmail,
                regPassword,
                regPasswordAgain,
                regNick,
                Ui.Label("BornLabel", 40, 288, 240, 50, "Year you were born", "Año en que naciste", 24, TextAlign.Left),
                Ui.Dropdown("Born", 290, 288, 210, 50, BirthYears, Array.IndexOf(BirthYears, DefaultBirthYear),
                    d => d.Bind(cm, (c, dropdown) => c.DropdownValueChanged(dropdown))),
                Ui.Button("Go", 120, 346, 300, 60, "Create account", "Crear cuenta", b => b.Bind(cm, c => c.CreateUserWithEmailAsync()))),
            Ui.Button("Offline", 440, 558, 400, 56, "Play without an account", "Jugar sin cuenta", b => b.Bind(cm, c => c.playOffline()), Palette.Grape)));

        // The close buttons need this controller and the controller needs the finished cards, so
        // it is created empty first. The lambdas read its fields only when a button is pressed.
        var panels = new RegLogErrorPanel();
        var regPanel = ErrorPanel("RegError", RightX, skin, "Let's fix the form", "Arreglemos los datos",
            "Write an e-mail, a nick and the same password twice (6 letters or more). " +
            "If this e-mail already has an account, sign in on the left. No internet? Play without an account.",
            "Escribe un correo, un nick y la misma contraseña dos veces (6 letras o más). " +
            "Si este correo ya tiene cuenta, entra por la izquierda. ¿Sin internet? Juega sin cuenta.",
            b => b.Bind(panels, p => p.closeRegErrorPanel()));
        // Takes the place and size of the sign-in card. Both messages name a side ("on the right",
        // "on the left"), so swapping LeftX and RightX would also mean rewriting them in both
        // languages.
        var logPanel = ErrorPanel("LogError", LeftX, skin, "We could not sign you in", "No pudimos entrar",
            "Check your e-mail and your password. No account yet? Create one on the right. " +
            "Still not working? Wait a minute, ask a grown-up, or play without an account.",
            "Revisa tu correo y tu contraseña. ¿Aún no tienes cuenta? Créala a la derecha. " +
            "¿Sigue sin funcionar? Espera un minuto, pide ayuda a un adulto o juega sin cuenta.",
            b => b.Bind(panels, p => p.closeLogErrorPanel()));
        // Until these two links are set, the controller's show and close methods do nothing, since
        // they skip a null panel.
        panels.regPanel = regPanel;
        panels.logPanel = logPanel;
        s.Add(Ui.Canvas("ErrorCanvas", z: -50).Kids(regPanel, logPanel));
        s.Add(new Entity("ErrorPanelController").With(panels));
        Effects.AddSplash(s);
    }

    /// <summary>A hidden card over one form: what went wrong, what to do, and a button that closes it.</summary>
    static Entity ErrorPanel(string name, float x, Picture skin, string titleEnglish, string titleSpanish, string english, string spanish, Action<UiEvent> close)
    {
        // While it shows, the keyboard stays on its button and Escape presses it.
        var button = Ui.Button("Close", 170, 338, 200, 64, "OK", "Vale", close, Palette.Teal);
        // The button is built first because the focus scope needs its Button component. The
        // message runs from 96 to 324, leaving 14 above the button at 338; longer texts have to
        // fit that height in both languages.
        return Ui.Card(name, x, CardY, CardW, CardH, skin).With(new FocusScope { Cancel = button.Get<Button>() }).Kids(
            Ui.Label("Title", 0, 28, CardW, 56, titleEnglish, titleSpanish, 32, color: Palette.Coral, style: FontStyle.Bold),
            Ui.Label("Message", 40, 96, CardW - 80, 228, english, spanish, 28),
            button).Hidden();
    }
}
