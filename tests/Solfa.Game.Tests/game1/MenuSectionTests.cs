/*
 * Checks the game 1 card of the main menu against the manager behind it. The tests tap controls by
 * path as a player would, then read both the toggles and the manager's own values, since the two
 * must agree from the first frame until Play is pressed. Label contrast and the help button are
 * covered too.
 */
using Solfa.Engine;
using Solfa.Engine.UI;
using Solfa.Game.Game1;
using Solfa.Game.Shell;
using static Solfa.Game.Tests.Game1.Game1Steps;

namespace Solfa.Game.Tests.Game1;

public class MenuSectionTests
{
    /// <summary>The main menu, whose first card holds the game 1 section.</summary>
    static HeadlessHost MenuWithSection() => GameHosts.Create("MainMenu");

    [Fact]
    public void The_section_starts_as_the_manager_does()
    {
        using var host = MenuWithSection();
        // No note is chosen at first, while count, difficulty and help each start with a choice
        // already made.
        foreach (var note in Notes.All) Assert.False(host.Get<Toggle>("Game1Section/notes/" + note.Label).IsOn);
        Assert.True(host.Get<Toggle>("Game1Section/count/5").IsOn);
        Assert.True(host.Get<Toggle>("Game1Section/difficulty/easy").IsOn);
        Assert.True(host.Get<Toggle>("Game1Section/help").IsOn);
        Assert.False(host.Get<Toggle>("Game1Section/readStaff").IsOn);
        Assert.False(Manager(host).getReadStaff());
        Assert.Equal("Falling notes", host.TextOf("Game1Section/title"));
        Assert.Equal(Notes.Do.Colour, host.Get<Image>("Game1Section/notes/DO/Checkmark").Tint);
    }

    [Fact]
    public void Tapping_the_section_chooses_and_Play_starts_the_round()
    {
        // Several taps undo or replace earlier ones: si is tapped twice and ends off, 10 replaces
        // 15, and help starts on, so a single tap turns it off.
        using var host = MenuWithSection();
        var gm = Manager(host);
        host.Tap("Game1Section/notes/DO");
        host.Tap("Game1Section/notes/SOL");
        host.Tap("Game1Section/notes/SI");
        host.Tap("Game1Section/notes/SI");
        host.Tap("Game1Section/count/15");
        host.Tap("Game1Section/count/10");
        host.Tap("Game1Section/difficulty/normal");
        host.Tap("Game1Section/help");
        host.Tap("Game1Section/readStaff");

        Assert.True(gm.getReadStaff());
        // Sorted before comparing, because a dictionary promises no key order.
        Assert.Equal(["do", "sol"], gm.noteDict.Keys.Order());
        Assert.Equal(10, gm.noteQuantity);
        Assert.False(host.Get<Toggle>("Game1Section/count/15").IsOn);
        Assert.False(host.Get<Toggle>("Game1Section/count/5").IsOn);
        Assert.Equal("normal", gm.getDificult());
        Assert.False(gm.getHelp());
        // An exclusive group keeps one on: tapping the chosen one again changes nothing.
        host.Tap("Game1Section/count/10");
        Assert.True(host.Get<Toggle>("Game1Section/count/10").IsOn);

        host.Tap("Game1Section/Play");
        Assert.True(host.RunUntil(() => host.Runtime.CurrentScreen == "Game1", maxGameSeconds: 1));
    }

    [Fact]
    public void Every_note_label_stays_readable_on_its_colour()
    {
        using var host = MenuWithSection();
        foreach (var note in Notes.All)
        {
            var path = "Game1Section/notes/" + note.Label;
            var label = host.Get<Text>(path + "/Label");
            var fill = host.Get<Image>(path + "/Checkmark").Tint;
            host.Tap(path);
            // Measured while the toggle is on, when the label lies on the note's colour; the
            // label's ink is read after the tap because the tap may change it.
            Assert.True(Game1Menu.Contrast(label.Color, fill) >= 3f, $"{note.Name} on: {Game1Menu.Contrast(label.Color, fill):0.00}");
            host.Tap(path);
            // The second tap switches the note off again, and the label must return to the normal
            // ink.
            Assert.Equal(Palette.Ink, label.Color);
        }
        // si's purple is where the dark ink failed most.
        Assert.Equal(Color.White, Game1Menu.InkOn(Notes.Si.Colour));
    }

    [Fact]
    public void The_help_button_opens_the_game_1_help()
    {
        using var host = MenuWithSection();
        host.Tap("Game1Section/helpButton");
        // The panel lies outside the section, so the button has to reach across the menu to open
        // it.
        Assert.True(host["infoPanels/infoGame1"].ActiveSelf);
    }
}
