/*
 * Plays the menu, the login screen and the three games with key presses, and checks where the
 * keyboard focus goes. TabStops walks the focus round a screen, PressableControls works out from
 * the entity tree what should be reachable, and comparing the two finds controls that Tab skips or
 * should not reach. TabTo moves to one control by the end of its path. Other tests follow panels:
 * while one is open it keeps the focus to itself, and when it closes the focus goes back to where
 * it was.
 */
using Solfa.Engine;
using Solfa.Engine.UI;
using Solfa.Game.Shell;
using static Solfa.Game.Tests.Accounts.LoginSteps;

namespace Solfa.Game.Tests.Shell;

/// <summary>The game played from the keyboard only: every control reached, pressed, and the panels closed.</summary>
public class KeyboardPlayTests
{
    /// <summary>
    /// Null when no control has the focus, which the helpers below treat as not there yet or as the
    /// end of the walk.
    /// </summary>
    static string? Focus(HeadlessHost host) => host.Runtime.Events.FocusedControl?.Entity.Path;

    /// <summary>Where Tab stops, once round the screen.</summary>
    static List<string> TabStops(HeadlessHost host)
    {
        var stops = new List<string>();
        for (var i = 0; i < 300; i++)
        {
            host.PressKey(Key.Tab);
            // The walk ends when the focus is lost or comes to a place already seen: stops A, B, C
            // and then A again give A, B, C. The focus is left on that repeated stop, and the
            // limit of 300 only guards against a walk that never closes.
            if (Focus(host) is not { } at || stops.Contains(at)) break;
            stops.Add(at);
        }
        return stops;
    }

    /// <summary>Every control of the screen a player can press now (shown, enabled, not under a locked group).</summary>
    static List<string> PressableControls(HeadlessHost host)
    {
        var paths = new List<string>();
        host.Runtime.ForEachComponent<Selectable>(s =>
        {
            if (!s.Focusable || !s.Enabled || !s.Interactable || !s.Entity.ActiveInHierarchy) return;
            // Climbs from the control itself to the root, since one locked CanvasGroup anywhere
            // above it blocks the control.
            for (var a = s.Entity; a != null; a = a.Parent)
                if (a.Get<CanvasGroup>() is { Interactable: false }) return;
            paths.Add(s.Entity.Path);
        });
        return paths;
    }

    /// <summary>
    /// Presses nothing if the focus is already there. If 300 presses do not reach the path, the
    /// loop simply ends and the assertion reports where the focus was instead.
    /// </summary>
    static void TabTo(HeadlessHost host, string path)
    {
        for (var i = 0; i < 300 && Focus(host)?.EndsWith(path, StringComparison.Ordinal) != true; i++) host.PressKey(Key.Tab);
        Assert.EndsWith(path, Focus(host) ?? "(nothing)", StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("Login")]
    [InlineData("MainMenu")]
    [InlineData("Game2")]
    [InlineData("Game3")]
    public void Tab_reaches_every_control_of_the_screen(string screen)
    {
        using var host = GameHosts.Create("MainMenu");
        if (screen != "MainMenu") host.Start(screen);
        var stops = TabStops(host);
        // Without this, a screen with no stops and no controls would pass, as two empty lists are
        // equal.
        Assert.NotEmpty(stops);
        // Both lists are sorted, so this checks which controls are reached and not the order in
        // which Tab visits them.
        Assert.Equal(PressableControls(host).Order(), stops.Order());
    }

    /// <summary>
    /// The notes are left to fall by themselves until the round ends, which is why up to 40 seconds
    /// of game time are allowed.
    /// </summary>
    [Fact]
    public void Tab_reaches_the_buttons_of_the_end_of_a_game_1_round()
    {
        using var host = Game1.Game1Steps.Round(["do", "re"]);
        Assert.True(host.RunUntil(() => host.Log.Contains("Game ended"), maxGameSeconds: 40));
        var stops = TabStops(host);
        Assert.Contains("EndCanvas/panelMenu/toMenu", stops);
        Assert.Equal(PressableControls(host).Order(), stops.Order());
        TabTo(host, "panelMenu/toMenu");
        host.PressKey(Key.Enter);
        host.RunFrames(2);
        Assert.Equal("MainMenu", host.Runtime.CurrentScreen);
        // The time scale belongs to the runtime and not to one screen, so it must be back at 1 or
        // the menu would run at the wrong speed.
        Assert.Equal(1f, host.Runtime.Time.Scale);
    }

    /// <summary>
    /// The right key depends on the bar, so it is looked up from the pulse count. The log then says
    /// "suma" for a right answer and "Resta" for a wrong one, and the last of these is the one just
    /// given.
    /// </summary>
    [Fact]
    public void A_game_2_round_is_answered_by_its_keys_and_its_end_panel_holds_the_keyboard()
    {
        using var host = Game2.Game2Steps.Round(offline: 1);
        Game2.Game2Steps.ToFirstBar(host);
        var pulses = Game2.Game2Steps.BarPulses(host);
        host.PressKey(KeyMap.Game2Answer(pulses));
        Assert.Equal("suma", host.Log.Last(l => l is "suma" or "Resta"));

        Game2.Game2Steps.ToTimeOut(host);
        Assert.True(host["scorePanel"].ActiveInHierarchy);
        // Only the panel's buttons: not the answers behind its shade. Offline, the leaderboard button is off.
        Assert.Equal(["scorePanel/toMenu"], TabStops(host).Select(p => p[(p.IndexOf("scorePanel", StringComparison.Ordinal))..]));
        host.PressKey(Key.Escape);
        Assert.True(host.QuitRequested);
    }

    /// <summary>
    /// Played with offline set to 0 so that the leaderboard button is on. One panel leads to the
    /// next, and each must take over the keyboard from the one before.
    /// </summary>
    [Fact]
    public void A_game_3_games_end_panels_hold_the_keyboard_and_their_buttons_take_Enter()
    {
        using var host = Game3.Game3Steps.NewGame(offline: 0);
        for (var round = 0; round < 5; round++) Game3.Game3Steps.PlayRound(host, _ => true);
        Assert.True(host.RunUntil(() => Game3.Game3Steps.GameOver(host), maxGameSeconds: 5));
        // Only the panel's buttons: not the note keys still shown behind it.
        Assert.Equal(["gameoverPanel/LBScore", "gameoverPanel/toMenu"], TabStops(host).Select(p => p[p.IndexOf("gameoverPanel", StringComparison.Ordinal)..]).Order());
        TabTo(host, "gameoverPanel/LBScore");
        host.PressKey(Key.Enter);
        // An advert may come up after the button. It is closed if it is there, so that the test
        // passes either way.
        if (host.Runtime.FindAny("AdLayer/Interstitial") is { ActiveInHierarchy: true }) host.Tap("AdLayer/Interstitial/Close");
        Assert.True(host["lbScorePanel"].ActiveInHierarchy);
        Assert.False(host["gameoverPanel"].ActiveSelf);

        Assert.Equal(["lbScorePanel/toMenu"], TabStops(host).Select(p => p[p.IndexOf("lbScorePanel", StringComparison.Ordinal)..]));
        // No TabTo is needed: the walk just made stopped on the panel's only button when it came
        // round to it, so Enter presses that one.
        host.PressKey(Key.Enter);
        Assert.True(host.RunUntil(() => host.Runtime.CurrentScreen == "MainMenu", maxGameSeconds: 1));
    }

    /// <summary>
    /// Unlike a help panel, this one cannot be dismissed, since the game behind it is over. Escape
    /// therefore goes straight on to asking to quit.
    /// </summary>
    [Fact]
    public void Escape_leaves_game_3s_game_over_panel_open_and_does_what_it_does_with_no_panel()
    {
        using var host = Game3.Game3Steps.NewGame();
        for (var round = 0; round < 5; round++) Game3.Game3Steps.PlayRound(host, _ => true);
        Assert.True(host.RunUntil(() => Game3.Game3Steps.GameOver(host), maxGameSeconds: 5));
        host.PressKey(Key.Escape);
        Assert.True(host["gameoverPanel"].ActiveSelf);
        Assert.True(host.QuitRequested);
    }

    /// <summary>
    /// Space and Enter both switch a note on, so one is tried on each note. In the counts, Right
    /// only moves the focus; it takes Space to choose 10, which switches 5 off.
    /// </summary>
    [Fact]
    public void A_game_1_round_is_chosen_and_started_with_arrows_Space_and_Enter()
    {
        using var host = GameHosts.Create("MainMenu");
        TabTo(host, "Game1Section/notes/DO");
        host.PressKey(Key.Space);
        host.PressKey(Key.Right);
        Assert.EndsWith("notes/RE", Focus(host), StringComparison.Ordinal);
        host.PressKey(Key.Enter);
        // Down from the notes reaches the counts; Right walks them; a group keeps one on.
        host.PressKey(Key.Down);
        host.PressKey(Key.Down);
        Assert.EndsWith("count/5", Focus(host), StringComparison.Ordinal);
        host.PressKey(Key.Right);
        host.PressKey(Key.Space);
        Assert.True(host.Get<Toggle>("Game1Section/count/10").IsOn);
        Assert.False(host.Get<Toggle>("Game1Section/count/5").IsOn);

        var gm = host.Get<gameMan>("GameManager");
        // The toggles are one thing and the manager's settings another, so the choice is checked
        // there too before the round is started.
        Assert.Equal(["do", "re"], gm.noteDict.Keys.Order());
        Assert.Equal(10, gm.noteQuantity);
        TabTo(host, "Game1Section/Play");
        host.PressKey(Key.Enter);
        host.RunFrames(2);
        Assert.Equal("Game1", host.Runtime.CurrentScreen);
        Assert.False(host.QuitRequested);
    }

    /// <summary>
    /// Escape deals with one layer at a time: the first press closes the panel and hands the focus
    /// back to the button that opened it, and only the second asks to quit.
    /// </summary>
    [Fact]
    public void A_help_panel_opens_with_Enter_holds_the_keyboard_and_Escape_closes_it_before_it_quits()
    {
        using var host = GameHosts.Create("MainMenu");
        TabTo(host, "Game3Section/helpButton");
        host.PressKey(Key.Enter);
        Assert.True(host["infoPanels/infoGame3"].ActiveInHierarchy);
        Assert.EndsWith("infoGame3/close", Focus(host), StringComparison.Ordinal);
        // Tab and an arrow are both tried, because either could carry the focus to the menu behind
        // the panel.
        host.PressKey(Key.Tab);
        host.PressKey(Key.Right);
        Assert.EndsWith("infoGame3/close", Focus(host), StringComparison.Ordinal);

        host.PressKey(Key.Escape);
        Assert.False(host["infoPanels/infoGame3"].ActiveSelf);
        Assert.False(host.QuitRequested);
        Assert.EndsWith("Game3Section/helpButton", Focus(host), StringComparison.Ordinal);

        host.PressKey(Key.Escape);
        Assert.True(host.QuitRequested);
    }

    /// <summary>
    /// With no notes chosen, Enter on Play must end in an explanation and not in a round. Closing
    /// it puts the focus back on Play, ready for another try.
    /// </summary>
    [Fact]
    public void Play_with_no_notes_from_the_keyboard_shows_the_error_panel_whose_button_takes_Enter()
    {
        using var host = GameHosts.Create("MainMenu");
        TabTo(host, "Game1Section/Play");
        host.PressKey(Key.Enter);
        Assert.True(host["infoPanels/errorSelect1"].ActiveInHierarchy);
        Assert.EndsWith("errorSelect1/close", Focus(host), StringComparison.Ordinal);
        host.PressKey(Key.Enter);
        Assert.False(host["infoPanels/errorSelect1"].ActiveSelf);
        Assert.EndsWith("Game1Section/Play", Focus(host), StringComparison.Ordinal);
        Assert.Equal("MainMenu", host.Runtime.CurrentScreen);
    }

    /// <summary>
    /// The English texts are read with the panels still closed. The Spanish one is read after the
    /// language is changed in the running menu, so it also shows that texts already built are
    /// translated again.
    /// </summary>
    [Fact]
    public void The_help_panels_name_their_keys()
    {
        using var host = GameHosts.Create("MainMenu");
        Assert.Contains("arrows", host.TextOf("infoPanels/infoGame1/keys"), StringComparison.Ordinal);
        Assert.Contains("1 … 9, 0, - and =", host.TextOf("infoPanels/infoGame2/keys"), StringComparison.Ordinal);
        Assert.Contains("A W S E D F T G Y H U J", host.TextOf("infoPanels/infoGame3/keys"), StringComparison.Ordinal);
        host.Tap("MenuCanvas/Language/Spanish");
        host.RunFrames(1);
        host.Tap("Game3Section/helpButton");
        Assert.StartsWith("Teclas:", host.TextOf("infoPanels/infoGame3/keys"), StringComparison.Ordinal);
    }

    /// <summary>
    /// The account is created first so that signing in fails on the password. Two error panels then
    /// come up together, and Escape must take the front one first.
    /// </summary>
    [Fact]
    public void On_the_login_screen_Escape_closes_the_front_error_panel_then_the_other_then_quits()
    {
        using var cloud = new TestCloud();
        using var host = GameHosts.Create(cloud: cloud);
        CreateAccount(host, "ana@example.com");
        host.Start("Login");
        WaitForSetUp(host);
        SignIn(host, "ana@example.com", "not-the-password");
        Assert.True(host.RunUntil(() => Shown(host, "ErrorCanvas/LogError") && Shown(host, "ErrorCanvas/RegError")));
        // One more frame lets the focus move into the front panel before it is checked.
        host.RunFrames(1);
        Assert.Equal("ErrorCanvas/LogError/Close", Focus(host));

        host.PressKey(Key.Escape);
        Assert.False(Shown(host, "ErrorCanvas/LogError"));
        Assert.Equal("ErrorCanvas/RegError/Close", Focus(host));
        host.PressKey(Key.Enter);
        Assert.False(Shown(host, "ErrorCanvas/RegError"));
        Assert.False(host.QuitRequested);
        // With both panels gone the focus is back on the button that started the sign-in, and only
        // now does Escape reach the quit request.
        Assert.Equal("Canvas/SignIn/Go", Focus(host));

        host.PressKey(Key.Escape);
        Assert.True(host.QuitRequested);
    }

    /// <summary>
    /// Enter does two jobs: it opens the closed list and, once the list is open, takes the
    /// highlighted year and closes it. The focus must stay on the field afterwards, so that Tab
    /// goes on from there.
    /// </summary>
    [Fact]
    public void The_birth_year_is_chosen_from_the_keyboard()
    {
        using var host = GameHosts.Create("Login");
        TabTo(host, "Register/Born");
        host.PressKey(Key.Enter);
        var born = host.Get<Dropdown>("Canvas/Register/Born");
        Assert.True(born.IsOpen);
        host.PressKey(Key.Down);
        host.PressKey(Key.Down);
        host.PressKey(Key.Enter);
        Assert.False(born.IsOpen);
        Assert.Equal("2017", born.SelectedText);
        Assert.Equal("Canvas/Register/Born", Focus(host));
    }
}
