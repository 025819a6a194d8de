/*
 * Drives account deletion from the main menu through the real controls of a headless host on an
 * embedded cloud. A deletion has to pass two stages of the grown-up check, a bar held down long
 * enough and then a sum in words, and HoldBar, Answer and RightAnswer play those stages for
 * whichever check path they are given. The cloud tests register a player through LoginSteps first,
 * which leaves the host on the main menu where the entry is. The last test builds the check alone
 * on a small screen, with Probe counting how often it lets someone through.
 */
using Solfa.Engine;
using Solfa.Engine.UI;
using Solfa.Game.Accounts;
using Solfa.Game.Shell;
using static Solfa.Game.Tests.Accounts.LoginSteps;

namespace Solfa.Game.Tests.Accounts;

/// <summary>"Delete my account" on the main menu, behind the grown-up check, and the check on its own.</summary>
public class DeleteAccountTests
{
    const string Panel = "MenuCanvas/DeleteAccount/DeleteAccountPanel";
    const string Check = Panel + "/GrownUpCheck";

    /// <summary>
    /// Dragging from the bar to the bar itself leaves the pointer pressed there, so the time
    /// advanced counts as holding until PointerUp. The tests place the limit between 1.5 seconds,
    /// which is too short, and 2.2, which opens the sum.
    /// </summary>
    static void HoldBar(HeadlessHost host, string check, double seconds)
    {
        var bar = host.PointOf(host[check + "/HoldStage/Hold"]);
        host.Drag(bar, bar);
        host.Advance(seconds);
        host.PointerUp();
    }

    /// <summary>
    /// Enter submits the typed sum, so the Ok button is not needed here. The invariant culture
    /// keeps the digits independent of the machine's settings.
    /// </summary>
    static void Answer(HeadlessHost host, string check, int value)
    {
        Fill(host, check + "/SumStage/Answer", value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        host.PressKey(Key.Enter);
    }

    /// <summary>
    /// Reads the two addends from the component, because the question on screen spells them as
    /// words. It must be called while the sum to be answered is the one showing.
    /// </summary>
    static int RightAnswer(HeadlessHost host, string check)
    {
        var c = host.Get<GrownUpCheck>(check);
        return c.first + c.second;
    }

    /// <summary>
    /// Follows one deletion to its end: session, preferences and menu on the player's own host,
    /// then the record and the scores as another account sees them.
    /// </summary>
    [Fact]
    public void A_grown_up_deletes_the_account_and_everything_it_stored_and_the_player_is_back_on_the_login_screen()
    {
        using var cloud = new TestCloud();
        using var host = GameHosts.Create("Login", cloud: cloud);
        Register(host, "ana@example.com", "Ana", year: "2012");
        var uid = host.Cloud().Accounts.CurrentUser!.UserId;
        Assert.True(host.RunUntil(() => host.Runtime.Preferences.GetString("nick") == "Ana"));
        // Scores are planted on two boards of birth year 2012, so that the deletion has more than
        // the user record to clear.
        Wait(host, host.Cloud().Database.Reference("G3/2012/" + uid).SetValue(12));
        Wait(host, host.Cloud().Database.Reference("G1/2012B/" + uid).SetValue(30));
        host.RunFrames(2);

        host.Tap("MenuCanvas/DeleteAccount/DeleteAccount");
        Assert.True(Shown(host, Panel));
        Assert.True(Shown(host, Check + "/HoldStage"));
        HoldBar(host, Check, 2.2);
        Assert.True(Shown(host, Check + "/SumStage"));
        var question = host.TextOf(Check + "/SumStage/Question");
        Assert.Matches("^What is [a-z]+ plus [a-z]+\\?$", question);
        // The numbers are read only after the hold stage has given way to the sum, so they belong
        // to the question just matched.
        Answer(host, Check, RightAnswer(host, Check));

        Assert.True(host.RunUntil(() => host.Runtime.CurrentScreen == "Login"), "the Login screen never came back");
        Assert.Contains("Account deleted", host.Log);
        Assert.Null(host.Cloud().Accounts.CurrentUser);
        Assert.Equal("", host.Runtime.Preferences.GetString("nick"));
        Assert.Equal("", host.Runtime.Preferences.GetString("born"));
        Assert.False(host["MenuCanvas"].ActiveInHierarchy);

        // Someone else still signed in sees nothing of the deleted player.
        using var other = GameHosts.Create(cloud: cloud, device: "tablet");
        CreateAccount(other, "bea@example.com");
        Wait(other, other.Cloud().Accounts.SignIn("bea@example.com", Password));
        Assert.False(Wait(other, other.Cloud().Database.Reference("users/" + uid + "/nick").Read()).Exists);
        foreach (var board in new[] { "G3/2012", "G1/2012B" })
        {
            // Ordering by value and keeping the last five gives the highest scores. This test put
            // a single score on each board, so one left behind would be among them.
            var top = Wait(other, other.Cloud().Database.Reference(board).OrderByValue().LimitToLast(5).Read());
            Assert.DoesNotContain(top.Children, c => c.Key == uid);
        }
        AssertNoSecrets(host, Password, "ana@example.com");
    }

    /// <summary>
    /// Covers the ways out that must leave the account alone: a short hold, a wrong sum and Cancel.
    /// </summary>
    [Fact]
    public void Letting_go_early_or_a_wrong_sum_deletes_nothing_and_cancel_closes_the_panel()
    {
        using var cloud = new TestCloud();
        using var host = GameHosts.Create("Login", cloud: cloud);
        Register(host, "ana@example.com", "Ana");
        host.RunFrames(2);
        host.Tap("MenuCanvas/DeleteAccount/DeleteAccount");

        HoldBar(host, Check, 1.5);
        Assert.True(Shown(host, Check + "/HoldStage"));
        // The time held falls back to zero on release, so short holds do not add up: 1.5 seconds
        // now and 1.5 later would not make 3.
        Assert.Equal(0, host.Get<GrownUpCheck>(Check).held);

        HoldBar(host, Check, 2.2);
        var first = host.TextOf(Check + "/SumStage/Question");
        // One more than the right sum is wrong whatever numbers were drawn.
        Answer(host, Check, RightAnswer(host, Check) + 1);
        Assert.Equal("Not quite. Try this one.", host.TextOf(Check + "/SumStage/Message"));
        Assert.True(Shown(host, Check + "/SumStage"));
        // Half a second gives a deletion started by mistake time to show in the session or the
        // log.
        host.Advance(0.5);
        Assert.NotNull(host.Cloud().Accounts.CurrentUser);
        Assert.DoesNotContain("Account deleted", host.Log);
        Assert.True(first.Length > 0);

        host.Tap(Panel + "/Cancel");
        Assert.False(Shown(host, Panel));
        Assert.Equal("MainMenu", host.Runtime.CurrentScreen);
        // Opened again, the check starts from the hold bar.
        host.Tap("MenuCanvas/DeleteAccount/DeleteAccount");
        Assert.True(Shown(host, Check + "/HoldStage"));
    }

    [Fact]
    public void Escape_closes_the_open_panel_without_quitting_and_Tab_stays_inside_it()
    {
        using var cloud = new TestCloud();
        using var host = GameHosts.Create("Login", cloud: cloud);
        Register(host, "ana@example.com", "Ana");
        host.RunFrames(2);
        host.Tap("MenuCanvas/DeleteAccount/DeleteAccount");
        host.RunFrames(1);

        // Every press must land on something under the panel. If nothing is selected, the fallback
        // text fails the same assertion and says why.
        for (var i = 0; i < 6; i++)
        {
            host.PressKey(Key.Tab);
            Assert.Contains(Panel + "/", host.Runtime.Events.Selected?.Path ?? "nothing selected");
        }
        // Escape on the Login screen asks to quit, so the panel has to use up the key itself, and
        // the player must stay signed in on the menu.
        host.PressKey(Key.Escape);
        Assert.False(Shown(host, Panel));
        Assert.False(host.QuitRequested);
        Assert.Equal("MainMenu", host.Runtime.CurrentScreen);
        Assert.NotNull(host.Cloud().Accounts.CurrentUser);
    }

    /// <summary>
    /// The host gets no cloud and starts straight on the menu with the offline preference set, so
    /// there is no account to delete.
    /// </summary>
    [Fact]
    public void Offline_play_shows_no_entry()
    {
        var prefs = new Preferences();
        prefs.SetInt("offline", 1);
        using var host = GameHosts.Create("MainMenu", prefs);
        host.RunFrames(3);
        Assert.False(Shown(host, "MenuCanvas/DeleteAccount/DeleteAccount"));
        Assert.False(Shown(host, Panel));
    }

    /// <summary>
    /// The check runs here without the game installed or any account, which shows that it needs
    /// only a component and a method to call on success.
    /// </summary>
    [Fact]
    public void The_check_speaks_spanish_and_takes_enter_held_as_a_hold()
    {
        using var host = new HeadlessHost(seed: 7);
        var passed = 0;
        var probe = new Probe(() => passed++);
        host.Runtime.Screens.Register("Check", s =>
        {
            s.Add(new Entity("Main Camera").With(new Camera()));
            s.Add(Ui.Canvas("Canvas").With(probe).Kids(GrownUpCheck.Build("Check", 340, 200, 600, e => e.Bind(probe, p => p.Passed()))));
        });
        host.Runtime.Localization.SetLanguage(Languages.Spanish);
        host.Start("Check");
        host.RunFrames(1);

        // Enter is held with no tap before it, so the bar must already be the selected control
        // when the screen opens.
        host.HoldKey(Key.Enter);
        host.Advance(2.2);
        host.ReleaseKey(Key.Enter);
        host.RunFrames(1);
        Assert.Matches("^¿Cuánto es [a-z]+ más [a-z]+\\?$", host.TextOf("Canvas/Check/SumStage/Question"));
        // The answer field takes the focus by itself once the sum appears, which is why the number
        // can be typed without tapping the field.
        Assert.Equal("Canvas/Check/SumStage/Answer", host.Runtime.Events.Focused?.Entity.Path);
        host.Type(RightAnswer(host, "Canvas/Check").ToString(System.Globalization.CultureInfo.InvariantCulture));
        host.Tap("Canvas/Check/SumStage/Ok");
        // Success is reported exactly once, and the check then goes back to its hold stage, ready
        // for another use.
        Assert.Equal(1, passed);
        Assert.True(Shown(host, "Canvas/Check/HoldStage"));
    }

    /// <summary>
    /// Bind is given a component and a method of it, so this one stands on the canvas and passes
    /// the call on to the test's counter.
    /// </summary>
    sealed class Probe(Action passed) : Component
    {
        public void Passed() => passed();
    }
}
