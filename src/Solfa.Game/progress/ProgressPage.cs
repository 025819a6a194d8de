/*
 * Fills the progress page from one ProgressReport and runs its buttons. OnStart and nextPlayer go
 * through Load, which reads a fresh report and hands it to Show; Show keeps it in Report and
 * passes it to the drawing helpers for the three games and the days. The practise buttons take
 * their notes from that stored Report, so they do nothing until one has been shown. The export
 * works apart from this: it writes a picture and a CSV, then Exported puts the outcome in the
 * status text. Layout pieces must be set before OnStart to be drawn then; a piece left null is
 * skipped.
 */
using System.Globalization;
using Solfa.Engine;
using Solfa.Engine.UI;
using Solfa.Game.Ads;
using Solfa.Game.Game1;
using Solfa.Game.Game3;
using Solfa.Game.Shell;

namespace Solfa.Game.Progress;

/// <summary>
/// The "Progress" screen's component: reads the shown player's report from the journal when the screen
/// starts (and when another player is picked), sets the pictures from it, and runs the page's buttons.
/// Nothing runs per frame.
/// </summary>
public sealed class ProgressPage : Component
{
    /// <summary>
    /// The zero end of the game 3 colour scale: a cell with no answers gets exactly this tint.
    /// </summary>
    public static readonly Color EmptyCell = Color.Hex("#eef2f5");

    // Set by the layout (ProgressScreen).
    public readonly UiRect[] game1Fill = new UiRect[7];
    public readonly Text[] game1Percent = new Text[7];
    public Text? game1Empty;
    /// <summary>
    /// Indexed by pulse count, 1 to 12, like the report's Game2, so slot 0 stays null.
    /// </summary>
    public readonly UiRect[] game2Fill = new UiRect[13];
    public readonly Text[] game2Percent = new Text[13];
    public Text? game2Empty;
    public readonly Image[,] game3Cells = new Image[12, 12];
    public readonly Text[] mixUp = new Text[2];
    public Text? game3Count;
    /// <summary>
    /// Indexed by game number, 1 to 3, then by day column; row 0 is not used.
    /// </summary>
    public readonly Entity[,] lineDots = new Entity[4, ProgressReport.Days];
    /// <summary>
    /// The small dots at [game, day] lead to that day from the previous day played, so day 0 has
    /// none to show.
    /// </summary>
    public readonly Entity[,,] lineSteps = new Entity[4, ProgressReport.Days, ProgressScreen.SegmentDots];
    public readonly UiRect[] minuteBars = new UiRect[ProgressReport.Days];
    public Text? minutesText;
    public LocalizedText? practiseGame3Text, practiseGame1Text;
    public Button? exportButton;
    public Text? status;
    public Text? playerText;
    public Entity? nextPlayerButton;

    /// <summary>The report on show.</summary>
    public ProgressReport? Report { get; private set; }

    /// <summary>
    /// True from the start of an export until Exported runs, so a second press meanwhile is
    /// ignored.
    /// </summary>
    bool exporting;

    bool Spanish => Runtime.Localization.Current == Languages.Spanish;

    string Say(string english, string spanish) => Spanish ? spanish : english;

    /// <summary>
    /// If this id is not among the journal's players, the report falls back to the one seen last.
    /// </summary>
    protected override void OnStart() => Load(Practice.Player(Runtime).Id);

    void Load(string? player)
    {
        var journal = Practice.Journal(Runtime);
        // The journal's own clock decides which day is the last column; the system clock stands in
        // when there is no journal, and the report is then empty.
        var today = JournalDays.Today(journal?.Clock ?? TimeProvider.System);
        Show(ProgressReport.Load(journal, player, today));
    }

    /// <summary>Sets every picture and text of the page from <paramref name="r"/>.</summary>
    public void Show(ProgressReport r)
    {
        Report = r;
        if (playerText != null)
        {
            playerText.Value = r.Player == null ? Say("Nobody has played yet", "Aún no ha jugado nadie")
                : r.Player.Id == Practice.ThisDevice ? Say("This device", "Este dispositivo")
                : r.Player.Name ?? Say("A player", "Un jugador");
        }
        // With a single player there is nobody to switch to; nextPlayer makes the same check
        // itself.
        nextPlayerButton?.SetActive(r.Players.Count > 1);
        ShowGame1(r);
        ShowGame2(r);
        ShowGame3(r);
        ShowDays(r);
        if (practiseGame3Text != null)
            practiseGame3Text.SetWords("Ear training with " + Names(r.Game3Practice(), 3), "Entrena el oído con " + Names(r.Game3Practice(), 3));
        if (practiseGame1Text != null)
            practiseGame1Text.SetWords("Falling notes with " + Names(r.Game1Practice(), 1), "Notas que caen con " + Names(r.Game1Practice(), 1));
        if (status != null)
        {
            status.Value = r.Readable ? Say($"Saves to {Folder()}", $"Se guarda en {Folder()}")
                : Say("The practice journal could not be read.", "No se pudo leer el diario de práctica.");
        }
    }

    string Folder() => Practice.Journal(Runtime)?.ExportFolder ?? "";

    /// <summary>
    /// Game 3 notes are chromatic numbers, 0 to 11, while game 1 notes index the seven entries of
    /// Notes.All, so the game number picks the naming.
    /// </summary>
    static string Names(int[] notes, int game) =>
        string.Join(", ", notes.Select(n => game == 3 ? ChromaticNotes.LabelOf(n) : Notes.All[n].Name));

    /// <summary>
    /// Nothing answered gives an empty text rather than a misleading 0%. Math.Round sends halves to
    /// the even number: 1 of 8 is 12.5 and shows as 12%.
    /// </summary>
    static string Percent(int right, int total) =>
        total == 0 ? "" : ((int)Math.Round(100.0 * right / total)).ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>
    /// Y grows downwards, so the fill is moved down by whatever height it lacks and its foot stays
    /// on the bar's base. With 3 of 4 right it is three quarters of BarHeight tall and starts one
    /// quarter down.
    /// </summary>
    static void Fill(UiRect? fill, int right, int total)
    {
        if (fill == null) return;
        var h = total == 0 ? 0 : ProgressScreen.BarHeight * right / total;
        fill.Height = h;
        fill.Y = ProgressScreen.BarHeight - h;
    }

    void ShowGame1(ProgressReport r)
    {
        var any = false;
        for (var i = 0; i < 7; i++)
        {
            var t = r.Game1[i];
            any |= t.Total > 0;
            Fill(game1Fill[i], t.Right, t.Total);
            if (game1Percent[i] != null) game1Percent[i].Value = Percent(t.Right, t.Total);
        }
        // Written in both cases, because switching players must also clear a line left by the one
        // before.
        if (game1Empty != null) game1Empty.Value = any ? "" : Say("No falling notes caught yet.", "Aún no hay notas atrapadas.");
    }

    void ShowGame2(ProgressReport r)
    {
        var any = false;
        for (var p = 1; p <= 12; p++)
        {
            var t = r.Game2[p];
            any |= t.Total > 0;
            Fill(game2Fill[p], t.Right, t.Total);
            if (game2Percent[p] != null) game2Percent[p].Value = Percent(t.Right, t.Total);
        }
        if (game2Empty != null) game2Empty.Value = any ? "" : Say("No bars counted yet.", "Aún no hay compases contados.");
    }

    void ShowGame3(ProgressReport r)
    {
        // The maxima need a full pass of their own before a cell can be tinted, since shades are
        // relative to them.
        int most = 0, mostRight = 0, total = 0, right = 0;
        for (var p = 0; p < 12; p++)
            for (var q = 0; q < 12; q++)
            {
                var c = r.Game3[p, q];
                total += c;
                if (p == q) { right += c; mostRight = Math.Max(mostRight, c); }
                else most = Math.Max(most, c);
            }
        for (var p = 0; p < 12; p++)
            for (var q = 0; q < 12; q++)
            {
                var c = r.Game3[p, q];
                // Right answers on the diagonal and mix-ups off it are scaled by separate maxima;
                // otherwise many right answers would make the mix-ups look pale. With 8 as the
                // largest mix-up, a cell of 2 gets 0.25 + 0.75 × 2 / 8, about 0.44 of the way to
                // coral.
                var (top, colour) = p == q ? (mostRight, Palette.Leaf) : (most, Palette.Coral);
                // Even one answer shows: the faintest shade is a quarter of the way.
                var shade = c == 0 || top == 0 ? 0f : 0.25f + 0.75f * c / top;
                if (game3Cells[p, q] != null) game3Cells[p, q].Tint = Color.Lerp(EmptyCell, colour, shade);
            }
        // By default this returns at most two pairs, one for each mixUp line, and fewer when fewer
        // pairs were confused.
        var mixed = r.MostMixedUp();
        for (var i = 0; i < mixUp.Length; i++)
        {
            if (mixUp[i] == null) continue;
            if (i < mixed.Count)
            {
                var (a, b, n) = (ChromaticNotes.LabelOf(mixed[i].Played), ChromaticNotes.LabelOf(mixed[i].Named), mixed[i].Count);
                mixUp[i].Value = Say($"{a} is often named {b} ({Times(n)})", $"{a} se confunde a menudo con {b} ({Times(n)})");
            }
            else if (i == 0)
            {
                mixUp[i].Value = total == 0 ? Say("No ear training played yet.", "Aún no ha jugado a entrenar el oído.")
                    : Say("No mix-ups: well done!", "Sin confusiones: ¡muy bien!");
            }
            else mixUp[i].Value = "";
        }
        if (game3Count != null)
            game3Count.Value = total == 0 ? "" : Say($"{total} notes named, {right} right", $"{total} notas dichas, {right} bien");
    }

    string Times(int n) => n == 1 ? Say("once", "una vez") : Say($"{n} times", $"{n} veces");

    void ShowDays(ProgressReport r)
    {
        const int days = ProgressReport.Days;
        const float w = ProgressScreen.LineW, h = ProgressScreen.LineH;
        for (var g = 1; g <= 3; g++)
        {
            int? lo = null, hi = null;
            for (var d = 0; d < days; d++)
                if (r.Best[g, d] is { } v) { lo = Math.Min(lo ?? v, v); hi = Math.Max(hi ?? v, v); }
            // The scale starts at zero, or lower if a best score is negative. A span of at least 1
            // keeps Point from dividing by zero when the scores are all 0 or there are none. With
            // bests of 5 and 20, low is 0 and span 20, so the 5 sits a quarter of the way up.
            var low = Math.Min(0, lo ?? 0);
            var span = Math.Max(1, (hi ?? 1) - low);
            int? previous = null;
            for (var d = 0; d < days; d++)
            {
                var dot = lineDots[g, d];
                var best = r.Best[g, d];
                dot?.SetActive(best != null);
                // Steps shown for an earlier report are hidden first, even on days without a
                // score, which leave the loop body just below.
                for (var k = 0; k < ProgressScreen.SegmentDots && d > 0; k++) lineSteps[g, d, k]?.SetActive(false);
                if (best is not { } value) continue;
                var (x, y) = Point(d, value);
                Place(dot, x, y, 10);
                // The line joins days that were played, however many empty days lie between, and
                // its steps are stored under the later day.
                if (previous is { } p && r.Best[g, p] is { } before)
                {
                    var (px, py) = Point(p, before);
                    for (var k = 0; k < ProgressScreen.SegmentDots; k++)
                    {
                        // Dividing by one more than the number of dots spaces them evenly without
                        // touching either end: three dots would stand at 1/4, 1/2 and 3/4.
                        var t = (k + 1f) / (ProgressScreen.SegmentDots + 1);
                        var step = lineSteps[g, d, k];
                        step?.SetActive(true);
                        Place(step, px + (x - px) * t, py + (y - py) * t, 4);
                    }
                }
                previous = d;
            }

            (float X, float Y) Point(int day, int v) =>
                (8 + day * (w - 16) / (days - 1), h - 8 - (v - low) * (h - 16) / span);
        }

        // Bars are relative to the busiest day, which gets the full MinutesH; a day with half its
        // minutes gets half the height. When nothing was played, the check on top avoids dividing
        // by zero.
        var top = 0f;
        var sum = 0f;
        for (var d = 0; d < days; d++)
        {
            top = Math.Max(top, r.Minutes[d]);
            sum += r.Minutes[d];
        }
        for (var d = 0; d < days; d++)
        {
            if (minuteBars[d] == null) continue;
            var bh = top <= 0 ? 0 : ProgressScreen.MinutesH * r.Minutes[d] / top;
            minuteBars[d].Height = bh;
            minuteBars[d].Y = ProgressScreen.MinutesH - bh;
        }
        if (minutesText != null)
        {
            // Rounded after adding up, so many short days still count towards the total.
            var m = ((int)Math.Round(sum)).ToString(CultureInfo.InvariantCulture);
            var today = ((int)Math.Round(r.Minutes[days - 1])).ToString(CultureInfo.InvariantCulture);
            minutesText.Value = Say($"Minutes per day: {m} in 30 days, {today} today", $"Minutos por día: {m} en 30 días, {today} hoy");
        }
    }

    /// <summary>
    /// Turns a centre into the top-left corner that UiRect takes. The size is used for the offset
    /// alone and does not resize the entity, so it has to match the dot's real size.
    /// </summary>
    static void Place(Entity? e, float cx, float cy, float size)
    {
        if (e?.Get<UiRect>() is not { } rect) return;
        rect.X = cx - size / 2;
        rect.Y = cy - size / 2;
    }

    // ---------------------------------------------------------------- buttons

    /// <summary>Back to the main menu (also Escape).</summary>
    public void back()
    {
        // Undoes what ProgressEntry.openProgress did on the way in, where the canvas was turned
        // off and the banner hidden.
        FindWithTag("GameController")?.Get<gameMan>()?.onCanvas();
        FindWithTag("Ads")?.Get<MobileAds>()?.ShowBannerAd();
        LoadScreen("MainMenu");
    }

    /// <summary>The next player who has played on this device.</summary>
    public void nextPlayer()
    {
        if (Report is not { Players.Count: > 1 } r) return;
        // An unknown player gives -1, so the next one is index 0. The remainder wraps round: after
        // index 2 of three players comes (2 + 1) % 3 = 0.
        var at = r.Player == null ? -1 : r.Players.FindIndex(p => p.Id == r.Player.Id);
        Load(r.Players[(at + 1) % r.Players.Count].Id);
    }

    /// <summary>Game 3 with exactly the notes of the most mixed-up pairs chosen.</summary>
    public void practiseGame3()
    {
        var g3 = FindWithTag("GameController")?.Get<Game3man>();
        if (g3?.menu == null || Report == null) return;
        // Two to four notes: the report takes both notes of up to two pairs and pads the list when
        // it is too short.
        var notes = Report.Game3Practice();
        Log("Practise ear training: " + Names(notes, 3));
        // The notes are chosen in the menu before toGame3 is called, so the choice is in place
        // when the game is entered.
        Game3Menu.Choose(g3.menu, g3, notes);
        g3.toGame3();
    }

    /// <summary>Game 1 with the notes most often missed chosen.</summary>
    public void practiseGame1()
    {
        var gm = FindWithTag("GameController")?.Get<gameMan>();
        if (gm?.menu == null || Report == null) return;
        var notes = Report.Game1Practice();
        Log("Practise falling notes: " + Names(notes, 1));
        Game1Menu.Choose(gm.menu, notes);
        gm.playButton();
    }

    /// <summary>
    /// A picture of the page as it is now, then the journal as CSV, both in the export folder, which the
    /// file manager then shows. The writing runs off the main thread.
    /// </summary>
    public void export()
    {
        var journal = Practice.Journal(Runtime);
        if (exporting || journal == null) return;
        exporting = true;
        var folder = journal.ExportFolder;
        // One stamp names both files, so a picture and its CSV can be matched. It has no colons,
        // which some file systems refuse in names.
        var stamp = journal.Clock.GetLocalNow().ToString("yyyy-MM-dd-HHmmss", CultureInfo.InvariantCulture);
        var csv = Path.Combine(folder, $"solfa-progress-{stamp}.csv");
        var png = Path.Combine(folder, $"solfa-progress-{stamp}.png");
        var log = Debug;
        var capture = Services.Find<IFrameCapture>();
        // The picture first, so that it shows the page as the grown-up saw it, not a "saving" line.
        void WriteCsv(bool pictured) => Task.Run(() => JournalExport.WriteCsv(journal, csv)).ContinueWith(t =>
        {
            // Runs through the dispatcher's scheduler, after failure as well as success, because
            // Exported changes texts and clears the flag. Nobody awaits this continuation, so an
            // exception in it would go unnoticed unless logged here. Without a picture, png is
            // passed as null and the message names the CSV alone.
            try { Exported(t, folder, csv, pictured ? png : null); }
            catch (Exception e) { log.Error($"{nameof(ProgressPage)}: {e}"); }
        }, CancellationToken.None, TaskContinuationOptions.None, Runtime.Dispatcher.Scheduler);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A ready-made failed task lets Exported treat this like a failed write, with the same
            // message and the flag cleared.
            Exported(Task.FromException<int>(e), folder, csv, null);
            return;
        }
        // Without a capture service the export is just the CSV; otherwise the capture calls
        // WriteCsv back, saying whether the picture was saved.
        if (capture == null) WriteCsv(false);
        else capture.SaveNextFrame(png, WriteCsv);
    }

    void Exported(Task<int> task, string folder, string csv, string? png)
    {
        exporting = false;
        // The grown-up may have left the page while the file was being written; then there is no
        // status text to set and no folder is opened.
        if (Entity.IsDestroyed) return;
        if (!task.IsCompletedSuccessfully)
        {
            // A failed task wraps its error in an AggregateException, so the base exception holds
            // the useful message; a canceled task has no exception at all.
            var why = task.Exception?.GetBaseException().Message ?? "canceled";
            Debug.Warning($"Progress: could not save the export in {folder}: {why}");
            if (status != null) status.Value = Say($"Could not save in {folder}.", $"No se pudo guardar en {folder}.");
            return;
        }
        // Reading Result cannot block here, as the task is known to have completed successfully.
        Log($"Progress: saved {task.Result} answers to {Path.GetFileName(csv)}" + (png != null ? $" and {Path.GetFileName(png)}" : ""));
        var files = png != null ? $"{Path.GetFileName(csv)}, {Path.GetFileName(png)}" : Path.GetFileName(csv);
        if (status != null) status.Value = Say($"Saved in {folder}: {files}", $"Guardado en {folder}: {files}");
        Services.Find<IFolderViewer>()?.Show(folder);
    }
}
