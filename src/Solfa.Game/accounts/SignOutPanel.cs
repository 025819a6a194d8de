using Solfa.Cloud.Client;
using Solfa.Engine;
using Solfa.Engine.UI;
using Solfa.Game.Cloud;
using Solfa.Game.Shell;

namespace Solfa.Game.Accounts;

/// <summary>
/// Asked before a sign-out while rounds of the player still wait on this device for the cloud ("2 rounds are
/// waiting to be saved"): they stay on the device and are saved at the account's next sign-in, but the child
/// should know before leaving. Escape, like "Stay", keeps the player signed in.
/// </summary>
public sealed class SignOutPanel : Component
{
    // Set by the layout (Build).
    public Entity? panel;
    public Text? message;
    public LocalizedText? body;
    public CloudLogout? logout;

    /// <summary>The signed-in player's rounds that the cloud has not taken yet.</summary>
    public static int WaitingRounds(ICloudClient? cloud) =>
        cloud?.Database.PendingWrites.Count(w => CloudPaths.IsScore(w.Path)) ?? 0;

    /// <summary>"1 round is waiting to be saved" / "2 rounds are waiting to be saved", in the player's language.</summary>
    public static string MessageFor(int rounds, Language language) => language == Languages.Spanish
        ? rounds == 1 ? "1 partida espera a guardarse" : $"{rounds} partidas esperan a guardarse"
        : rounds == 1 ? "1 round is waiting to be saved" : $"{rounds} rounds are waiting to be saved";

    /// <summary>What happens to them, in the number of the question: one round "stays", two "stay".</summary>
    public static string BodyFor(int rounds, Language language) => language == Languages.Spanish
        ? rounds == 1 ? "Se queda en este aparato y se guarda la próxima vez que entres." : "Se quedan en este aparato y se guardan la próxima vez que entres."
        : rounds == 1 ? "It stays on this device and is saved the next time you sign in." : "They stay on this device and are saved the next time you sign in.";

    public void open(int rounds)
    {
        if (panel == null) return;
        if (message != null) message.Value = MessageFor(rounds, Runtime.Localization.Current);
        body?.SetWords(BodyFor(rounds, Languages.English), BodyFor(rounds, Languages.Spanish));
        Log($"Sign-out asked first: {rounds} rounds waiting to be saved");
        panel.SetActive(true);
    }

    /// <summary>Bound to "Sign out": the rounds stay on the device for the account's next sign-in.</summary>
    public void confirm()
    {
        panel?.SetActive(false);
        logout?.signOutNow();
    }

    /// <summary>Bound to "Stay" (and Escape).</summary>
    public void stay() => panel?.SetActive(false);

    public static Entity Build(Picture skin, CloudLogout logout)
    {
        const float x = 340, y = 170, w = 600, h = 380;
        var component = new SignOutPanel { logout = logout };
        var message = Ui.Text("Message", x + 30, y + 40, w - 60, 60, "", 32, TextAlign.Center, Palette.Coral, FontStyle.Bold);
        var stay = Ui.Button("Stay", x + 40, y + h - 96, 240, 64, "Stay", "Quedarme", b => b.Bind(component, c => c.stay()), Palette.Teal, 28);
        var body = Ui.Label("Text", x + 40, y + 120, w - 80, 110, BodyFor(1, Languages.English), BodyFor(1, Languages.Spanish), 26);
        var panel = Ui.Shade("SignOutPanel").With(new FocusScope { Cancel = stay.Get<Button>(), Initial = stay.Get<Button>() }).Hidden().Kids(
            Ui.Card("Card", x, y, w, h, skin),
            message,
            body,
            stay,
            Ui.Button("SignOut", x + w - 280, y + h - 96, 240, 64, "Sign out", "Salir", b => b.Bind(component, c => c.confirm()), Palette.Coral, 28));
        component.panel = panel;
        component.message = message.Get<Text>();
        component.body = body.Get<LocalizedText>();
        logout.waiting = component;
        return Ui.Group("SignOutAsk", 0, 0, Screen.DesignWidth, Screen.DesignHeight).With(component).Kids(panel);
    }
}
