/*
 * Builds the page's whole entity tree once and hands its changeable parts to one ProgressPage
 * component. Build creates that page first, since the button bindings and the five card methods
 * need it; each card method lays out its controls, stores references to them in the page's fields
 * and arrays, and returns the card for the root. No results are read here: bars start with no
 * height, grid cells in the empty colour, chart dots hidden and result texts blank, ready for the
 * page to fill. Many controls are fetched back by child name, so those names and the array indexes
 * must stay in step with ProgressPage.
 */
using Solfa.Engine;
using Solfa.Engine.UI;
using Solfa.Game.Game1;
using Solfa.Game.Game3;
using Solfa.Game.Shell;

namespace Solfa.Game.Progress;

/// <summary>
/// "Progress", for grown-ups (reached from the main menu through the grown-up check): what one player got
/// right and mixed up, drawn as pictures. Game 1's notes as bars, game 3's notes played against named as a
/// 12 × 12 grid with the two commonest mix-ups in words, game 2's right answers by pulse count, and the
/// last 30 days' best scores as lines over the minutes played per day. Two buttons start a practice game
/// from the mix-ups; one saves the journal for a spreadsheet and a picture of the page.
/// </summary>
public static class ProgressScreen
{
    public const string Name = "Progress";

    // Five cards: game 1 and game 2 on the left, game 3 in the middle, the days and the actions on the right.
    const float Top = 104, Half = 296, Gap = 8;
    /// <summary>
    /// Each column starts where the last one ends plus Gap: 16 + 408 + 8 = 432, and 432 + 416 + 8 =
    /// 856. Changing a width means moving the columns to its right by hand.
    /// </summary>
    const float LeftX = 16, MidX = 432, RightX = 856, CardW = 408, MidW = 416;

    /// <summary>The three games' colours on the score lines.</summary>
    public static readonly Color[] GameColours = [Palette.Muted, Palette.Coral, Palette.Grape, Palette.Teal];

    /// <summary>
    /// Order matters: the page object exists before anything binds to it, and the canvas holding it
    /// is added last, when the cards have already stored their references in it.
    /// </summary>
    public static void Build(ScreenBuilder s)
    {
        // One panel picture serves as the skin of all five cards.
        var skin = Skins.Panel(s.Resources);
        s.Add(new Entity("Main Camera").With(new Camera { Background = Palette.Sky }));
        s.Add(Ui.Canvas("Backdrop", z: 100).Kids(Ui.Backdrop("Background", "Pictures/backgrounds/menu")));
        s.Add(new Entity("NoBanner").With(new NoBanner()));

        var page = new ProgressPage();
        var back = Ui.IconButton("Back", 24, 20, 64, "", b => b.Bind(page, p => p.back()), Palette.Coral, "Pictures/icons/back");
        // Starts hidden; the page keeps the entity itself, not just its Button, so that it can
        // show the whole control.
        var nextPlayer = Ui.Button("NextPlayer", 1106, 28, 150, 48, "Next player", "Otro jugador", b => b.Bind(page, p => p.nextPlayer()), Palette.Grape, 20).Hidden();
        var root = Ui.Group("Page", 0, 0, Screen.DesignWidth, Screen.DesignHeight)
            .With(page).With(new FocusScope { Cancel = back.Get<Button>() });
        // The children must be attached before the lookup by name below can find "Player".
        root.Kids(
            back,
            Ui.Label("Title", 380, 10, 520, 60, "Progress", "Progreso", 44, style: FontStyle.Bold),
            Ui.Label("Private", 380, 66, 520, 30, "Kept on this device only.", "Se guarda solo en este dispositivo.", 20, color: Palette.Ink),
            Ui.Text("Player", 720, 28, 380, 48, "", 28, TextAlign.Right, Palette.Ink, FontStyle.Bold),
            nextPlayer);
        page.playerText = root.Child("Player")!.Get<Text>();
        page.nextPlayerButton = nextPlayer;

        // The arguments run first, so every card method has filled its share of the page by the
        // time the cards are attached.
        root.Kids(Game1Card(skin, page), Game2Card(skin, page), Game3Card(skin, page), DaysCard(skin, page), ActionsCard(skin, page));
        s.Add(Ui.Canvas("Canvas").Kids(root));
    }

    /// <summary>
    /// Leaves a margin of 16 on both sides, and sets the Spanish a little smaller (22 against 24).
    /// </summary>
    static Entity Title(float w, string english, string spanish) =>
        Ui.Label("Title", 16, 12, w - 32, 40, english, spanish, 24, color: Palette.Ink, style: FontStyle.Bold, spanishSize: 22);

    /// <summary>
    /// A text that starts blank, for values the page writes later. Default arguments must be
    /// constants, so a null colour stands for Palette.Ink.
    /// </summary>
    static Entity Small(string name, float x, float y, float w, float h, float size = 16, TextAlign align = TextAlign.Center, Color? color = null) =>
        Ui.Text(name, x, y, w, h, "", size, align, color ?? Palette.Ink);

    /// <summary>A bar: a pale track the full height and a fill that grows from its foot.</summary>
    static Entity Bar(string name, float x, float foot, float w, float h, Color colour, out UiRect fill)
    {
        // The fill's position is relative to its track and y grows downwards, so y = h with height
        // 0 is an empty bar resting on the foot. Growing it means moving its top up by the same
        // amount: half of a 170 track is y 85, height 85.
        var f = Ui.Panel("Fill", 0, h, w, 0, colour, 6);
        fill = f.Get<UiRect>()!;
        // Callers give the foot, not the top, so bars share a baseline: foot 246 and height 170
        // put the top at 76.
        return Ui.Panel(name, x, foot - h, w, h, Color.Hex("#e8eef2"), 6).Kids(f);
    }

    // ---------------------------------------------------------------- game 1

    public const float BarHeight = 170;

    /// <summary>
    /// Array slots follow the order of Notes.All, so slot i of both the fills and the percents
    /// belongs to the same note.
    /// </summary>
    static Entity Game1Card(Picture skin, ProgressPage page)
    {
        var card = Ui.Card("Game1", LeftX, Top, CardW, Half, skin).Kids(
            Title(CardW, "Falling notes: caught on the right line", "Notas que caen: en su línea"));
        const float w = 40, gap = 14, foot = 246;
        // Centres seven bars: 7 × 40 + 6 × 14 = 364, which leaves 22 on each side of the 408 card.
        // The seven is written out while the loop uses Notes.All.Count, so another number of notes
        // needs this sum changed too.
        var x0 = (CardW - (7 * w + 6 * gap)) / 2;
        for (var i = 0; i < Notes.All.Count; i++)
        {
            var note = Notes.All[i];
            var x = x0 + i * (w + gap);
            card.Kids(
                Bar(note.Name, x, foot, w, BarHeight, note.Colour, out page.game1Fill[i]),
                Small("Percent" + i, x - 8, foot - BarHeight - 24, w + 16, 22, 16),
                Ui.Text("Name" + i, x - 8, foot + 4, w + 16, 28, note.Name, 22, style: FontStyle.Bold));
            page.game1Percent[i] = card.Child("Percent" + i)!.Get<Text>()!;
        }
        // Lies across the bars (y 110 to 150, within their 76 to 246), so it stays blank unless
        // the page has a message to put there.
        card.Kids(Small("Empty", 16, 110, CardW - 32, 40, 20));
        page.game1Empty = card.Child("Empty")!.Get<Text>()!;
        return card;
    }

    // ---------------------------------------------------------------- game 2

    static Entity Game2Card(Picture skin, ProgressPage page)
    {
        var card = Ui.Card("Game2", LeftX, Top + Half + Gap, CardW, Half, skin).Kids(
            Title(CardW, "Rhythm pulses: right by pulses", "Pulsos: aciertos por pulsos"));
        const float w = 24, gap = 7, foot = 246;
        // Twelve bars take 12 × 24 + 11 × 7 = 365, leaving 21.5 on each side.
        var x0 = (CardW - (12 * w + 11 * gap)) / 2;
        // Counts from 1 because the pulse count itself is the index: game2Fill and game2Percent
        // need 13 slots, and slot 0 is not set here.
        for (var p = 1; p <= 12; p++)
        {
            var x = x0 + (p - 1) * (w + gap);
            var label = p.ToString(System.Globalization.CultureInfo.InvariantCulture);
            card.Kids(
                Bar("Pulses" + label, x, foot, w, BarHeight, Palette.Grape, out page.game2Fill[p]),
                Small("Percent" + label, x - 6, foot - BarHeight - 22, w + 12, 20, 13),
                Ui.Text("Name" + label, x - 6, foot + 4, w + 12, 28, label, 20, style: FontStyle.Bold));
            page.game2Percent[p] = card.Child("Percent" + label)!.Get<Text>()!;
        }
        card.Kids(Small("Empty", 16, 110, CardW - 32, 40, 20));
        page.game2Empty = card.Child("Empty")!.Get<Text>()!;
        return card;
    }

    // ---------------------------------------------------------------- game 3

    public const float Cell = 26;

    static Entity Game3Card(Picture skin, ProgressPage page)
    {
        var card = Ui.Card("Game3", MidX, Top, MidW, 2 * Half + Gap, skin).Kids(
            Title(MidW, "Ear training: played and named", "Entrena el oído: sonó y dijo"));
        // The grid's top left corner inside the card; the space to its left holds the row names
        // and the space above it the column names.
        const float gx = 76, gy = 104;
        card.Kids(
            Ui.Label("Named", gx, 48, 12 * Cell, 26, "named →", "dijo →", 18, color: Palette.Muted),
            Ui.Label("Played", 10, 48, 100, 26, "played ↓", "sonó ↓", 18, TextAlign.Left, Palette.Muted));
        var grid = Ui.Group("Grid", gx, gy, 12 * Cell, 12 * Cell);
        for (var n = 0; n < 12; n++)
        {
            var label = ChromaticNotes.All[n].Label;
            // Column names are 10 wider than a cell and start 5 to its left, which keeps them
            // centred over it; their boxes overlap, hence the small type.
            card.Kids(
                Ui.Text("Col" + n, gx + n * Cell - 5, gy - 26, Cell + 10, 24, label, 13, style: FontStyle.Bold),
                Ui.Text("Row" + n, 14, gy + n * Cell, 58, Cell, label, 18, TextAlign.Right, style: FontStyle.Bold));
        }
        // The first index, p, is the row (the note played) and the second, q, the column (the note
        // named), so right answers fall on the diagonal. Swapping them would turn each mix-up
        // round.
        for (var p = 0; p < 12; p++)
            for (var q = 0; q < 12; q++)
            {
                // One unit is taken off each side, so a 26 cell draws 24 wide with a gap of 2 to
                // its neighbour.
                var cell = Ui.Panel($"Cell{p}_{q}", q * Cell + 1, p * Cell + 1, Cell - 2, Cell - 2, ProgressPage.EmptyCell, 4);
                page.game3Cells[p, q] = cell.Get<Image>()!;
                grid.Kids(cell);
            }
        card.Kids(grid);
        // The words start 18 below the grid: 104 + 312 + 18 = 434.
        var y = gy + 12 * Cell + 18;
        card.Kids(
            Small("MixUp1", 24, y, MidW - 48, 36, 22),
            Small("MixUp2", 24, y + 38, MidW - 48, 36, 22),
            Small("Count", 24, y + 84, MidW - 48, 28, 18, color: Palette.Muted));
        page.mixUp[0] = card.Child("MixUp1")!.Get<Text>()!;
        page.mixUp[1] = card.Child("MixUp2")!.Get<Text>()!;
        page.game3Count = card.Child("Count")!.Get<Text>()!;
        return card;
    }

    // ---------------------------------------------------------------- the last 30 days

    public const float LineW = 360, LineH = 100, MinutesH = 60;
    /// <summary>
    /// Small dots that make up the join between two neighbouring days on a score line; also the
    /// extent of the last index of lineSteps.
    /// </summary>
    public const int SegmentDots = 5;

    static Entity DaysCard(Picture skin, ProgressPage page)
    {
        var card = Ui.Card("Days", RightX, Top, CardW, Half, skin).Kids(
            Title(CardW, "The last 30 days", "Los últimos 30 días"));
        const float lx = 24, ly = 56;
        var lines = Ui.Panel("Lines", lx, ly, LineW, LineH, Color.Hex("#f1f6f9"), 8);
        // Games count from 1 here as in GameColours, whose entry 0 only fills the place, so index
        // 0 of lineDots and lineSteps is left unset.
        for (var g = 1; g <= 3; g++)
        {
            for (var d = 0; d < ProgressReport.Days; d++)
            {
                // All dots are made up front at 0, 0 and hidden, because their places depend on
                // the scores; the page has to position a dot before showing it.
                var dot = Ui.Panel($"Dot{g}_{d}", 0, 0, 10, 10, GameColours[g], 5).Hidden();
                page.lineDots[g, d] = dot;
                lines.Kids(dot);
                // A join belongs to the later of its two days, so the first day has none and
                // lineSteps[g, 0, k] stays null.
                if (d == 0) continue;
                for (var k = 0; k < SegmentDots; k++)
                {
                    var step = Ui.Panel($"Step{g}_{d}_{k}", 0, 0, 4, 4, GameColours[g], 2).Hidden();
                    page.lineSteps[g, d, k] = step;
                    lines.Kids(step);
                }
            }
        }
        card.Kids(lines);
        // Which line is which, under it.
        for (var g = 1; g <= 3; g++)
        {
            var (english, spanish) = GameWords(g);
            // The keys sit 124 apart, and each needs 18 + 104 = 122, so the three fit without
            // touching.
            var x = lx + (g - 1) * 124;
            card.Kids(
                Ui.Panel("Key" + g, x, ly + LineH + 10, 14, 14, GameColours[g], 7),
                Ui.Label("KeyText" + g, x + 18, ly + LineH + 2, 104, 30, english, spanish, 15, TextAlign.Left));
        }
        const float my = ly + LineH + 40;
        var minutes = Ui.Group("Minutes", lx, my, LineW, MinutesH);
        // LineW is a float, so this is not a whole-number division. With 30 days a day gets 12: a
        // bar of 10 with 1 free on each side.
        const float bw = LineW / ProgressReport.Days;
        for (var d = 0; d < ProgressReport.Days; d++)
        {
            // Starts at the group's foot with no height, like the fill of a Bar, so the page must
            // raise its top as it grows.
            var bar = Ui.Panel("Day" + d, d * bw + 1, MinutesH, bw - 2, 0, Palette.Sun, 2);
            page.minuteBars[d] = bar.Get<UiRect>()!;
            minutes.Kids(bar);
        }
        card.Kids(minutes, Small("MinutesText", lx, my + MinutesH + 4, LineW, 26, 16));
        page.minutesText = card.Child("MinutesText")!.Get<Text>()!;
        return card;
    }

    /// <summary>A game's short name, for the chart's key.</summary>
    public static (string English, string Spanish) GameWords(int game) => game switch
    {
        JournalGames.FallingNotes => ("Falling notes", "Notas que caen"),
        JournalGames.RhythmPulses => ("Rhythm", "Pulsos"),
        _ => ("Ear training", "Oído"),
    };

    // ---------------------------------------------------------------- practise and export

    static Entity ActionsCard(Picture skin, ProgressPage page)
    {
        var card = Ui.Card("Actions", RightX, Top + Half + Gap, CardW, Half, skin).Kids(
            Title(CardW, "Practise these", "Practicar esto"));
        // Both practice buttons are built without a caption; the page keeps their LocalizedText,
        // so it can set the words in both languages.
        var game3 = Ui.Button("PractiseGame3", 24, 52, CardW - 48, 52, "", "", b => b.Bind(page, p => p.practiseGame3()), Palette.Teal, 20);
        var game1 = Ui.Button("PractiseGame1", 24, 112, CardW - 48, 52, "", "", b => b.Bind(page, p => p.practiseGame1()), Palette.Coral, 20);
        var export = Ui.Button("Export", 24, 178, CardW - 48, 48, "Save for a spreadsheet and a picture", "Guardar hoja de cálculo e imagen",
            b => b.Bind(page, p => p.export()), Palette.Grape, 18);
        card.Kids(game3, game1, export, Small("Status", 16, 230, CardW - 32, 56, 15));
        // "Text" is the name of the child that Ui.Button gives its caption, not one chosen here.
        page.practiseGame3Text = game3.Child("Text")!.Get<LocalizedText>()!;
        page.practiseGame1Text = game1.Child("Text")!.Get<LocalizedText>()!;
        page.exportButton = export.Get<Button>();
        page.status = card.Child("Status")!.Get<Text>()!;
        return card;
    }
}
