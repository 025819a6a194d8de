using Solfa.Cloud.Client;
using Solfa.Cloud.Client.Accounts;
using Solfa.Engine;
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
        FindWithTag("GameController")?.Get<gameMan>()?.offCanvas();
        LoadScreen("Login");
    }
}
