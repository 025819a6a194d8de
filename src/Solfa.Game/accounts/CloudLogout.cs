using Solfa.Engine;

namespace Solfa.Game.Accounts;

/// <summary>Signs the player out from the main menu and returns to the Login screen.</summary>
public sealed class CloudLogout : Component
{
    // Filled in by the accounts work: sign out of the account service first.
    public void signOut() => LoadScreen("Login");
}
