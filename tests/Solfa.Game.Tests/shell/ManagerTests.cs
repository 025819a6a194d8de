/*
 * Drives the main menu and the games headless to check what must outlive a change of screen: the
 * single GameManager with the player's choices, the song, and the hints that appear only once. The
 * steps come from the MenuSteps extensions: ChooseTwo selects enough items for Play to open a
 * game, and BackToMenu returns by the way that game uses. The remaining tests cover the back key,
 * the banner's strip and the camera of Canvas2.
 */
using Solfa.Engine;
using Solfa.Game.Shell;

namespace Solfa.Game.Tests.Shell;

public class ManagerTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void After_games_1_and_2_one_manager_remains_with_its_choices_and_the_song_never_restarted(int game)
    {
        using var host = GameHosts.Create("MainMenu");
        var manager = host.Manager();
        host.ChooseTwo(game);
        host.ChooseTwo(3);
        var g3 = manager.Get<Game3man>()!;
        // ChooseTwo leaves noteCount alone, so the 4 read back at the end can only be this one.
        g3.noteCount = 4;

        // Nothing is chosen again between the rounds, so the second Play opens the game only if
        // the first round's choices survived.
        for (var round = 0; round < 2; round++)
        {
            host.Tap($"Game{game}Section/Play");
            Assert.Equal($"Game{game}", host.Runtime.CurrentScreen);
            // The menu canvas is a child of the surviving manager, so it has to be hidden during a
            // game and shown again afterwards.
            Assert.False(manager.Child("MenuCanvas")!.ActiveSelf);
            Assert.True(host.SongPlaying());

            host.BackToMenu(game);
            Assert.Equal("MainMenu", host.Runtime.CurrentScreen);
            Assert.Equal(1, host.ManagerCount());
            Assert.Same(manager, host.Manager());
            Assert.True(manager.Child("MenuCanvas")!.ActiveInHierarchy);
            Assert.Equal(1f, host.Runtime.Time.Scale);
        }
        if (game == 1) Assert.True(host.Get<Engine.UI.Toggle>("Game1Section/notes/RE").IsOn);
        else Assert.Equal(2, manager.Get<Game2Man>()!.totalPulses);
        // Keys "0" and "4" were put in by ChooseTwo(3); they are sorted here so that the order of
        // the notes does not matter.
        Assert.Equal([0, 4], g3.GetNotes().Order());
        Assert.Equal(4, g3.GetNoteCount());
        // Counts the starts of the song over both round trips: a restart on any return to the menu
        // would make it more than 1.
        Assert.Equal(1, host.SongStarts());
        Assert.True(host.SongPlaying());
    }

    [Fact]
    public void Game_3_pauses_the_song_and_one_manager_remains_after_it()
    {
        using var host = GameHosts.Create("MainMenu");
        host.ChooseTwo(3);
        host.Tap("Game3Section/Play");
        Assert.Equal("Game3", host.Runtime.CurrentScreen);
        Assert.False(host.SongPlaying());

        host.BackToMenu(3);
        Assert.Equal(1, host.ManagerCount());
        Assert.Equal(2, host.Manager().Get<Game3man>()!.totalNotes);
    }

    [Theory]
    [InlineData("MainMenu")]
    [InlineData("Game1")]
    [InlineData("Game2")]
    [InlineData("Game3")]
    [InlineData("Login")]
    public void The_back_key_quits_on_every_screen_once_the_menu_has_been_shown(string screen)
    {
        using var host = GameHosts.Create("MainMenu");
        // Start goes straight to the screen, without its Play button, so no items need to be
        // chosen first.
        if (screen != "MainMenu") host.Start(screen);
        Assert.Equal(screen, host.Runtime.CurrentScreen);
        Assert.False(host.QuitRequested);
        host.PressKey(Key.Escape);
        Assert.True(host.QuitRequested);
    }

    [Fact]
    public void The_back_key_quits_on_the_first_login_before_any_menu()
    {
        using var host = GameHosts.Create("Login");
        host.PressKey(Key.Escape);
        Assert.True(host.QuitRequested);
    }

    [Fact]
    public void The_help_arrow_shows_for_nine_seconds_once_per_run()
    {
        using var host = GameHosts.Create("MainMenu");
        var arrow = host["arrowhelp"];
        Assert.True(arrow.ActiveInHierarchy);
        // 8.9 seconds and then 0.2 more put the checks at 8.9 and 9.1, on either side of the
        // nine-second limit.
        host.Advance(8.9);
        Assert.True(arrow.ActiveSelf);
        host.Advance(0.2);
        Assert.False(arrow.ActiveSelf);

        host.ChooseTwo(2);
        host.Tap("Game2Section/Play");
        host.BackToMenu(2);
        host.Advance(1);
        // The arrow is looked up again by its path, so the check holds for the menu as it stands
        // after the return.
        Assert.False(host["arrowhelp"].ActiveSelf);
    }

    [Fact]
    public void The_banner_covers_nothing_of_the_main_menu_and_its_panels()
    {
        using var host = GameHosts.Create("MainMenu");
        host.WaitForBanner();
        // The help arrow is up for the first nine seconds, while the banner already shows.
        Assert.True(host["arrowhelp"].ActiveInHierarchy);
        // UnderTheBanner counts hidden controls and texts too, so closed panels are checked
        // without opening them.
        Assert.Empty(host.UnderTheBanner());
    }

    [Fact]
    public void More_games_shows_on_the_first_menu_of_a_device_and_never_again()
    {
        var prefs = new Preferences();
        using (var first = GameHosts.Create("MainMenu", prefs))
        {
            Assert.True(first["MoreGames"].ActiveSelf);
            Assert.Equal(1, prefs.GetInt("moregames"));
        }
        // Sharing prefs makes this the second start on the same device, where the stored
        // "moregames" keeps the panel away.
        using var next = GameHosts.Create("MainMenu", prefs);
        Assert.False(next["MoreGames"].ActiveSelf);
        Assert.Contains("Offline mode", next.Log);
    }

    [Fact]
    public void Canvas2_draws_through_the_screen_camera()
    {
        using var host = GameHosts.Create("MainMenu");
        Assert.Same(host.Get<Camera>("Main Camera"), host.Get<Engine.UI.Canvas>("Canvas2").Camera);
    }
}
