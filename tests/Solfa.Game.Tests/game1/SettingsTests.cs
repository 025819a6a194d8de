/*
 * Checks what the game 1 menu settings leave in the manager and when Play accepts them. The tests
 * open a menu host with a list of notes already chosen, call the manager's toggle methods
 * directly, then read its state, the host log or the current screen. Play needs at least two
 * chosen notes, so several cases sit right at that limit. The last test looks at the note
 * templates themselves, which noteDict refers to and the round copies.
 */
using Solfa.Engine;
using Solfa.Game.Game1;
using Solfa.Game.Shell;
using static Solfa.Game.Tests.Game1.Game1Steps;

namespace Solfa.Game.Tests.Game1;

public class SettingsTests
{
    [Fact]
    public void The_defaults_are_five_notes_easy_with_help_and_nothing_chosen()
    {
        using var host = Menu([]);
        var gm = Manager(host);
        Assert.Equal(5, gm.noteQuantity);
        Assert.Equal("easy", gm.getDificult());
        Assert.True(gm.getHelp());
        Assert.False(gm.gameEnded);
        Assert.Empty(gm.noteDict);
    }

    [Theory]
    [InlineData("")]
    [InlineData("sol")]
    public void Play_with_fewer_than_two_notes_shows_the_selection_error_and_stays(string notes)
    {
        // Removing empty entries turns "" into no notes at all; without it the split would give
        // one note with an empty name.
        using var host = Menu(notes.Split(',', StringSplitOptions.RemoveEmptyEntries));
        Manager(host).playButton();
        host.RunFrames(2);
        Assert.Equal("MainMenu", host.Runtime.CurrentScreen);
        Assert.True(host["infoPanels/errorSelect1"].ActiveSelf);
        Assert.Equal(-60f, host["Canvas2"].Transform.Position.Z);
        Assert.True(host["GameManager/MenuCanvas"].ActiveSelf);
    }

    [Fact]
    public void Three_notes_less_one_still_play()
    {
        // Three less one leaves two, the smallest choice that Play accepts.
        using var host = Menu(["do", "re", "mi"]);
        var gm = Manager(host);
        gm.ToggleRe(false);
        // A repeated report changes nothing either way.
        gm.ToggleRe(false);
        gm.ToggleDo(true);
        Assert.Equal(["do", "mi"], gm.noteDict.Keys.Order());
        Assert.Contains("do added", host.Log);
        // The prefix covers both "re added" and "re removed": this note logs neither, unlike do
        // here and si in the next test.
        Assert.DoesNotContain(host.Log, l => l.StartsWith("re ", StringComparison.Ordinal));
        Play(host);
        Assert.Equal("Game1", host.Runtime.CurrentScreen);
        Assert.False(host["GameManager/MenuCanvas"].ActiveSelf);
    }

    [Fact]
    public void The_chosen_notes_hold_the_templates_the_spawner_copies()
    {
        using var host = Menu(["sol", "si"]);
        var gm = Manager(host);
        // Same compares references: the dictionary must hold the template itself, not an equal
        // copy, so that a speed set through it reaches the notes made from that template.
        Assert.Same(host.Runtime.Resources.Template("SOL"), gm.noteDict["sol"]);
        Assert.Same(host.Runtime.Resources.Template("SI"), gm.noteDict["si"]);
        gm.ToggleSi(false);
        Assert.Contains("si removed", host.Log);
        Assert.Contains("sol added", host.Log);
    }

    [Fact]
    public void Un_choosing_a_note_lowers_the_count_that_Play_tests()
    {
        using var host = Menu(["do", "re"]);
        var gm = Manager(host);
        gm.ToggleRe(false);
        gm.playButton();
        host.RunFrames(2);
        Assert.Equal("MainMenu", host.Runtime.CurrentScreen);
        Assert.True(host["infoPanels/errorSelect1"].ActiveSelf);
        // And choosing it again counts it again.
        gm.ToggleRe(true);
        Play(host);
    }

    [Fact]
    public void A_toggle_switched_off_keeps_the_last_choice()
    {
        using var host = Menu([]);
        var gm = Manager(host);
        // Quantity and difficulty act like radio buttons: only a report of true sets a value, so
        // the false that follows leaves 15 and "noteasy" in place. Help is a plain switch, where
        // false does count.
        gm.ToggleFifteen(true);
        gm.ToggleFifteen(false);
        gm.ToggleNoteasy(true);
        gm.ToggleNoteasy(false);
        Assert.Equal(15, gm.noteQuantity);
        Assert.Equal("noteasy", gm.getDificult());
        Assert.Contains("15", host.Log);
        gm.ToggleHelp(false);
        Assert.False(gm.getHelp());
    }

    [Fact]
    public void Every_template_is_a_note_picture_with_a_head_trigger_on_the_note_layer()
    {
        using var host = Menu([]);
        foreach (var note in Notes.All)
        {
            var t = host.Runtime.Resources.Template(note.TemplatePath)!;
            Assert.Equal(Layers.Note, t.Layer);
            Assert.Equal(note.PicturePath, t.Get<Sprite>()!.PicturePath);
            Assert.True(File.Exists(Path.Combine(host.Runtime.Resources.Root, note.PicturePath + ".png")), note.PicturePath);
            Assert.Equal(Game1Templates.HeadRadius, t.Get<CircleCollider>()!.Radius);
            // OfType also matches derived classes such as fallDo, so Single demands exactly one
            // falling component of whatever kind on each template.
            var fall = Assert.Single(t.Components.OfType<FallingNote>());
            Assert.Equal(note.Name, fall.NoteName);
        }
    }
}
