/*
 * Checks the panels that Canvas2 lays over the main menu: the error shown when Play is pressed
 * with fewer than two items, and the help of each game. Opening a panel moves Canvas2 forward to Z
 * -60, and that is how the tests know it lies in front. The game 3 help also runs a timed
 * demonstration, which the later tests follow frame by frame: do at once, mi with the first arrow
 * after 90 frames, the second arrow after 180, and both hidden after 270.
 */
using Solfa.Engine;

namespace Solfa.Game.Tests.Shell;

public class PanelTests
{
    [Theory]
    [InlineData(1, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 0)]
    [InlineData(3, 1)]
    public void Play_with_fewer_than_two_items_shows_the_error_panel_brings_Canvas2_forward_and_changes_nothing_else(int game, int chosen)
    {
        using var host = GameHosts.Create("MainMenu");
        // The snapshot covers the advert layer too, so the banner must be up first; if it arrived
        // between the two snapshots it would count as a change.
        host.WaitForBanner();
        if (chosen == 1)
        {
            // Game 1 gets its single item through a toggle; for games 2 and 3 the count is set on
            // the manager directly.
            if (game == 1) host.Tap("Game1Section/notes/MI");
            else if (game == 2) host.Manager().Get<Solfa.Game.Shell.Game2Man>()!.totalPulses = 1;
            else host.Manager().Get<Solfa.Game.Shell.Game3man>()!.totalNotes = 1;
        }
        var before = host.Snapshot();
        var panel = $"Canvas2/infoPanels/errorSelect{game}";

        host.Tap($"Game{game}Section/Play");

        var after = host.Snapshot();
        Assert.Equal("MainMenu", host.Runtime.CurrentScreen);
        Assert.True(host[$"infoPanels/errorSelect{game}"].ActiveInHierarchy);
        Assert.Equal(-60, host["Canvas2"].Transform.Position.Z);
        // Picks the paths that are new or whose shown flag or local position differs. Canvas2 is
        // expected for its move forward and the panel for being switched on.
        var changed = after.Where(kv => !before.TryGetValue(kv.Key, out var b) || b != kv.Value).Select(kv => kv.Key).Order();
        Assert.Equal(new[] { "Canvas2", panel }.Order(), changed);
        Assert.True(host.BannerShowing());

        host.Tap($"infoPanels/errorSelect{game}/close");
        Assert.False(host[$"infoPanels/errorSelect{game}"].ActiveSelf);
        // Closing hides the panel only; Canvas2 keeps its forward position.
        Assert.Equal(-60, host["Canvas2"].Transform.Position.Z);

        host.ChooseTwo(game);
        host.Tap($"Game{game}Section/Play");
        Assert.Equal($"Game{game}", host.Runtime.CurrentScreen);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Each_help_button_opens_its_panel_in_front_and_its_button_closes_it(int game)
    {
        using var host = GameHosts.Create("MainMenu");
        host.Tap($"Game{game}Section/helpButton");
        var panel = host[$"infoPanels/infoGame{game}"];
        Assert.True(panel.ActiveInHierarchy);
        Assert.Equal(-60, host["Canvas2"].Transform.Position.Z);
        // The panel lies over the menu: a control under it cannot be pressed.
        host.Tap("Language/Spanish");
        // English still being on shows that the tap on the Spanish flag did not get through the
        // panel.
        Assert.True(host.Get<Engine.UI.Toggle>("Language/English").IsOn);
        host.Tap($"infoPanels/infoGame{game}/close");
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void Help_panels_work_again_after_a_return_from_a_game()
    {
        using var host = GameHosts.Create("MainMenu");
        host.ChooseTwo(2);
        host.Tap("Game2Section/Play");
        host.BackToMenu(2);
        host.Tap("Game2Section/helpButton");
        Assert.True(host["infoPanels/infoGame2"].ActiveInHierarchy);
        host.Tap("infoPanels/infoGame2/close");
        Assert.False(host["infoPanels/infoGame2"].ActiveSelf);
    }

    /// <summary>
    /// Counts the one-shot plays of a note's clip at full scale; the same clip played at another
    /// scale is left out.
    /// </summary>
    static int Plays(HeadlessHost host, int note) => host.Sounds.Count(s => s.Kind == SoundKind.Once && s.Clip == $"Sounds/notes/{note}" && s.Scale == 1f);

    [Fact]
    public void The_game_3_help_plays_do_then_points_and_plays_mi_then_points_again_then_hides_the_arrows()
    {
        using var host = GameHosts.Create("MainMenu");
        var up = host["infoPanels/infoGame3/notes/g3arrow_up"];
        var up2 = host["infoPanels/infoGame3/notes/g3arrow_up2"];
        host.Tap("Game3Section/helpButton");
        Assert.Equal(1, Plays(host, 0));
        Assert.False(up.ActiveSelf);

        // These 89 frames and the single one after them pin the change to frame 90 exactly:
        // neither earlier nor later passes.
        host.RunFrames(89);
        Assert.False(up.ActiveSelf);
        Assert.Equal(0, Plays(host, 4));
        host.RunFrames(1);
        Assert.True(up.ActiveInHierarchy);
        Assert.Equal(1, Plays(host, 4));
        Assert.False(up2.ActiveSelf);

        host.RunFrames(90);
        Assert.True(up2.ActiveInHierarchy);
        host.RunFrames(89);
        Assert.True(up.ActiveSelf && up2.ActiveSelf);
        host.RunFrames(1);
        Assert.False(up.ActiveSelf);
        Assert.False(up2.ActiveSelf);
        Assert.Equal(["0", "4"], host.Log.Where(l => l is "0" or "4"));
    }

    [Fact]
    public void Closing_the_game_3_help_at_once_still_plays_mi_on_time()
    {
        using var host = GameHosts.Create("MainMenu");
        host.Tap("Game3Section/helpButton");
        host.Tap("infoPanels/infoGame3/close");
        Assert.False(host["infoPanels/infoGame3"].ActiveSelf);
        // A tap takes two frames itself, so closing the panel has used 2 of the 90; 87 more make
        // 89, one short of mi.
        host.RunFrames(87);
        Assert.Equal(0, Plays(host, 4));
        host.RunFrames(1);
        Assert.Equal(1, Plays(host, 4));
    }

    [Fact]
    public void Two_openings_within_a_second_and_a_half_run_two_demonstrations_side_by_side()
    {
        using var host = GameHosts.Create("MainMenu");
        host.Tap("Game3Section/helpButton");
        host.Tap("infoPanels/infoGame3/close");
        // The first run is 30 frames old when the second starts: 2 for the closing tap, these 26,
        // and 2 for the tap that opens the help again.
        host.RunFrames(26);
        host.Tap("Game3Section/helpButton");
        Assert.Equal(2, Plays(host, 0));

        // The first run started 30 frames before the second.
        host.RunFrames(59);
        Assert.Equal(0, Plays(host, 4));
        host.RunFrames(1);
        Assert.Equal(1, Plays(host, 4));
        // The first mi came at frame 90 of the first run, which is frame 60 of the second; 29 more
        // make 89, and the next frame brings the second mi.
        host.RunFrames(29);
        Assert.Equal(1, Plays(host, 4));
        host.RunFrames(1);
        Assert.Equal(2, Plays(host, 4));
    }

    [Fact]
    public void A_demonstration_left_behind_by_a_game_ends_without_playing_mi()
    {
        using var host = GameHosts.Create("MainMenu");
        host.ChooseTwo(2);
        host.Tap("Game3Section/helpButton");
        host.Tap("infoPanels/infoGame3/close");
        host.Tap("Game2Section/Play");
        Assert.Equal("Game2", host.Runtime.CurrentScreen);
        // Five seconds are well past the second and a half after which mi would have played. The
        // error check also catches a demonstration that fails after its menu is gone.
        host.Advance(5);
        Assert.Equal(0, Plays(host, 4));
        Assert.DoesNotContain(host.Lines, l => l.Level == LogLevel.Error);
    }
}
