using Solfa.Cloud.Client;
using Solfa.Cloud.Client.Accounts;
using Solfa.Engine;
using Solfa.Game.Ads;
using Solfa.Game.Shell;

namespace Solfa.Game.Accounts;

/// <summary>Signs the player out from the main menu and returns to the Login screen.</summary>
public sealed class CloudLogout : Component
{
    /// <summary>The account service's default instance, taken when the component first becomes active.</summary>
    public IAccounts? auth;

    protected override void OnStart() => auth = Services.Find<ICloudClient>()?.Accounts;

    /// <summary>Asks first while rounds wait for the cloud (set by the menu's layout).</summary>
    public SignOutPanel? waiting;

    /// <summary>
    /// Bound to the sign-out button. "offline" keeps its value. While rounds of the player still wait on
    /// this device for the cloud, the player is asked first.
    /// </summary>
    public void signOut()
    {
        var rounds = SignOutPanel.WaitingRounds(Services.Find<ICloudClient>());
        if (rounds > 0 && waiting != null)
        {
            waiting.open(rounds);
            return;
        }
        signOutNow();
    }

    /// <summary>Signs out at once (the rounds still waiting stay on the device for the account's next sign-in).</summary>
    public void signOutNow()
    {
        auth?.SignOut();
        // The signed-out account's profile no longer feeds this device's preferences.
        CloudManager.EndProfileSync();
        toLogin();
    }

    /// <summary>
    /// Bound to the offline player's sign-in button: the Login screen, without the menu canvas
    /// and without the banner, which belongs to the menus only.
    /// </summary>
    public void toLogin()
    {
        FindWithTag("GameController")?.Get<gameMan>()?.offCanvas();
        FindWithTag("Ads")?.Get<MobileAds>()?.HideBannerAd();
        LoadScreen("Login");
    }
}
