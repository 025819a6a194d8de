/*
 * Checks the game 3 card on the main menu together with Game3man, which keeps the choices made on
 * it. Most tests tap toggles through Menu and Choose and then read the manager's getters, so the
 * path from toggle to handler to stored value is covered as a whole. Others call the handlers
 * directly, to send reports in an order that taps would not give. The last test goes through a
 * game and back, because the choices have to outlive the menu screen.
 */
using Solfa.Engine;
using Solfa.Engine.UI;
using Solfa.Game.Game3;
using Solfa.Game.Tests.Shell;
using static Solfa.Game.Tests.Game3.Game3Steps;

namespace Solfa.Game.Tests.Game3;

public class SettingsTests
{
    [Fact]
    public void The_card_starts_as_the_manager_does_nothing_chosen_two_notes_five_rounds_no_do_first()
    {
        using var host = Menu([]);
        var g3 = Manager(host);
        Assert.Equal((0, 2, 5, false), (g3.totalNotes, g3.GetNoteCount(), g3.GetRounds(), g3.GetHearDo()));
        Assert.Empty(g3.GetNotes());
        Assert.All(ChromaticNotes.All, n => Assert.False(host.Get<Toggle>(ToggleOf(n.Index)).IsOn));
        Assert.True(host.Get<Toggle>("Game3Section/count/2").IsOn);
        Assert.True(host.Get<Toggle>("Game3Section/rounds/5").IsOn);
        Assert.False(host.Get<Toggle>("Game3Section/hearDo").IsOn);
        // In note index order, and every label is the note's own.
        var labels = ChromaticNotes.All.Select(n => host.TextOf(ToggleOf(n.Index) + "/Label"));
        Assert.Equal(["do", "do♯", "re", "re♯", "mi", "fa", "fa♯", "sol", "sol♯", "la", "la♯", "si"], labels);
    }

    /// <summary>
    /// What counts is the number left after the second taps: "1,3,6,8,10" less "3,6,8" leaves two
    /// notes and the game opens, while "0,4" less "4" leaves one and the error panel shows.
    /// </summary>
    [Theory]
    // notes switched on (then off, after the "|"), what Play does
    [InlineData("", "", false)]
    [InlineData("7", "", false)]
    [InlineData("0,4", "4", false)]
    [InlineData("0,4", "", true)]
    [InlineData("1,3,6,8,10", "3,6,8", true)]
    [InlineData("0,1,2,3,4,5,6,7,8,9,10,11", "", true)]
    public void Play_needs_two_notes_or_more(string on, string off, bool starts)
    {
        using var host = Menu(Parse(on));
        foreach (var n in Parse(off)) host.Tap(ToggleOf(n));
        var chosen = Parse(on).Except(Parse(off)).ToArray();
        Assert.Equal(chosen.Order(), Manager(host).GetNotes().Order());
        Assert.Equal(chosen.Length, Manager(host).totalNotes);

        host.Tap("Game3Section/Play");
        host.RunFrames(2);
        Assert.Equal(starts ? "Game3" : "MainMenu", host.Runtime.CurrentScreen);
        // The menu's panels are gone with the menu once the game opens.
        if (!starts) Assert.True(host["infoPanels/errorSelect3"].ActiveSelf);
        // The song stops only when the game opens; a refused Play leaves it running.
        Assert.Equal(starts, !host.SongPlaying());
    }

    /// <summary>
    /// Dropping empty entries turns "" into an empty array, where int.Parse would throw on the
    /// empty piece.
    /// </summary>
    static int[] Parse(string list) => [.. list.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse)];

    [Fact]
    public void Choosing_a_note_plays_it_on_the_menu_bank_and_logs_it_removing_is_silent()
    {
        using var host = Menu([]);
        var before = host.Sounds.Count;
        host.Tap(ToggleOf(4));
        host.Tap(ToggleOf(10));
        var played = host.Sounds.Skip(before).ToList();
        Assert.Equal(["Sounds/notes/4", "Sounds/notes/10"], played.Select(s => s.Clip));
        // The menu plays through the GameManager player, not the AudioG3 player of the round, so
        // NoteSounds would not find these.
        Assert.All(played, s => Assert.Equal(("GameManager", 1f), (s.Player, s.Scale)));
        Assert.True(host.SongPlaying());
        Assert.Contains("Mi added", host.Log);
        Assert.Contains("las added", host.Log);

        before = host.Sounds.Count;
        host.Tap(ToggleOf(10));
        Assert.Equal(before, host.Sounds.Count);
        Assert.Contains("las fuera", host.Log);
        Assert.Equal([4], Manager(host).GetNotes());
    }

    /// <summary>
    /// The total must follow the set of chosen notes and not the number of calls: re on twice still
    /// gives 1, si off without being on takes nothing away, and re off twice gives 0, not -1.
    /// </summary>
    [Fact]
    public void Repeated_reports_of_a_toggle_never_move_the_count_away_from_the_choice()
    {
        using var host = Menu([2]);
        var g3 = Manager(host);
        var before = host.Sounds.Count;
        g3.ToggleRe(true);
        // Heard again, counted once.
        Assert.Equal("Sounds/notes/2", Assert.Single(host.Sounds.Skip(before)).Clip);
        g3.ToggleSi(false);
        Assert.Equal(1, g3.totalNotes);
        Assert.DoesNotContain("si fuera", host.Log);
        g3.ToggleRe(false);
        g3.ToggleRe(false);
        Assert.Equal(0, g3.totalNotes);
        Assert.Empty(g3.GetNotes());
    }

    /// <summary>
    /// Each row changes one group and expects the other at its starting value, 2 notes or 5 rounds.
    /// </summary>
    [Theory]
    [InlineData("count", "3", 3, 5)]
    [InlineData("count", "5", 5, 5)]
    [InlineData("rounds", "10", 2, 10)]
    [InlineData("rounds", "30", 2, 30)]
    public void Each_group_is_exclusive_and_the_last_toggle_on_wins(string group, string option, int count, int rounds)
    {
        using var host = Menu([]);
        Choose(host, $"{group}/{option}");
        // The option toggles are direct children named after their value, so the list of those
        // switched on must hold just the tapped name.
        var on = host.Runtime.FindAny("Game3Section/" + group)!.Children.Where(c => c.Get<Toggle>() is { IsOn: true }).Select(c => c.Name);
        Assert.Equal([option], on);
        // Tapping the toggle that is on leaves it on.
        Choose(host, $"{group}/{option}");
        Assert.True(host.Get<Toggle>($"Game3Section/{group}/{option}").IsOn);
        Assert.Equal((count, rounds), (Manager(host).GetNoteCount(), Manager(host).GetRounds()));
    }

    /// <summary>
    /// Switching off must not reset the value. Otherwise, when one toggle of a group replaces
    /// another, the result would depend on which of the two reported last.
    /// </summary>
    [Fact]
    public void A_handler_switched_off_keeps_its_value()
    {
        using var host = Menu([]);
        var g3 = Manager(host);
        g3.ToggleFour(true);
        g3.ToggleFour(false);
        g3.ToggleRoundFifteen(true);
        g3.ToggleRoundFifteen(false);
        Assert.Equal((4, 15), (g3.GetNoteCount(), g3.GetRounds()));
    }

    [Fact]
    public void GetNotes_returns_a_new_array_of_the_chosen_indices()
    {
        using var host = Menu([0, 4, 7]);
        var g3 = Manager(host);
        var notes = g3.GetNotes();
        Assert.Equal([0, 4, 7], notes.Order());
        // Overwriting the returned array must not reach the manager's own choice, which a second
        // call then shows unchanged.
        notes[0] = 11;
        Assert.Equal([0, 4, 7], g3.GetNotes().Order());
        // The dictionary is keyed by the note index written as text, with the same index as value.
        Assert.Equal(new Dictionary<string, int> { ["0"] = 0, ["4"] = 4, ["7"] = 7 }, g3.noteDict);
    }

    [Fact]
    public void The_choices_survive_a_game_and_the_menu_shows_them_again()
    {
        // Count, rounds and hearDo all differ from their starting values of 2, 5 and false, so a
        // manager reset on the way back to the menu would show.
        using var host = NewGame([1, 5, 9], count: 4, rounds: 15, hearDo: true);
        Play3(host).LeaveGame();
        Assert.True(host.RunUntil(() => host.Runtime.CurrentScreen == "MainMenu", maxGameSeconds: 1));
        host.RunFrames(1);
        var g3 = Manager(host);
        Assert.Equal([1, 5, 9], g3.GetNotes().Order());
        Assert.Equal((4, 15, true), (g3.GetNoteCount(), g3.GetRounds(), g3.GetHearDo()));
        Assert.True(host.Get<Toggle>(ToggleOf(5)).IsOn);
        Assert.True(host.Get<Toggle>("Game3Section/count/4").IsOn);
        Assert.True(host.Get<Toggle>("Game3Section/rounds/15").IsOn);
        Assert.True(host.SongPlaying());
    }
}
