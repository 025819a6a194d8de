using Solfa.Cloud.Client;
using Solfa.Engine;
using Solfa.Engine.UI;

namespace Solfa.Game.Accounts;

/// <summary>
/// Says on the menu who is playing: the signed-in player's nick (stored "nick"), or "playing
/// offline" for a player without an account. The sign-out button shows only to a signed-in
/// player, the sign-in button only to an offline one. Its object is "Player" on the menu canvas,
/// beside "SignOut" and "SignIn".
/// </summary>
public sealed class PlayerStatus : Component
{
    bool? shownSignedIn;

    /// <summary>Signed in: the player did not choose offline play and the account service has a player.</summary>
    public bool SignedIn =>
        Prefs.GetInt("offline") != 1 && Services.Find<ICloudClient>()?.Accounts.CurrentUser != null;

    protected override void OnFrame()
    {
        var signedIn = SignedIn;
        if (signedIn && Entity.Child("Nick")?.Get<Text>() is { } nick) nick.Value = Prefs.GetString("nick");
        if (signedIn == shownSignedIn) return;
        shownSignedIn = signedIn;
        Entity.Child("Nick")?.SetActive(signedIn);
        Entity.Child("Caption")?.SetActive(signedIn);
        Entity.Child("Offline")?.SetActive(!signedIn);
        var menu = Entity.Parent;
        menu?.Child("SignOut")?.SetActive(signedIn);
        menu?.Child("SignIn")?.SetActive(!signedIn);
    }
}
