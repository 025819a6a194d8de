/*
 * Reaches the menu from Login, by registering or by the offline button, and checks which entries
 * of its player area are shown. Nick and SignOut belong to a signed-in player, Offline and SignIn
 * to one without an account, and a stored offline choice outweighs a saved sign-in. Each test has
 * a TestCloud of its own, so no account carries over.
 */
using Solfa.Engine;
using Solfa.Engine.UI;
using static Solfa.Game.Tests.Accounts.LoginSteps;

namespace Solfa.Game.Tests.Shell;

/// <summary>The menu says who plays, and offers sign-out only to a signed-in player.</summary>
public class PlayerAreaTests
{
    /// <summary>
    /// Looks at the whole chain of parents, so an entry inside a hidden group counts as not shown.
    /// </summary>
    static bool Shown(HeadlessHost host, string path) => host[path].ActiveInHierarchy;

    [Fact]
    public void A_signed_in_player_sees_the_nick_and_sign_out()
    {
        using var cloud = new TestCloud();
        using var host = GameHosts.Create("Login", cloud: cloud);
        Register(host, "ana@example.com", "Ana");
        // The nick is waited for, not read at once. The message is evaluated after the wait, so a
        // failure shows the text that stood there at the end.
        Assert.True(host.RunUntil(() => host.TextOf("MenuCanvas/Player/Nick") == "Ana"), host.TextOf("MenuCanvas/Player/Nick"));
        Assert.True(Shown(host, "MenuCanvas/Player/Nick"));
        Assert.False(Shown(host, "MenuCanvas/Player/Offline"));
        Assert.True(Shown(host, "MenuCanvas/SignOut"));
        Assert.False(Shown(host, "MenuCanvas/SignIn"));
    }

    [Fact]
    public void An_offline_player_sees_playing_offline_and_a_way_to_sign_in_that_leaves_the_banner_behind()
    {
        using var cloud = new TestCloud();
        using var host = GameHosts.Create("Login", cloud: cloud);
        WaitForSetUp(host);
        host.Tap("Canvas/Offline");
        Assert.True(host.RunUntil(() => host.Runtime.CurrentScreen == "MainMenu"));
        // The banner has to be showing here, or its absence after the way to Login would prove
        // nothing.
        host.WaitForBanner();
        host.RunFrames(1);

        Assert.True(Shown(host, "MenuCanvas/Player/Offline"));
        Assert.Equal("Playing offline", host.TextOf("MenuCanvas/Player/Offline"));
        Assert.False(Shown(host, "MenuCanvas/Player/Nick"));
        Assert.False(Shown(host, "MenuCanvas/SignOut"));
        Assert.True(Shown(host, "MenuCanvas/SignIn"));

        host.Tap("MenuCanvas/SignIn/Button");
        host.RunFrames(2);
        Assert.Equal("Login", host.Runtime.CurrentScreen);
        Assert.False(host.BannerShowing());
        // The menu canvas hangs on GameManager, which is still there on Login, so it must be
        // switched off, not merely left behind.
        Assert.False(host["GameManager/MenuCanvas"].ActiveSelf);
    }

    [Fact]
    public void A_stored_offline_choice_shows_offline_even_with_a_saved_sign_in()
    {
        using var cloud = new TestCloud();
        using var host = GameHosts.Create("Login", cloud: cloud);
        Register(host, "ana@example.com", "Ana");
        // The preference is written directly while the account stays signed in; one frame is
        // enough for the menu to follow it.
        host.Runtime.Preferences.SetInt("offline", 1);
        host.RunFrames(1);
        Assert.NotNull(host.Cloud().Accounts.CurrentUser);
        Assert.True(Shown(host, "MenuCanvas/Player/Offline"));
        Assert.False(Shown(host, "MenuCanvas/SignOut"));
    }
}
