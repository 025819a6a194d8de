/*
 * Checks how the menu card's toggles choose the figures of game 2 and what each figure's template
 * carries. Taps on the card change the manager's pulseDict, which maps a figure's name to its
 * template; its size decides the points per answer and whether Play starts the round. The tests
 * compare the toggles, that dictionary and the screen reached, also after a game has been played
 * and left. Sorted keys are compared, so the order of choosing does not matter.
 */
using Solfa.Engine;
using Solfa.Engine.UI;
using Solfa.Game.Game2;
using Solfa.Game.Tests.Shell;
using static Solfa.Game.Tests.Game2.Game2Steps;

namespace Solfa.Game.Tests.Game2;

public class SettingsTests
{
    /// <summary>
    /// The figures left are listed in ordinal order because the test sorts the keys that way. In
    /// the fifth row "blanca" goes on, off and on again and must count once: two figures, 2 points.
    /// One figure is worth 1 point, yet Play refuses it.
    /// </summary>
    public static TheoryData<string, string[], bool, int> Choices => new()
    {
        // what was done on the card (+ on, - off), the figures left chosen, whether Play starts, points per answer
        { "", [], false, 0 },
        { "+negra", ["negra"], false, 1 },
        { "+redonda +silencio_negra", ["redonda", "silencio_negra"], true, 2 },
        { string.Join(' ', Figures.All.Select(f => "+" + f.Name)), [.. Figures.All.Select(f => f.Name).Order(StringComparer.Ordinal)], true, 9 },
        { "+blanca +negra -blanca +blanca", ["blanca", "negra"], true, 2 },
        { "+blanca -blanca", [], false, 0 },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_toggles_choose_the_figures_and_Play_needs_two(string taps, string[] chosen, bool plays, int points)
    {
        using var host = Menu([]);
        // Dropping empty entries makes the row without taps give no steps; an empty step would
        // fail when its sign is cut off.
        foreach (var step in taps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var name = step[1..];
            // A tap only flips the toggle, so it has to be on before a "-" step and off before a
            // "+" step; otherwise the row would not do what it says.
            Assert.Equal(step[0] == '-', host.Get<Toggle>($"Game2Section/figures/{name}").IsOn);
            Choose(host, name);
        }
        var g2 = Manager(host);
        Assert.Equal(chosen, g2.pulseDict.Keys.Order(StringComparer.Ordinal));
        // The dictionary has to hold the very template object of the resources, not an equal copy.
        foreach (var name in chosen) Assert.Same(host.Runtime.Resources.Template(name), g2.pulseDict[name]);
        Assert.Equal(points, g2.getDifficult());

        host.Tap("Game2Section/Play");
        host.RunFrames(2);
        Assert.Equal(plays ? "Game2" : "MainMenu", host.Runtime.CurrentScreen);
        if (plays)
        {
            Assert.False(host["GameManager/MenuCanvas"].ActiveSelf);
        }
        else
        {
            Assert.True(host["infoPanels/errorSelect2"].ActiveSelf);
            Assert.Equal(-60f, host["Canvas2"].Transform.Position.Z);
            Assert.True(host["GameManager/MenuCanvas"].ActiveSelf);
        }
    }

    /// <summary>
    /// Calls the manager's handlers directly, since taps alternate on and off and could not report
    /// the same state twice. Two reports of "on" must log one line, and a second "off" must do no
    /// harm.
    /// </summary>
    [Fact]
    public void Only_the_whole_note_logs_its_choice_and_repeated_reports_count_once()
    {
        using var host = Menu([]);
        var g2 = Manager(host);
        g2.ToggleWhole(true);
        g2.ToggleWhole(true);
        g2.ToggleHalfS(true);
        g2.ToggleHalfS(false);
        g2.ToggleHalfS(false);
        g2.ToggleWhole(false);
        Assert.Equal(0, g2.getDifficult());
        Assert.Empty(g2.pulseDict);
        Assert.Equal(["redonda added", "redonda fuera"], host.Log.Where(l => l.StartsWith("redonda", StringComparison.Ordinal)));
        Assert.DoesNotContain(host.Log, l => l.StartsWith("silencio", StringComparison.Ordinal));
    }

    [Fact]
    public void The_card_has_the_nine_figures_off_each_with_its_picture_and_the_choice_survives_a_game()
    {
        using var host = Menu([]);
        foreach (var f in Figures.All)
        {
            var tile = host[$"Game2Section/figures/{f.Name}"];
            Assert.False(tile.Require<Toggle>().IsOn);
            Assert.Equal(f.PicturePath, tile.Child("Picture")!.Require<Image>().PicturePath);
            Assert.True(File.Exists(Path.Combine(host.Runtime.Resources.Root, f.PicturePath + ".png")), f.PicturePath);
            Assert.Equal(f.English, host.TextOf($"Game2Section/figures/{f.Name}/Label"));
        }
        // The screen is not loaded again, so the labels already on it have to follow the change of
        // language.
        host.Runtime.Localization.SetLanguage(Languages.Spanish);
        Assert.Equal("blanca con puntillo", host.TextOf("Game2Section/figures/blancapunto/Label"));

        Choose(host, "corcheas", "silencio_redonda");
        Play(host);
        // The manager and the toggle are looked up afresh after the return, so the choice has to
        // be held in the dictionary and also shown on the card.
        host.BackToMenu(2);
        Assert.Equal("MainMenu", host.Runtime.CurrentScreen);
        Assert.Equal(["corcheas", "silencio_redonda"], Manager(host).pulseDict.Keys.Order(StringComparer.Ordinal));
        Assert.True(host.Get<Toggle>("Game2Section/figures/corcheas").IsOn);
    }

    /// <summary>
    /// Values run from 1 to 4, so a bar of one to three figures adds up to between 1 and 12, the
    /// range of the answer buttons.
    /// </summary>
    public static TheoryData<string, int> Pulses => new()
    {
        { "redonda", 4 }, { "blanca", 2 }, { "blancapunto", 3 }, { "negra", 1 }, { "corcheas", 1 },
        { "semicorcheas", 1 }, { "silencio_redonda", 4 }, { "silencio_blanca", 2 }, { "silencio_negra", 1 },
    };

    [Theory]
    [MemberData(nameof(Pulses))]
    public void Each_template_carries_its_pulses_and_its_picture_and_never_takes_the_pointer(string name, int pulses)
    {
        using var host = GameHosts.Create();
        var t = host.Runtime.Resources.Template(name)!;
        Assert.Equal(name, t.Name);
        Assert.Equal(pulses, t.Require<Pulses>().getPulse());
        var image = t.Require<Image>();
        Assert.Equal("Pictures/figures/" + name, image.PicturePath);
        // The picture must let presses through to whatever lies behind it.
        Assert.False(image.RaycastTarget);
        Assert.Equal(Game2Templates.Height, t.Require<UiRect>().Height);
    }
}
