/*
 * Follows the round screen from its first frame through the frozen end panels to a new round or
 * the menu. Most tests set up choices with the Game1Steps helpers, run until "Game ended" is
 * logged and then inspect panels, labels and the log. The score lives in the "Score" label, so a
 * test can write it there and see it carried to the end panel. The manager's choices must survive
 * each change of screen, while time, stopped at the end of a round, must run again afterwards.
 */
using Solfa.Engine;
using Solfa.Engine.UI;
using Solfa.Game.Game1;
using Solfa.Game.Tests.Shell;
using static Solfa.Game.Tests.Game1.Game1Steps;

namespace Solfa.Game.Tests.Game1;

public class RoundScreenTests
{
    /// <summary>
    /// Asks for visibility in the hierarchy, so a panel also counts as hidden when only its parent
    /// is switched off.
    /// </summary>
    static bool Shown(HeadlessHost host, string path) => host[path].ActiveInHierarchy;

    [Fact]
    public void The_round_starts_with_the_rocket_sound_the_staff_and_the_rocket_and_no_end_panel()
    {
        using var host = Round(["do", "re"]);
        Assert.Contains(host.Sounds, s => s.Clip == "Sounds/rocket" && s.Scale == 0.3f && s.Volume == 0.2f);
        Assert.True(Shown(host, "pentagrama"));
        Assert.True(Shown(host, "player"));
        foreach (var panel in new[] { "panelMenu", "gameScorePanel", "userLB", "globalLB" }) Assert.False(Shown(host, panel), panel);
        Assert.Equal("0", host.TextOf("Score"));
        Assert.Equal(1f, host.Runtime.Time.Scale);
        // The manager and its menu canvas are still there during the round, so the canvas has to
        // be switched off explicitly.
        Assert.False(host.Runtime.FindAny("GameManager/MenuCanvas")!.ActiveSelf);
    }

    [Fact]
    public void At_33_seconds_an_easy_round_freezes_and_shows_the_difficulty_and_the_score()
    {
        using var host = Round(["do", "re"], "easy", 5);
        // Taken once the round has started, so time spent in the menu does not count towards the
        // 33 seconds.
        var start = host.Runtime.Time.Now;
        // Out of the fall lanes, so no catch or wrong touch alters the 4 written below.
        ParkRocket(host);
        host.Advance(12);
        host.Get<Text>("Score").Value = "4";
        var falling = FallingNotes(host);
        Assert.NotEmpty(falling);

        Assert.True(host.RunUntil(() => host.Log.Contains("Game ended"), maxGameSeconds: 25));
        // The lower bound forgives only rounding. The upper one allows two and a half frames of
        // 1/60 s for the step in which the end is noticed.
        Assert.InRange(host.Runtime.Time.Now - start, 33.0 - 1e-6, 33.0 + 2.5 / 60);
        Assert.Equal(0f, host.Runtime.Time.Scale);
        Assert.True(Shown(host, "panelMenu"));
        Assert.True(Shown(host, "gameScorePanel"));
        Assert.False(Shown(host, "pentagrama"));
        Assert.False(Shown(host, "player"));
        Assert.Equal("Easy", host.TextOf("difText"));
        Assert.Equal("4", host.TextOf("scoreText"));

        // Frozen: what still falls stands still and is never scored.
        var left = FallingNotes(host).Select(n => n.Transform.Position).ToList();
        // Time's scale is 0 here, so these five seconds must neither move a note nor end the round
        // a second time.
        host.Advance(5);
        Assert.Equal(left, FallingNotes(host).Select(n => n.Transform.Position));
        Assert.Equal("4", host.TextOf("Score"));
        Assert.Single(host.Log, l => l == "Game ended");
        // The score is above zero, so the praise is shown; a score of 0 brings up the other text.
        Assert.True(Shown(host, "panelMenu/wellDone"));
        Assert.False(Shown(host, "panelMenu/tryAgain"));
    }

    [Theory]
    [InlineData("normal", "Normal", "Normal")]
    [InlineData("noteasy", "Hard", "Difícil")]
    public void The_end_panel_names_the_difficulty_as_the_menu_does_in_the_players_language(string dificult, string english, string spanish)
    {
        using var host = Round(["fa", "la"], dificult, 5);
        Assert.True(host.RunUntil(() => host.Log.Contains("Game ended"), maxGameSeconds: 30));
        // Both languages are set while the panel is up, so the test does not depend on the
        // starting language and shows that the label is translated anew.
        host.Runtime.Localization.SetLanguage(Languages.English);
        Assert.Equal(english, host.TextOf("difText"));
        host.Runtime.Localization.SetLanguage(Languages.Spanish);
        Assert.Equal(spanish, host.TextOf("difText"));
        // Nothing caught: a gentle "try again" instead of praise.
        host.RunFrames(1);
        Assert.Equal("0", host.TextOf("scoreText"));
        Assert.True(Shown(host, "panelMenu/tryAgain"));
        Assert.False(Shown(host, "panelMenu/wellDone"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_help_label_shows_only_with_help_on(bool help)
    {
        var prefs = new Preferences();
        prefs.SetInt("offline", 1);
        // Built from Menu rather than Round because the help setting has to be made between
        // choosing the notes and pressing Play.
        using var host = Menu(["do", "re"], prefs);
        Manager(host).ToggleHelp(help);
        Play(host);
        NoseAt(host, 0, BandOf("re"));
        host.RunFrames(2);

        // The zones write the label either way; only its visibility follows the setting.
        Assert.Equal("RE", host.TextOf("helpText"));
        Assert.Equal(help, host.Get<Text>("helpText").Enabled);
        Assert.Equal(help, host.Get<Image>("helpBadge").Enabled);
    }

    [Fact]
    public void The_debug_log_tells_the_choices_and_the_round_in_order()
    {
        var prefs = new Preferences();
        prefs.SetInt("offline", 1);
        // Starts with no notes chosen, so that the toggles below are the ones that write the
        // expected lines, in this order.
        using var host = Menu([], prefs);
        var gm = Manager(host);
        gm.ToggleDo(true);
        gm.ToggleRe(true);
        gm.ToggleSol(true);
        gm.ToggleSol(false);
        gm.ToggleHelp(false);
        gm.ToggleTen(true);
        gm.ToggleFive(true);
        gm.ToggleNormal(true);
        Play(host);
        // With the nose in the do band, the dropped do is a catch and the dropped re a wrong
        // touch, which gives "RIGTH" and then "FAIL".
        NoseAt(host, 0, BandOf("do"));
        DropOnRocket(host, "do");
        DropOnRocket(host, "re");
        // Out of the notes' way, so that each one reaches the limit.
        NoseAt(host, 8, BandOf("do"));
        Assert.True(host.RunUntil(() => host.Log.Contains("Game ended"), maxGameSeconds: 40));
        host.RunFrames(1);

        var log = host.Log.ToList();
        var at = 0;
        foreach (var line in new[]
        {
            "do added", "sol added", "sol removed", "False", "False", "10", "5", "Cambiando veloc", "Cambiando veloc",
            "False", "Game 1: round starts", "Falling notes: start", "Cambiando veloc", "Cambiando veloc",
            "RIGTH", "+1 POINTS", "FAIL", "Launching note", "LIMIT", "Falling notes: all launched", "Game ended", "Offline mode",
        })
        {
            // Each search starts just after the previous match. Other lines may lie between two
            // matches, but repeated entries such as the two "False" each need a line of their own.
            var next = log.IndexOf(line, at);
            Assert.True(next >= 0, $"\"{line}\" missing after line {at}: {string.Join(" | ", log.Skip(at))}");
            at = next + 1;
        }
        // The loop above would accept a gap, so this checks separately that the points line
        // follows the catch directly.
        Assert.Equal("+1 POINTS", log[log.IndexOf("RIGTH") + 1]);
        // The two notes dropped by hand bypass the launcher and end on the rocket, so both counts
        // equal the five notes chosen.
        Assert.Equal(5, log.Count(l => l == "Launching note"));
        Assert.Equal(5, log.Count(l => l == "LIMIT"));
        // Choosing re leaves no line of this form, although do and sol each log theirs.
        Assert.DoesNotContain(log, l => l.StartsWith("re ", StringComparison.Ordinal));
    }

    [Fact]
    public void Play_again_starts_a_fresh_round_with_the_same_choices_without_the_menu()
    {
        using var host = Round(["do", "mi"], "noteasy", 5);
        Assert.True(host.RunUntil(() => host.Log.Contains("Game ended"), maxGameSeconds: 30));
        // A score other than 0, so that the reset in the new round can be seen.
        host.Get<Text>("Score").Value = "2";
        host.Tap("panelMenu/playAgain");
        // The log keeps the first round's line, so the second start is recognised by a count of
        // two; merely looking for the line would succeed at once.
        Assert.True(host.RunUntil(() => host.Log.Count(l => l == "Game 1: round starts") == 2, maxGameSeconds: 1));
        Assert.Equal("Game1", host.Runtime.CurrentScreen);
        Assert.Equal(1f, host.Runtime.Time.Scale);
        Assert.Equal("0", host.TextOf("Score"));
        Assert.False(Shown(host, "panelMenu"));
        Assert.False(host.Runtime.FindAny("GameManager/MenuCanvas")!.ActiveSelf);
        // The manager is carried over with its choices, but its end-of-round flag must be cleared
        // for the new round.
        Assert.False(Manager(host).gameEnded);
        Assert.Equal(["do", "mi"], Manager(host).noteDict.Keys.Order());
        Assert.Equal("noteasy", Manager(host).getDificult());
    }

    [Fact]
    public void The_help_badge_stands_right_of_every_fall_lane()
    {
        using var host = Round(["do", "re"]);
        // The nose has to be in a band for the badge to have a note to name; x = 4.5 puts the
        // rocket near the rightmost lanes as well.
        NoseAt(host, 4.5f, BandOf("re"));
        host.RunFrames(1);
        var badge = host.Get<UiRect>("Canvas/helpBadge");
        Assert.True(host.Get<Image>("Canvas/helpBadge").Enabled);
        var cam = host.Runtime.MainCamera()!;
        // The widest lane: a note spawned at x = 5, its picture reaching 52 design px right of its head.
        var laneEnd = cam.WorldToScreen(new System.Numerics.Vector3(5f, 0, 0)).X + 52;
        Assert.True(badge.ScreenRect.X > laneEnd, $"badge at {badge.ScreenRect.X}, lanes end at {laneEnd}");
        // Being clear of the lanes is not enough: the badge must also fit on the screen with its
        // whole width.
        Assert.True(badge.ScreenRect.X + badge.Width <= Screen.DesignWidth);
    }

    [Fact]
    public void Reading_the_staff_notes_fall_plain_and_the_badge_names_a_note_only_after_its_catch()
    {
        var prefs = new Preferences();
        prefs.SetInt("offline", 1);
        using var host = Menu(["do", "re"], prefs);
        // Set before Play, since the round takes its choices from the manager.
        Manager(host).ToggleReadStaff(true);
        Play(host);
        // Long enough for the first note to be launched and too short for the second, so exactly
        // one is falling.
        host.Advance(2.1);
        var falling = Assert.Single(FallingNotes(host));
        Assert.Equal(gameManPlain, falling.Entity.Get<Sprite>()!.Picture!.Path);
        // Removed so that it cannot touch the rocket; the score of 1 further down then comes from
        // the dropped note alone.
        host.Runtime.Destroy(falling.Entity);

        NoseAt(host, 0, BandOf("do"));
        // The text is written on entering the band even in this mode. What keeps the answer hidden
        // is that the badge stays disabled.
        Assert.Equal("DO", host.TextOf("helpText"));
        host.RunFrames(1);
        Assert.False(host.Get<Image>("Canvas/helpBadge").Enabled, "the badge gives the answer away");

        DropOnRocket(host, "do");
        host.RunFrames(1);
        Assert.Equal("1", host.TextOf("Score"));
        Assert.True(host.Get<Image>("Canvas/helpBadge").Enabled, "the badge names the note just caught");
        // Goes a tenth of a second past the reveal time, after which the badge must hide again
        // although the rocket is still in the band.
        host.Advance(HelpBadge.RevealSeconds + 0.1);
        Assert.False(host.Get<Image>("Canvas/helpBadge").Enabled);
    }

    /// <summary>
    /// Refers to the manager's own constant, so the expected picture follows if it changes. The
    /// name is written in full because Solfa.Game.Shell is not imported here.
    /// </summary>
    const string gameManPlain = Solfa.Game.Shell.gameMan.PlainNotePicture;

    [Fact]
    public void Without_reading_the_staff_notes_fall_in_their_colours()
    {
        using var host = Round(["do", "re"]);
        host.Advance(2.1);
        var falling = Assert.Single(FallingNotes(host));
        // Either chosen note may come first, so the expected picture is looked up from the note
        // that actually fell.
        Assert.Equal(Notes.ByName(falling.NoteName)!.PicturePath, falling.Entity.Get<Sprite>()!.Picture!.Path);
    }

    [Fact]
    public void Offline_the_score_panel_buttons_wear_the_disabled_skin_and_their_labels_fade()
    {
        using var host = Round(["do", "re"], "noteasy", 5, offline: 1);
        Assert.True(host.RunUntil(() => host.Log.Contains("Game ended"), maxGameSeconds: 30));
        var image = host.Get<Image>("gameScorePanel/myPoints");
        Assert.NotNull(image.DisabledPicture);
        Assert.False(image.DisabledPicture!.IsEmpty);
        // Collected only after the round has ended, when the panels are up and their nodes carry
        // the final state.
        var nodes = host.Runtime.UiNodes();
        // The text is a child of the button and must count as disabled along with it. The menu
        // button's text, checked last, shows that this does not spread to other panels.
        Assert.True(nodes.Single(n => n.Entity == host["gameScorePanel/myPoints/Text"]).Disabled);
        Assert.True(nodes.Single(n => n.Entity == host["gameScorePanel/leaderboard"]).Disabled);
        Assert.False(nodes.Single(n => n.Entity == host["panelMenu/toMenu/Text"]).Disabled);
    }

    [Theory]
    [InlineData(1, false, "Offline mode")]
    [InlineData(0, true, "ONline mode")]
    public void The_score_panel_buttons_work_only_for_a_signed_in_player(int offline, bool interactable, string line)
    {
        // The test performs no sign-in, so it is the "offline" preference that switches the
        // buttons here.
        using var host = Round(["do", "re"], "noteasy", 5, offline: offline);
        Assert.True(host.RunUntil(() => host.Log.Contains("Game ended"), maxGameSeconds: 30));
        Assert.Contains(line, host.Log);
        // The two are myPoints and leaderboard; a button added to this panel would need the count
        // changed.
        var buttons = Runtime.ButtonsOf(host["gameScorePanel"]);
        Assert.Equal(2, buttons.Count);
        Assert.All(buttons, b => Assert.Equal(interactable, b.Interactable));
        // The way back is always open; offline players are told why the others are not.
        Assert.True(host.Get<Button>("panelMenu/toMenu").Interactable);
        Assert.Equal(!interactable, host.Get<Text>("gameScorePanel/signInNote").Enabled);
    }

    [Theory]
    [InlineData("toMainMenu")]
    [InlineData("toMainMenu2")]
    [InlineData("toMainMenuFromLB")]
    public void Every_way_back_shows_the_menu_and_the_banner_with_time_running(string way)
    {
        var prefs = new Preferences();
        prefs.SetInt("offline", 1);
        using var host = Menu(["mi", "fa"], prefs);
        // The banner must have loaded before the round starts, otherwise its absence during play
        // would prove nothing.
        host.WaitForBanner();
        Choose(Manager(host), "noteasy", 5);
        Play(host);
        Assert.False(host.BannerShowing());
        Assert.True(host.RunUntil(() => host.Log.Contains("Game ended"), maxGameSeconds: 30));
        // Confirms that time is stopped first, so the later check for 1 really shows the way back
        // restarting it.
        Assert.Equal(0f, host.Runtime.Time.Scale);

        // The handlers are called directly rather than through taps, so each way is tested apart
        // from the panel its button sits on.
        var play = host.Get<PlayGame>("PlayGame");
        switch (way)
        {
            case "toMainMenu": play.toMainMenu(); break;
            case "toMainMenu2": play.toMainMenu2(); break;
            default: play.toMainMenuFromLB(); break;
        }
        // At once, while the round screen is still up.
        Assert.True(host["GameManager/MenuCanvas"].ActiveSelf);
        Assert.Equal(1f, host.Runtime.Time.Scale);
        Assert.True(host.BannerShowing());
        // Only the way back from the leaderboard writes this line; the other two must not.
        Assert.Equal(way == "toMainMenuFromLB", host.Log.Contains("quitandoLB"));
        host.RunFrames(1);
        Assert.Equal("MainMenu", host.Runtime.CurrentScreen);
    }

    [Theory]
    [InlineData("panelMenu/toMenu")]
    public void Offline_the_way_back_opens_the_menu_with_time_running_and_the_same_choices(string button)
    {
        // Ten notes and noteasy differ from the menu's starting choices of 5 and easy, so a menu
        // that had been reset would be noticed.
        using var host = Round(["do", "re"], "noteasy", 10, offline: 1);
        Assert.True(host.RunUntil(() => host.Log.Contains("Game ended"), maxGameSeconds: 60));
        // A score of 0 sends nothing in any case. With 3, the missing error line shows that being
        // offline prevents the attempt.
        host.Get<Text>("Score").Value = "3";
        host.Tap(button);
        Assert.True(host.RunUntil(() => host.Runtime.CurrentScreen == "MainMenu", maxGameSeconds: 1));
        Assert.Equal(1f, host.Runtime.Time.Scale);
        Assert.True(host["GameManager/MenuCanvas"].ActiveSelf);
        Assert.DoesNotContain("error updating cloud", host.Log);
        var gm = Manager(host);
        Assert.Equal(10, gm.noteQuantity);
        Assert.Equal("noteasy", gm.getDificult());
        Assert.Equal(["do", "re"], gm.noteDict.Keys.Order());
    }
}
