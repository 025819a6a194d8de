/*
 * Follows sign-out from the main menu, with and without scores still queued on the device. Setting
 * cloud.Reachable to false makes the database keep its writes in PendingWrites, and their number
 * decides whether the panel opens and what it says. The long test goes through staying, leaving
 * and signing in again, and ends by reading the stored totals. The wording is checked separately
 * by calling SignOutPanel's two text methods directly.
 */
using Solfa.Engine;
using Solfa.Engine.UI;
using Solfa.Game.Accounts;
using static Solfa.Game.Tests.Accounts.LoginSteps;

namespace Solfa.Game.Tests.Accounts;

/// <summary>Signing out from the main menu while rounds still wait on the device for the cloud.</summary>
public class SignOutTests
{
    /// <summary>
    /// Path of the panel; its texts and its confirm button are addressed below it.
    /// </summary>
    const string Panel = "MenuCanvas/SignOutAsk/SignOutPanel";

    /// <summary>
    /// One round against several covers the singular and plural forms in both languages, in the
    /// question and in the body, where the verbs change too.
    /// </summary>
    [Theory]
    [InlineData(1, "en", "1 round is waiting to be saved", "It stays on this device and is saved the next time you sign in.")]
    [InlineData(2, "en", "2 rounds are waiting to be saved", "They stay on this device and are saved the next time you sign in.")]
    [InlineData(1, "es", "1 partida espera a guardarse", "Se queda en este aparato y se guarda la próxima vez que entres.")]
    [InlineData(3, "es", "3 partidas esperan a guardarse", "Se quedan en este aparato y se guardan la próxima vez que entres.")]
    public void The_question_counts_the_waiting_rounds_in_the_players_language(int rounds, string language, string question, string body)
    {
        Assert.Equal(question, SignOutPanel.MessageFor(rounds, new Language(language)));
        Assert.Equal(body, SignOutPanel.BodyFor(rounds, new Language(language)));
    }

    [Fact]
    public void Signing_out_with_rounds_waiting_asks_first_and_the_rounds_are_saved_at_the_next_sign_in()
    {
        using var cloud = new TestCloud();
        using var host = GameHosts.Create("Login", cloud: cloud);
        Register(host, "ana@example.com", "Ana", year: "2012");
        // Kept now because CurrentUser is null after sign-out, while the paths read at the end
        // still need the id.
        var uid = host.Cloud().Accounts.CurrentUser!.UserId;
        Assert.True(host.RunUntil(() => host.Runtime.CurrentScreen == "MainMenu"));
        host.RunFrames(2);

        // The cut comes after registration and the menu, which need the cloud. From here on,
        // writes stay pending.
        cloud.Reachable = false;
        // Two different paths give two pending writes, the number the question must show. The
        // amounts differ, 7 and 4, so a mix-up between the paths would be seen at the end.
        Wait(host, host.Cloud().Database.Reference("G3/2012/" + uid).Add(7));
        Wait(host, host.Cloud().Database.Reference("G1/2012B/" + uid).Add(4));
        host.Tap("MenuCanvas/SignOut/Button");
        Assert.True(Shown(host, Panel));
        Assert.Equal("2 rounds are waiting to be saved", host.TextOf(Panel + "/Message"));
        Assert.Equal("They stay on this device and are saved the next time you sign in.", host.TextOf(Panel + "/Text"));
        Assert.Contains("Sign-out asked first: 2 rounds waiting to be saved", host.Log);

        // Escape, as "Stay", keeps the player signed in on the menu.
        host.PressKey(Key.Escape);
        // Gives the key press frames in which to be handled before the panel is checked.
        host.RunFrames(2);
        Assert.False(Shown(host, Panel));
        Assert.Equal("MainMenu", host.Runtime.CurrentScreen);
        // Closing the panel is not enough: the account must still be signed in, or the second tap
        // below would test nothing.
        Assert.NotNull(host.Cloud().Accounts.CurrentUser);

        // The rounds are still waiting, so the same button asks again, and this time the player
        // confirms.
        host.Tap("MenuCanvas/SignOut/Button");
        host.Tap(Panel + "/SignOut");
        Assert.True(host.RunUntil(() => host.Runtime.CurrentScreen == "Login"));
        Assert.Null(host.Cloud().Accounts.CurrentUser);

        // The cloud must be back before the sign-in, which starts the sending of the kept rounds.
        cloud.Reachable = true;
        Wait(host, host.Cloud().Accounts.SignIn("ana@example.com", Password));
        // An empty queue shows only that the writes left the device; the two reads below show that
        // they arrived.
        Assert.True(host.RunUntil(() => host.Cloud().Database.PendingWrites.Count == 0), "the rounds were never sent");
        // The account is new, so the total equals the one amount added. A round sent twice would
        // read 14 here.
        Assert.Equal(7L, Wait(host, host.Cloud().Database.Reference("G3/2012/" + uid).Read()).Value);
        Assert.Equal(4L, Wait(host, host.Cloud().Database.Reference("G1/2012B/" + uid).Read()).Value);
    }

    [Fact]
    public void Signing_out_with_nothing_waiting_asks_nothing()
    {
        using var cloud = new TestCloud();
        using var host = GameHosts.Create("Login", cloud: cloud);
        Register(host, "ben@example.com", "Ben", year: "2012");
        Assert.True(host.RunUntil(() => host.Runtime.CurrentScreen == "MainMenu"));
        host.RunFrames(2);
        host.Tap("MenuCanvas/SignOut/Button");
        Assert.True(host.RunUntil(() => host.Runtime.CurrentScreen == "Login"));
        // The panel might open and close unseen between frames, so the log is searched for the
        // line written when the question is asked.
        Assert.DoesNotContain(host.Log, l => l.StartsWith("Sign-out asked", StringComparison.Ordinal));
    }
}
