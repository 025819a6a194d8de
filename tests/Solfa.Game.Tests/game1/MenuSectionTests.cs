using Solfa.Engine;
using Solfa.Engine.UI;
using Solfa.Game.Game1;
using Solfa.Game.Shell;
using static Solfa.Game.Tests.Game1.Game1Steps;

namespace Solfa.Game.Tests.Game1;

public class MenuSectionTests
{
    /// <summary>The main menu with the game 1 section placed in the menu canvas.</summary>
    static HeadlessHost MenuWithSection()
    {
        var host = GameHosts.Create("MainMenu");
        var existing = host.Runtime.FindAny("game1Section");
        if (existing == null)
        {
            var section = Ui.Group("game1Section", 40, 200, Game1Menu.Width, Game1Menu.Height);
            Game1Menu.Section(section, Manager(host));
            host["GameManager/MenuCanvas"].AddChild(section);
            host.RunFrames(1);
        }
        return host;
    }

    [Fact]
    public void The_section_starts_as_the_manager_does()
    {
        using var host = MenuWithSection();
        foreach (var note in Notes.All) Assert.False(host.Get<Toggle>("game1Section/notes/" + note.Label).IsOn);
        Assert.True(host.Get<Toggle>("game1Section/count/5").IsOn);
        Assert.True(host.Get<Toggle>("game1Section/difficulty/easy").IsOn);
        Assert.True(host.Get<Toggle>("game1Section/help").IsOn);
        Assert.Equal("Falling notes", host.TextOf("game1Section/title"));
        Assert.Equal(Notes.Do.Colour, host.Get<Image>("game1Section/notes/DO/Checkmark").Tint);
    }

    [Fact]
    public void Tapping_the_section_chooses_and_Play_starts_the_round()
    {
        using var host = MenuWithSection();
        var gm = Manager(host);
        host.Tap("game1Section/notes/DO");
        host.Tap("game1Section/notes/SOL");
        host.Tap("game1Section/notes/SI");
        host.Tap("game1Section/notes/SI");
        host.Tap("game1Section/count/15");
        host.Tap("game1Section/count/10");
        host.Tap("game1Section/difficulty/normal");
        host.Tap("game1Section/help");

        Assert.Equal(["do", "sol"], gm.noteDict.Keys.Order());
        Assert.Equal(10, gm.noteQuantity);
        Assert.False(host.Get<Toggle>("game1Section/count/15").IsOn);
        Assert.False(host.Get<Toggle>("game1Section/count/5").IsOn);
        Assert.Equal("normal", gm.getDificult());
        Assert.False(gm.getHelp());
        // An exclusive group keeps one on: tapping the chosen one again changes nothing.
        host.Tap("game1Section/count/10");
        Assert.True(host.Get<Toggle>("game1Section/count/10").IsOn);

        host.Tap("game1Section/Play");
        Assert.True(host.RunUntil(() => host.Runtime.CurrentScreen == "Game1", maxGameSeconds: 1));
    }

    [Fact]
    public void The_help_button_opens_the_game_1_help()
    {
        using var host = MenuWithSection();
        host.Tap("game1Section/helpButton");
        Assert.True(host["infoPanels/infoGame1"].ActiveSelf);
    }
}
