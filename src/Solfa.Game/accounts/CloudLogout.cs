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

    /// <summary>Bound to the sign-out button. "offline" keeps its value.</summary>
    public void signOut()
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
