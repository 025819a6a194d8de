using Solfa.Engine;
using Solfa.Engine.UI;
using Solfa.Game.Shell;

namespace Solfa.Game.Game1;

/// <summary>
/// The game 1 section of the main menu: the seven note toggles in their colours (all off), reading
/// the staff without colours and names (off), how many notes fall (5 on), the speed (easy on),
/// the help label (on), the help and Play buttons. Its starting states match the manager's defaults.
/// </summary>
public static class Game1Menu
{
    public const float Width = 400, Height = 430;

    /// <summary>Fills <paramref name="section"/> (about 400×430 design px) with controls bound to <paramref name="gm"/>.</summary>
    public static void Section(Entity section, gameMan gm)
    {
        section.Kids(
            Ui.Label("title", 0, 0, Width, 40, "Falling notes", "Notas que caen", 30, style: FontStyle.Bold),
            Caption("notesLabel", 52, "Which notes?", "¿Qué notas?", 170),
            Ui.Toggle("readStaff", 176, 42, 224, 48, "Read the staff", "Leer el pentagrama", on: false,
                bind: t => t.Bind(gm, (g, on) => g.ToggleReadStaff(on)), onColor: Palette.Sun, size: 21),
            NoteToggles(gm),
            Caption("countLabel", 202, "How many?", "¿Cuántas?"),
            Group("count", 230, gm, width: 92, gap: 8,
                ("5", "5", "5", true, (g, on) => g.ToggleFive(on)),
                ("10", "10", "10", false, (g, on) => g.ToggleTen(on)),
                ("15", "15", "15", false, (g, on) => g.ToggleFifteen(on)),
                ("20", "20", "20", false, (g, on) => g.ToggleTwenty(on))),
            Caption("speedLabel", 280, "How fast?", "¿Qué velocidad?"),
            Group("difficulty", 310, gm, width: 124, gap: 10,
                Level("easy", true, (g, on) => g.ToggleEasy(on)),
                Level("normal", false, (g, on) => g.ToggleNormal(on)),
                Level("noteasy", false, (g, on) => g.ToggleNoteasy(on))),
            Ui.Toggle("help", 0, 366, 150, 56, "Help", "Ayuda", on: true,
                bind: t => t.Bind(gm, (g, on) => g.ToggleHelp(on)), onColor: Palette.Sun),
            HelpButton(),
            Ui.Button("Play", 232, 366, 168, 56, "Play", "Jugar", b => b.Bind(gm, g => g.playButton()), color: Palette.Leaf, size: 30));
    }

    static Entity Caption(string name, float y, string english, string spanish, float width = Width - 8) =>
        Ui.Label(name, 4, y, width, 28, english, spanish, 22, TextAlign.Left);

    static (string, string, string, bool, Action<gameMan, bool>) Level(string dificult, bool on, Action<gameMan, bool> handler)
    {
        var (english, spanish) = Difficulty.Word(dificult);
        return (dificult, english, spanish, on, handler);
    }

    static Entity NoteToggles(gameMan gm)
    {
        var row = Ui.Group("notes", 0, 92, Width, 108);
        const float w = 92, gap = 8, h = 50;
        for (var i = 0; i < Notes.All.Count; i++)
        {
            var note = Notes.All[i];
            // Four on the first line, three centred on the second.
            var line = i < 4 ? 0 : 1;
            var col = i < 4 ? i : i - 4;
            var x = line == 0 ? 4 + col * (w + gap) : 54 + col * (w + gap);
            var toggle = Ui.Toggle(note.Label, x, line * (h + 8), w, h, note.Name, note.Name, on: false,
                bind: t => t.Bind(gm, ToggleOf(note)), onColor: note.Colour, size: 26);
            // On a dark note colour (si's purple, do's red) the dark ink is hard to read: white there.
            var ink = InkOn(note.Colour);
            if (ink != Palette.Ink && toggle.Child("Label")?.Get<Text>() is { } label)
                toggle.Get<Toggle>()!.OnValueChanged.Add(on => label.Color = on ? ink : Palette.Ink);
            row.Kids(toggle);
        }
        return row;
    }

    /// <summary>Switches the section's note toggles so that exactly <paramref name="notes"/> (places in <see cref="Notes.All"/>) are chosen.</summary>
    public static void Choose(Entity menu, IReadOnlyCollection<int> notes)
    {
        var row = menu.Child("Game1Card")?.Child("Game1Section")?.Child("notes");
        if (row == null) return;
        for (var i = 0; i < Notes.All.Count; i++)
            if (row.Child(Notes.All[i].Label)?.Get<Toggle>() is { } toggle) toggle.IsOn = notes.Contains(i);
    }

    /// <summary>
    /// The ink for a label on <paramref name="fill"/>: the usual dark ink unless it falls below 3:1
    /// contrast (the least for large bold text), then white.
    /// </summary>
    public static Color InkOn(Color fill) => Contrast(Palette.Ink, fill) >= 3f ? Palette.Ink : Color.White;

    /// <summary>Contrast ratio of two colours, 1 (none) to 21 (black on white), from their relative luminance.</summary>
    public static float Contrast(Color a, Color b)
    {
        var (la, lb) = (Luminance(a), Luminance(b));
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    static float Luminance(Color c)
    {
        static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);
    }

    /// <summary>The manager's handler for a note's toggle.</summary>
    public static Action<gameMan, bool> ToggleOf(Note note) => note.Name switch
    {
        "do" => (g, on) => g.ToggleDo(on),
        "re" => (g, on) => g.ToggleRe(on),
        "mi" => (g, on) => g.ToggleMi(on),
        "fa" => (g, on) => g.ToggleFa(on),
        "sol" => (g, on) => g.ToggleSol(on),
        "la" => (g, on) => g.ToggleLa(on),
        "si" => (g, on) => g.ToggleSi(on),
        _ => throw new ArgumentException($"no note \"{note.Name}\""),
    };

    /// <summary>A row of exclusive toggles; the last one switched on wins.</summary>
    static Entity Group(string name, float y, gameMan gm, float width, float gap,
        params (string Name, string English, string Spanish, bool On, Action<gameMan, bool> Handler)[] options)
    {
        var group = new ToggleGroup();
        var e = Ui.Group(name, 0, y, Width, 48).With(group);
        for (var i = 0; i < options.Length; i++)
        {
            var (n, en, es, startsOn, handler) = options[i];
            e.Kids(Ui.Toggle(n, 4 + i * (width + gap), 0, width, 48, en, es, group, on: startsOn,
                bind: t => t.Bind(gm, handler), onColor: Palette.Sun, size: 26));
        }
        return e;
    }

    static Entity HelpButton()
    {
        var panels = new InfoPanels();
        return Ui.IconButton("helpButton", 162, 366, 56, "?", b => b.Bind(panels, p => p.showInfoGame1()), Palette.Sun, "Pictures/icons/help")
            .With(panels);
    }
}
