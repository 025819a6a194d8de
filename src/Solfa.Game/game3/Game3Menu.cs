using Solfa.Engine;
using Solfa.Engine.UI;
using Solfa.Game.Shell;

namespace Solfa.Game.Game3;

/// <summary>
/// The game 3 section of the main menu: the twelve note toggles in note-index order (all off),
/// how many notes a sequence has (2 on), how many rounds (5 on), "do first" (off), the help and
/// Play buttons. Its starting states match the manager's defaults.
/// </summary>
public static class Game3Menu
{
    public const float Width = 400, Height = 430;

    /// <summary>Fills <paramref name="section"/> (about 400×430 design px) with controls bound to <paramref name="g3"/>.</summary>
    public static void Section(Entity section, Game3man g3)
    {
        section.Kids(
            Ui.Label("title", 0, 0, Width, 40, "Ear training", "Entrena el oído", 30, color: Palette.Teal, style: FontStyle.Bold),
            NoteToggles(g3),
            Group("count", 218, "Notes", "Notas", g3,
                ("2", true, (g, on) => g.ToggleTwo(on)),
                ("3", false, (g, on) => g.ToggleThree(on)),
                ("4", false, (g, on) => g.ToggleFour(on)),
                ("5", false, (g, on) => g.ToggleFive(on))),
            Group("rounds", 284, "Rounds", "Rondas", g3,
                ("5", true, (g, on) => g.ToggleRoundFive(on)),
                ("10", false, (g, on) => g.ToggleRoundTen(on)),
                ("15", false, (g, on) => g.ToggleRoundFifteen(on)),
                ("30", false, (g, on) => g.ToggleRoundThirty(on))),
            Ui.Toggle("hearDo", 0, 366, 150, 56, "do first", "do antes", on: false,
                bind: t => t.Bind(g3, (g, on) => g.ToggleHearDo(on)), onColor: Palette.Sun, size: 24),
            HelpButton(),
            Ui.Button("Play", MainMenuScreen.PlayX, MainMenuScreen.ButtonsY, 168, 56, "Play", "Jugar",
                b => b.Bind(g3, g => g.toGame3()), Palette.Leaf, 30));
    }

    /// <summary>Three lines of four, in rising order; a sharp's toggle is darker, like its key on a piano.</summary>
    static Entity NoteToggles(Game3man g3)
    {
        var grid = Ui.Group("notes", 0, 46, Width, 168);
        const float w = 92, gap = 8, h = 50;
        foreach (var note in ChromaticNotes.All)
        {
            var (line, col) = (note.Index / 4, note.Index % 4);
            var toggle = Ui.Toggle(note.Label, 4 + col * (w + gap), line * (h + 6), w, h, note.Label, note.Label, on: false,
                bind: t => t.Bind(g3, Game3man.ToggleOf(note.Index)), onColor: Palette.Teal, size: 26);
            if (note.IsSharp && toggle.Get<Image>() is { } box) box.Tint = SharpBox;
            // Teal is dark for the ink: white while on.
            if (toggle.Child("Label")?.Get<Text>() is { } label)
                toggle.Get<Toggle>()!.OnValueChanged.Add(on => label.Color = on ? Color.White : Palette.Ink);
            grid.Kids(toggle);
        }
        return grid;
    }

    /// <summary>
    /// Switches the section's note toggles so that exactly <paramref name="notes"/> are chosen, through the
    /// toggles themselves (the menu shows the choice), without playing each note as a tap would.
    /// </summary>
    public static void Choose(Entity menu, Game3man g3, IReadOnlyCollection<int> notes)
    {
        var grid = menu.Child("Game3Card")?.Child("Game3Section")?.Child("notes");
        if (grid == null) return;
        g3.quietToggles = true;
        try
        {
            foreach (var note in ChromaticNotes.All)
                if (grid.Child(note.Label)?.Get<Toggle>() is { } toggle) toggle.IsOn = notes.Contains(note.Index);
        }
        finally
        {
            g3.quietToggles = false;
        }
    }

    /// <summary>The box of a sharp's toggle while off: a light grey that still reads the dark ink.</summary>
    static readonly Color SharpBox = Color.Hex("#d9dee7");

    /// <summary>A caption and a row of exclusive toggles; the last one switched on wins.</summary>
    static Entity Group(string name, float y, string english, string spanish, Game3man g3,
        params (string Label, bool On, Action<Game3man, bool> Handler)[] options)
    {
        var group = new ToggleGroup();
        var e = Ui.Group(name, 0, y, Width, 56).With(group)
            .Kids(Ui.Label("caption", 4, 0, 120, 50, english, spanish, 24, TextAlign.Left, style: FontStyle.Bold));
        for (var i = 0; i < options.Length; i++)
        {
            var (label, startsOn, handler) = options[i];
            e.Kids(Ui.Toggle(label, 128 + i * 68, 0, 60, 50, label, label, group, on: startsOn,
                bind: t => t.Bind(g3, handler), onColor: Palette.Sun, size: 26));
        }
        return e;
    }

    static Entity HelpButton()
    {
        var panels = new InfoPanels();
        return Ui.IconButton("helpButton", 162, MainMenuScreen.ButtonsY, 56, "?", b => b.Bind(panels, p => p.showInfoGame3()), Palette.Sun, "Pictures/icons/help")
            .With(panels);
    }
}
