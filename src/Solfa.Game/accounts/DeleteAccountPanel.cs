using Solfa.Cloud.Accounts;
using Solfa.Cloud.Client;
using Solfa.Cloud.Client.Accounts;
using Solfa.Engine;
using Solfa.Engine.UI;
using Solfa.Game.Shell;

namespace Solfa.Game.Accounts;

/// <summary>
/// "Delete my account and everything it stored", from the main menu, behind the grown-up check: the
/// account, its user record and every score go from the cloud, the profile copy goes from this device's
/// preferences, and the player is back on the Login screen, signed out. The entry shows only while a
/// player is signed in.
/// </summary>
public sealed class DeleteAccountPanel : Component
{
    // Set by the layout (Build).
    public Entity? entry;
    public Entity? panel;
    public GrownUpCheck? check;
    public Text? status;

    /// <summary>True while the cloud is deleting; the check stays away meanwhile.</summary>
    public bool deleting;

    IAccounts? Accounts => Services.Find<ICloudClient>()?.Accounts;

    protected override void OnFrame()
    {
        // Offline play has no account to delete.
        var signedIn = Prefs.GetInt("offline") != 1 && Accounts?.CurrentUser != null;
        if (entry != null && entry.ActiveSelf != signedIn) entry.SetActive(signedIn);
        if (!signedIn && panel?.ActiveSelf == true && !deleting) panel.SetActive(false);
    }

    /// <summary>Bound to the entry button.</summary>
    public void openPanel()
    {
        if (panel == null) return;
        panel.SetActive(true);
        if (status != null) status.Value = "";
        check?.Entity.SetActive(true);
        check?.Restart();
    }

    /// <summary>Bound to Cancel.</summary>
    public void closePanel()
    {
        if (deleting) return;
        panel?.SetActive(false);
    }

    /// <summary>Bound to the grown-up check's success.</summary>
    public void deleteAccount()
    {
        var accounts = Accounts;
        if (accounts?.CurrentUser == null || deleting) return;
        deleting = true;
        check?.Entity.SetActive(false);
        Say("Deleting...", "Borrando...");
        Log("Deleting the account and everything it stored");
        this.Then(accounts.DeleteAccount(), Finished);
    }

    void Finished(Task task)
    {
        deleting = false;
        if (Entity.IsDestroyed) return;
        if (!task.IsCompletedSuccessfully)
        {
            var error = task.Exception?.GetBaseException();
            Debug.Warning("Could not delete the account: " + (error is AccountException a ? "AuthError." + a.Error : error?.GetType().Name ?? "canceled"));
            Say("It did not work. Check the connection and try again.", "No se pudo. Revisa la conexión y vuelve a probar.");
            check?.Entity.SetActive(true);
            check?.Restart();
            return;
        }
        Log("Account deleted");
        // The device's copy of the profile goes too; "offline" keeps its value, as at sign-out.
        CloudManager.EndProfileSync();
        Prefs.SetString("nick", "");
        Prefs.SetString("born", "");
        Prefs.SetInt("g2score", 0);
        panel?.SetActive(false);
        FindWithTag("GameController")?.Get<gameMan>()?.offCanvas();
        LoadScreen("Login");
    }

    void Say(string english, string spanish)
    {
        if (status != null) status.Value = Runtime.Localization.Current == Languages.Spanish ? spanish : english;
    }

    /// <summary>
    /// For the menu canvas: a group that is always active (it carries this component) with the entry button at
    /// the top of the menu and the panel over a shade.
    /// </summary>
    public static Entity Build(Picture skin)
    {
        const float x = 290, y = 120, w = 700, h = 480;
        var delete = new DeleteAccountPanel();
        var check = GrownUpCheck.Build("GrownUpCheck", x + 50, y + 210, w - 100, e => e.Bind(delete, d => d.deleteAccount()));
        var status = Ui.Text("Status", x + 40, y + 300, w - 80, 80, "", 28);
        var cancel = Ui.Button("Cancel", x + (w - 220) / 2, y + h - 76, 220, 56, "Cancel", "Cancelar", b => b.Bind(delete, d => d.closePanel()), Palette.Teal, 28);
        // The panel holds the keyboard while it is open: Tab stays inside and Escape cancels instead of
        // reaching the menu's back key, which would quit the game.
        var panel = Ui.Shade("DeleteAccountPanel").With(new FocusScope { Cancel = cancel.Get<Button>() }).Hidden().Kids(
            Ui.Card("Card", x, y, w, h, skin),
            Ui.Label("Title", x + 30, y + 24, w - 60, 56, "Delete my account", "Borrar mi cuenta", 38, color: Palette.Coral, style: FontStyle.Bold),
            Ui.Label("Text", x + 40, y + 90, w - 80, 110,
                "The account, its nick, its birth year and all its scores are deleted for good.",
                "Se borran para siempre la cuenta, su apodo, su año de nacimiento y todas sus puntuaciones.", 26),
            check,
            status,
            cancel);
        var entry = Ui.Button("DeleteAccount", 206, 32, 230, 48, "Delete my account", "Borrar mi cuenta",
            b => b.Bind(delete, d => d.openPanel()), Palette.Muted, 20).Hidden();
        delete.entry = entry;
        delete.panel = panel;
        delete.check = check.Get<GrownUpCheck>();
        delete.status = status.Get<Text>();
        return Ui.Group("DeleteAccount", 0, 0, Screen.DesignWidth, Screen.DesignHeight).With(delete).Kids(entry, panel);
    }
}
