/*
 * Checks the Login screen from the typed form to what it leaves behind: the screen shown, the
 * error panels, the preferences, the log and the record in the cloud. Each test makes its own
 * cloud where it needs one, and the steps in LoginSteps run the host's frames until the service
 * has answered. Several tests open a second host on the same cloud, either as the same device,
 * which finds the saved sign-in, or as another one, which starts signed out. Many assertions
 * compare exact log lines, so rewording a log message in the game breaks them.
 */
using System.Globalization;
using Solfa.Cloud.Accounts;
using Solfa.Engine;
using Solfa.Game.Tests.Shell;
using static Solfa.Game.Tests.Accounts.LoginSteps;

namespace Solfa.Game.Tests.Accounts;

public class LoginTests
{
    /// <summary>
    /// With no year chosen the dropdown's default, 2015, must reach both the preference and the
    /// record. The second case proves that a chosen year replaces it.
    /// </summary>
    [Theory]
    [InlineData(null, "2015")]
    [InlineData("2012", "2012")]
    public void Registering_stores_the_profile_and_writes_the_record(string? chosen, string expectedYear)
    {
        using var cloud = new TestCloud();
        using var host = GameHosts.Create("Login", cloud: cloud);
        Register(host, "ana@example.com", "Ana", year: chosen);

        // The record's write lands after the sign-in; the subscriptions then store the real values.
        Assert.True(host.RunUntil(() => host.Runtime.Preferences.GetString("nick") == "Ana" && host.Runtime.Preferences.GetString("born") == expectedYear));
        // A new player has no game 2 best, so the subscription has to answer before the zero below
        // means anything.
        Assert.True(host.RunUntil(() => host.Log.Contains("score g2 aute set")));
        Assert.Equal(0, host.Runtime.Preferences.GetInt("g2score"));
        Assert.Equal(0, host.Runtime.Preferences.GetInt("offline"));

        var uid = host.Cloud().Accounts.CurrentUser!.UserId;
        var record = Wait(host, host.Cloud().Database.Reference("users/" + uid).Read());
        // The invariant culture keeps the slashes, which other cultures may replace with their own
        // date separator.
        var today = DateTime.Now.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture);
        // The store keeps members by key; the text written is checked in UserTests.
        Assert.Equal(new Dictionary<string, object?> { ["nick"] = "Ana", ["email"] = "ana@example.com", ["regDate"] = today, ["bornYear"] = expectedYear },
            record.Value);
        Assert.Contains("Attempting to create user...", host.Log);
        Assert.Contains("User Creation completed", host.Log);
        Assert.Contains("Escribiendo datos", host.Log);
        AssertNoSecrets(host, Password, "ana@example.com");
    }

    /// <summary>
    /// Each case breaks one rule: passwords that differ in the last character, passwords that
    /// differ only in case, no nick, no email, no password. In the last one the two passwords
    /// match, so it is their emptiness that must be refused.
    /// </summary>
    [Theory]
    [InlineData("ana@example.com", "Ana", Password, "sol-la-si-8")]
    [InlineData("ana@example.com", "Ana", Password, "SOL-LA-SI-7")]
    [InlineData("ana@example.com", "", Password, Password)]
    [InlineData("", "Ana", Password, Password)]
    [InlineData("ana@example.com", "Ana", "", "")]
    public void A_registration_that_fails_its_checks_shows_the_panel_and_creates_nothing(string email, string nick, string password, string again)
    {
        using var cloud = new TestCloud();
        using var host = GameHosts.Create("Login", cloud: cloud);
        WaitForSetUp(host);
        FillRegistration(host, email, nick, password, again, year: "2011");
        host.Tap("Canvas/Register/Go");
        // Gives a request sent by mistake time to reach the log or sign someone in before the
        // checks that nothing happened.
        host.Advance(0.5);

        Assert.Contains("COMPRUEBA LOS DATOS", host.Log);
        Assert.True(Shown(host, "ErrorCanvas/RegError"));
        Assert.False(Shown(host, "ErrorCanvas/LogError"));
        Assert.Equal("Login", host.Runtime.CurrentScreen);
        // Both preferences are written before the checks.
        Assert.Equal(nick, host.Runtime.Preferences.GetString("nick"));
        Assert.Equal("2011", host.Runtime.Preferences.GetString("born"));
        Assert.DoesNotContain(host.Log, l => l.StartsWith("User Creation", StringComparison.Ordinal));
        Assert.Null(host.Cloud().Accounts.CurrentUser);
        // Signing in directly shows whether an account was created after all. The service answers
        // WrongPassword for an address it does not know, so that is the expected error here. Cases
        // with an empty email or password are left out, since they could not be tried this way.
        if (email.Length > 0 && password.Length > 0)
        {
            var attempt = host.Cloud().Accounts.SignIn(email, password);
            Assert.True(host.RunUntil(() => attempt.IsCompleted));
            // The task keeps its failure inside an AggregateException, so the account error is the
            // inner one.
            Assert.Equal(AccountError.WrongPassword, Assert.IsType<AccountException>(attempt.Exception!.InnerException).Error);
        }

        host.Tap("ErrorCanvas/RegError/Close");
        Assert.False(Shown(host, "ErrorCanvas/RegError"));
    }

    /// <summary>
    /// One field is filled and the other empty, both ways round. The sign-in panel must open, not
    /// the registration one, and the missing "Log In" lines show that no attempt was made.
    /// </summary>
    [Theory]
    [InlineData("", Password)]
    [InlineData("ana@example.com", "")]
    public void Sign_in_with_an_empty_field_shows_the_panel_and_sends_nothing(string email, string password)
    {
        using var cloud = new TestCloud();
        using var host = GameHosts.Create("Login", cloud: cloud);
        WaitForSetUp(host);
        SignIn(host, email, password);
        host.Advance(0.5);

        Assert.True(Shown(host, "ErrorCanvas/LogError"));
        Assert.False(Shown(host, "ErrorCanvas/RegError"));
        Assert.DoesNotContain(host.Log, l => l.StartsWith("Log In", StringComparison.Ordinal));
        Assert.Equal("Login", host.Runtime.CurrentScreen);

        host.Tap("ErrorCanvas/LogError/Close");
        Assert.False(Shown(host, "ErrorCanvas/LogError"));
    }

    [Fact]
    public void Tab_goes_through_the_form_to_its_button_and_on_and_Enter_submits_it()
    {
        using var cloud = new TestCloud();
        using var host = GameHosts.Create("Login", cloud: cloud);
        WaitForSetUp(host);
        // Focused gives only a text field being edited, while FocusedControl also covers buttons.
        // On the Go button the first is therefore null and the second has its path. Both are
        // functions, so each call reads the current state.
        var focused = () => host.Runtime.Events.Focused?.Entity.Path;
        var selected = () => host.Runtime.Events.FocusedControl?.Entity.Path;

        host.Tap("Canvas/SignIn/Email");
        host.PressKey(Key.Tab);
        Assert.Equal("Canvas/SignIn/Password", focused());
        host.PressKey(Key.Tab);
        Assert.Null(focused());
        Assert.Equal("Canvas/SignIn/Go", selected());
        // Tab from the sign-in button goes on into the registration form, and Shift+Tab goes back
        // the same way.
        host.PressKey(Key.Tab);
        Assert.Equal("Canvas/Register/Email", focused());
        host.PressKey(Key.Tab, shift: true);
        Assert.Equal("Canvas/SignIn/Go", selected());

        host.Tap("Canvas/Register/Email");
        host.Type("eva@example.com");
        // Only the email field is tapped; the others are reached by Tab, in the order a player
        // fills them. The year is not touched, so the default is registered.
        foreach (var (text, field) in new[] { (Password, "Password"), (Password, "PasswordAgain"), ("Eva", "Nick") })
        {
            host.PressKey(Key.Tab);
            Assert.Equal("Canvas/Register/" + field, focused());
            host.Type(text);
        }
        // The password field draws one bullet per character, 11 for this password, so the Text
        // component never holds the real one and AssertNoSecrets can pass.
        Assert.Equal(new string('•', Password.Length), host.TextOf("Canvas/Register/Password/Text"));
        // Enter is pressed in the nick field, the last one typed, and must act like the form's own
        // button.
        host.PressKey(Key.Enter);
        ReachMenu(host);
        Assert.Contains("Attempting to create user...", host.Log);
        AssertNoSecrets(host, Password, "eva@example.com");
    }

    [Fact]
    public void A_wrong_password_logs_the_error_code_and_shows_both_panels()
    {
        using var cloud = new TestCloud();
        // The host starts without a screen, so that the account can be created and signed out
        // before a Login screen is there to react to it.
        using var host = GameHosts.Create(cloud: cloud);
        CreateAccount(host, "ana@example.com");
        host.Start("Login");
        WaitForSetUp(host);
        SignIn(host, "ana@example.com", "not-the-password");

        Assert.True(host.RunUntil(() => host.Log.Contains("Log In encounted an error.")));
        // The error code must be on the line right after the general message, so the position of
        // that message is looked up first.
        var at = host.Log.ToList().IndexOf("Log In encounted an error.");
        Assert.StartsWith("AuthError.WrongPassword: ", host.Log[at + 1], StringComparison.Ordinal);
        // A refused sign-in opens the registration panel as well as its own, unlike an empty
        // field, which opens only the sign-in panel. Both have to be closed before the next try.
        Assert.True(Shown(host, "ErrorCanvas/RegError"));
        Assert.True(Shown(host, "ErrorCanvas/LogError"));
        Assert.Equal("Login", host.Runtime.CurrentScreen);
        AssertNoSecrets(host, "not-the-password");

        // After the second's wait that follows a failure, the right password goes through.
        Thread.Sleep(TimeSpan.FromSeconds(1.1));
        host.Tap("ErrorCanvas/LogError/Close");
        host.Tap("ErrorCanvas/RegError/Close");
        // Fill does not clear a field, so the wrong password is removed first. The email is still
        // there from the first attempt.
        host.Get<Engine.UI.InputField>("Canvas/SignIn/Password").Text = "";
        Fill(host, "Canvas/SignIn/Password", Password);
        host.Tap("Canvas/SignIn/Go");
        ReachMenu(host);
        Assert.Contains(host.Log, l => l.StartsWith("User signed in successfully: ", StringComparison.Ordinal));
        AssertNoSecrets(host, Password, "ana@example.com");
    }

    /// <summary>
    /// Both hosts share the preferences and the device, so the second finds the sign-in saved by
    /// the first and needs no form.
    /// </summary>
    [Fact]
    public void A_returning_player_goes_straight_to_the_main_menu()
    {
        using var cloud = new TestCloud();
        var prefs = new Preferences();
        using (var first = GameHosts.Create("Login", prefs, cloud: cloud))
            Register(first, "ana@example.com", "Ana");
        // Set between the two visits, so that the zero checked later can only come from the second
        // host's sign-in.
        prefs.SetInt("offline", 1);

        using var again = GameHosts.Create("Login", prefs, cloud: cloud);
        ReachMenu(again);

        Assert.Equal(0, again.Runtime.Preferences.GetInt("offline"));
        var log = again.Log.ToList();
        var signedIn = log.FindIndex(l => l.StartsWith("AuthStateChanged Signed in ", StringComparison.Ordinal));
        Assert.True(signedIn >= 0);
        // These three lines must follow the signed-in line directly and in this order: the
        // preference subscriptions are made before the menu canvas is shown and the screen
        // changes.
        Assert.Equal(["Updating age,nick,game2 score prefs", "Activa menu", "Cambia escena"], log.Skip(signedIn + 1).Take(3));
        // The stored values arrive through subscriptions and may come after the menu has opened,
        // hence the wait.
        Assert.True(again.RunUntil(() => again.Runtime.Preferences.GetString("born") == "2015" && again.Runtime.Preferences.GetString("nick") == "Ana"));
    }

    /// <summary>
    /// The game 2 board is chosen by birth year, which a new device learns only from the user
    /// record. The best score must still arrive.
    /// </summary>
    [Fact]
    public void A_returning_player_on_a_new_device_gets_the_game_2_best_of_their_birth_year()
    {
        using var cloud = new TestCloud();
        string uid;
        using (var first = GameHosts.Create("Login", cloud: cloud))
        {
            Register(first, "leo@example.com", "Leo", year: "2012");
            uid = first.Cloud().Accounts.CurrentUser!.UserId;
            // The score is written straight to the 2012 board, as if it had been earned on the
            // first device.
            Wait(first, first.Cloud().Database.Reference("G2/2012/" + uid).SetValue(37));
        }

        // A new device knows nothing of the player: no "born" yet when the game 2 subscription is made.
        using var device = GameHosts.Create("Login", cloud: cloud, device: "tablet");
        WaitForSetUp(device);
        SignIn(device, "leo@example.com");
        ReachMenu(device);

        var prefs = device.Runtime.Preferences;
        // All three values are awaited together because they come from separate places, the score
        // from its board and the year and nick from the record.
        Assert.True(device.RunUntil(() => prefs.GetInt("g2score") == 37 && prefs.GetString("born") == "2012" && prefs.GetString("nick") == "Leo"));
        Assert.Contains("score g2 set", device.Log);

        // A new best from another device follows into the preference.
        using var other = GameHosts.Create(cloud: cloud);
        Wait(other, other.Cloud().CheckDependencies());
        Wait(other, other.Cloud().Database.Reference("G2/2012/" + uid).SetValue(41));
        Assert.True(device.RunUntil(() => prefs.GetInt("g2score") == 41));
    }

    /// <summary>
    /// True gives the host a cloud whose store cannot be opened; false gives it no cloud client at
    /// all. Offline play must work the same in both.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Offline_play_works_without_the_account_service(bool brokenStore)
    {
        using var cloud = new TestCloud(unavailable: brokenStore);
        using var host = brokenStore ? GameHosts.Create("Login", cloud: cloud) : GameHosts.Create("Login");
        // Only a broken store has an error to report. Waiting for it makes sure the set-up has
        // failed before the form is tried.
        if (brokenStore)
            Assert.True(host.RunUntil(() => host.Lines.Exists(l => l.Level == LogLevel.Error && l.Text.StartsWith("Could not resolve the account service dependencies", StringComparison.Ordinal))));

        // Without the service the forms explain themselves instead of doing nothing.
        SignIn(host, "ana@example.com");
        Assert.True(Shown(host, "ErrorCanvas/LogError"));

        host.Tap("Canvas/Offline");
        ReachMenu(host);
        Assert.Equal(1, host.Runtime.Preferences.GetInt("offline"));
        // Filtering on the two first words leaves just the menu lines: the canvas is shown first,
        // then the screen changes by its offline route.
        Assert.Equal(["Activa menu", "Cambia escena offline"], host.Log.Where(l => l.StartsWith("Activa", StringComparison.Ordinal) || l.StartsWith("Cambia", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Goes from registration to sign-out and sign-in on one host, to show that nothing of the
    /// first session returns and that the manager object is not doubled.
    /// </summary>
    [Fact]
    public void Signing_out_returns_to_a_fresh_login_and_keeps_offline()
    {
        using var cloud = new TestCloud();
        using var host = GameHosts.Create("Login", cloud: cloud);
        Register(host, "ana@example.com", "Ana");
        Assert.True(host.RunUntil(() => host.Runtime.Preferences.GetString("nick") == "Ana"));
        Assert.True(host["GameManager/MenuCanvas"].ActiveSelf);

        host.Tap("GameManager/MenuCanvas/SignOut/Button");
        host.RunFrames(2);
        Assert.Equal("Login", host.Runtime.CurrentScreen);
        Assert.False(host["GameManager/MenuCanvas"].ActiveSelf);
        Assert.Null(host.Cloud().Accounts.CurrentUser);

        // The fresh Login screen sees nobody signed in and stays on the forms.
        host.Advance(1.5);
        // The log runs on from one screen to the next, so the second set-up line is the one of the
        // fresh Login screen.
        Assert.True(host.RunUntil(() => host.Log.Count(l => l == "Setting up the account service") == 2));
        host.Advance(0.5);
        Assert.Equal("Login", host.Runtime.CurrentScreen);
        Assert.Equal(0, host.Runtime.Preferences.GetInt("offline"));
        // The single signed-in line is the one from the registration. A second would mean that the
        // fresh screen had found a session still open.
        Assert.Single(host.Log, l => l.StartsWith("AuthStateChanged Signed in", StringComparison.Ordinal));
        Assert.False(Shown(host, "ErrorCanvas/RegError"));

        // Signing in again shows the menu canvas before the menu opens, with one manager object.
        SignIn(host, "ana@example.com");
        ReachMenu(host);
        host.RunFrames(2);
        Assert.True(host["GameManager/MenuCanvas"].ActiveSelf);
        // The manager stays through screen changes while the Login screen was opened twice, so a
        // second copy would show in this count.
        var managers = 0;
        host.Runtime.ForEachComponent<Solfa.Game.Shell.gameMan>(_ => managers++);
        Assert.Equal(1, managers);
    }

    /// <summary>
    /// The banner has to be up on the menu before the sign-out, or its absence on the Login screen
    /// would prove nothing.
    /// </summary>
    [Fact]
    public void After_a_sign_out_the_login_screen_shows_no_banner_and_the_next_menu_shows_it_again()
    {
        using var cloud = new TestCloud();
        using var host = GameHosts.Create("Login", cloud: cloud);
        Register(host, "ana@example.com", "Ana");
        host.WaitForBanner();
        host.Tap("GameManager/MenuCanvas/SignOut/Button");
        host.RunFrames(2);
        Assert.Equal("Login", host.Runtime.CurrentScreen);
        Assert.False(host.BannerShowing());
        // Nor would it cover the forms, the error panels or the offline button where it goes.
        Assert.Empty(host.UnderTheBanner());

        host.Tap("Canvas/Offline");
        // Offline play is the shortest way back to the menu. The banner may appear some frames
        // after the screen, so both are awaited together.
        Assert.True(host.RunUntil(() => host.Runtime.CurrentScreen == "MainMenu" && host.BannerShowing()), "the banner is back on the menu");
    }

    /// <summary>
    /// Refused signs are dropped and the rest of the text is kept: the flag goes but the x after it
    /// stays, giving "Anax", and the Hebrew word goes but the space before it stays, giving "Ana ".
    /// Greek, Cyrillic and ñ pass whole, without the note.
    /// </summary>
    [Theory]
    [InlineData("Ana😀", "Ana", true)]
    [InlineData("Ana🇪🇸x", "Anax", true)]
    [InlineData("Ana中", "Ana", true)]
    [InlineData("Ana שלום", "Ana ", true)]
    [InlineData("Σοφία", "Σοφία", false)]
    [InlineData("Жора", "Жора", false)]
    [InlineData("Begoña", "Begoña", false)]
    public void A_nick_takes_only_what_the_fonts_can_draw_and_says_so_in_the_players_language(string typed, string kept, bool refused)
    {
        // No cloud is needed, because the field filters the text as it is typed and not when the
        // form is sent.
        using var host = GameHosts.Create("Login");
        host.Runtime.Localization.SetLanguage(Languages.Spanish);
        Fill(host, "Canvas/Register/Nick", typed);
        host.RunFrames(1);
        Assert.Equal(kept, host.Get<Solfa.Engine.UI.InputField>("Canvas/Register/Nick").Text);
        Assert.Equal(refused, host["Canvas/Register/Nick/Refused"].ActiveSelf);
        // An accepted nick shows no note, so there is no wording or timing left to check.
        if (!refused) return;
        Assert.StartsWith("Ese signo no se puede mostrar", host.TextOf("Canvas/Register/Nick/Refused/Text"), StringComparison.Ordinal);
        // The note goes after a few seconds.
        host.Advance(Solfa.Game.Shell.DrawableOnly.NoteSeconds + 0.1);
        Assert.False(host["Canvas/Register/Nick/Refused"].ActiveSelf);
    }

    /// <summary>
    /// With no panel open on the first screen there is nothing to go back to, so Escape asks the
    /// host to quit. DeleteAccountTests checks the opposite case, where an open panel takes the
    /// key.
    /// </summary>
    [Fact]
    public void The_back_key_quits_on_the_login_screen()
    {
        using var host = GameHosts.Create("Login");
        host.PressKey(Key.Escape);
        Assert.True(host.QuitRequested);
    }
}
