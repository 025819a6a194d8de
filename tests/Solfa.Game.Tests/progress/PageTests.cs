/*
 * Drives the progress page the way a grown-up would: from the main menu, through the hold and the
 * sum, to the charts, the practice buttons and the export. Menu builds the host and its journal on
 * a fixed clock, and Open passes the check and returns the page once it is showing. The tests then
 * read texts, sizes and tints by entity path and compare them with the history that JournalFixture
 * put in. Menu has to run before Open, and its caller disposes both objects it returns.
 */
using System.Globalization;
using CsvHelper;
using Solfa.Engine;
using Solfa.Engine.UI;
using Solfa.Game.Game1;
using Solfa.Game.Game3;
using Solfa.Game.Progress;
using Solfa.Game.Shell;

namespace Solfa.Game.Tests.Progress;

/// <summary>The "Progress" page: behind the grown-up check, drawn from the journal, its practice games and its export.</summary>
public class PageTests
{
    const string Panel = "MenuCanvas/ProgressEntry/ProgressPanel";
    const string Check = Panel + "/GrownUpCheck";
    /// <summary>
    /// A fixed moment shared by the journal and the fixture, so that "today" and the 30-day window
    /// do not depend on when the tests run.
    /// </summary>
    static readonly DateTimeOffset Now = new(2026, 3, 18, 16, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Compares colours channel by channel with a small tolerance, since a computed tint may differ
    /// from the palette in its last digits. No hash function is given, so this comparer suits
    /// equality checks but not a set or dictionary.
    /// </summary>
    static readonly IEqualityComparer<(float, float, float)> Close = EqualityComparer<(float, float, float)>.Create(
        (a, b) => Math.Abs(a.Item1 - b.Item1) < 1e-4 && Math.Abs(a.Item2 - b.Item2) < 1e-4 && Math.Abs(a.Item3 - b.Item3) < 1e-4);

    /// <summary>
    /// Stands in for the system's folder window: it notes the folder and reports success, so an
    /// export opens nothing on the machine running the tests.
    /// </summary>
    sealed class Viewer : IFolderViewer
    {
        public List<string> Shown { get; } = [];

        public bool Show(string folder)
        {
            Shown.Add(folder);
            return true;
        }
    }

    /// <summary>An offline player on the main menu with the fixture's history in the journal.</summary>
    static (HeadlessHost Host, TestJournal Journal) Menu(bool fixture = true, Language? language = null, Action<string>? prepare = null)
    {
        // One clock for both the journal and the fixture; with two, the stored days and the page's
        // "today" could drift apart.
        var clock = new ManualClock(Now);
        var journal = new TestJournal(clock: clock, prepare: prepare);
        // The history is written before the host exists, so it is already there whenever the page
        // is opened.
        if (fixture) JournalFixture.Fill(journal.Journal, clock);
        var prefs = new Preferences();
        prefs.SetInt("offline", 1);
        prefs.SetString("language", (language ?? Languages.English).Code);
        var host = GameHosts.Create(preferences: prefs);
        // The journal is attached before the menu starts, so that nothing on the first screen runs
        // without it.
        journal.On(host);
        host.Start("MainMenu");
        return (host, journal);
    }

    /// <summary>
    /// A drag from a point to the same point presses without moving, and the pointer stays down
    /// while game time advances. The release comes last, so the hold lasts the given number of
    /// seconds.
    /// </summary>
    static void HoldBar(HeadlessHost host, double seconds)
    {
        var bar = host.PointOf(host[Check + "/HoldStage/Hold"]);
        host.Drag(bar, bar);
        host.Advance(seconds);
        host.PointerUp();
    }

    /// <summary>The grown-up's way in: the entry, two seconds' hold, the sum answered.</summary>
    static ProgressPage Open(HeadlessHost host)
    {
        host.Tap("MenuCanvas/ProgressEntry/Progress");
        // A little over the two seconds needed, so that frame rounding cannot leave the hold
        // short.
        HoldBar(host, 2.2);
        var check = host.Get<GrownUpCheck>(Check);
        host.Tap(Check + "/SumStage/Answer");
        // The sum is worked out from the check's own two numbers, so the test does not depend on
        // which ones were drawn.
        host.Type((check.first + check.second).ToString(CultureInfo.InvariantCulture));
        host.PressKey(Key.Enter);
        Assert.True(host.RunUntil(() => host.Runtime.CurrentScreen == ProgressScreen.Name, maxGameSeconds: 1), "the page did not open");
        host.RunFrames(2);
        return host.Get<ProgressPage>("Page");
    }

    /// <summary>
    /// Tries the ways a child might get past: a tap, the Enter key and a one-second hold must leave
    /// the first stage up. Only the full hold brings the sum, and a wrong sum must stay on the menu
    /// with a message.
    /// </summary>
    [Fact]
    public void The_check_refuses_a_plain_tap_a_short_hold_and_a_wrong_sum()
    {
        var (host, journal) = Menu();
        // Locals are disposed in reverse order, so the host goes first and the journal after it,
        // while nothing is playing into it any more. The other tests here keep the same order.
        using var _ = journal;
        using var __ = host;
        host.Tap("MenuCanvas/ProgressEntry/Progress");
        Assert.True(host[Panel].ActiveInHierarchy);

        host.Tap(Check + "/HoldStage/Hold");
        host.PressKey(Key.Enter);
        HoldBar(host, 1.0);
        // Half a second more, so that a stage change that came late would still be caught by the
        // two checks below.
        host.RunFrames(30);
        Assert.True(host[Check + "/HoldStage"].ActiveSelf);
        Assert.False(host[Check + "/SumStage"].ActiveSelf);

        HoldBar(host, 2.2);
        var check = host.Get<GrownUpCheck>(Check);
        host.Tap(Check + "/SumStage/Answer");
        // One too many, so the answer is wrong whichever numbers were drawn.
        host.Type((check.first + check.second + 1).ToString(CultureInfo.InvariantCulture));
        host.PressKey(Key.Enter);
        host.RunFrames(10);
        Assert.Equal("MainMenu", host.Runtime.CurrentScreen);
        Assert.Equal("Not quite. Try this one.", host.TextOf(Check + "/SumStage/Message"));

        // Cancel by Escape closes the panel and leaves the game running on the menu.
        host.PressKey(Key.Escape);
        Assert.False(host[Panel].ActiveSelf);
        Assert.False(host.QuitRequested);
    }

    /// <summary>
    /// The expected figures follow from the fixture's tallies. In game 1, re was right 2 times of 4
    /// (50%) and fa 1 of 5 (20%). A note that never fell shows an empty text and not 0%, which
    /// would read as a failure.
    /// </summary>
    [Fact]
    public void The_page_draws_the_fixture_as_bars_a_grid_and_words()
    {
        var (host, journal) = Menu();
        using var _ = journal;
        using var __ = host;
        Open(host);

        Assert.Equal("This device", host.TextOf("Page/Player"));
        // Game 1: do all right (full bar), re half, la never fell (empty, no figure).
        Assert.Equal(ProgressScreen.BarHeight, host.Get<UiRect>("Game1/do/Fill").Height, 3);
        Assert.Equal(ProgressScreen.BarHeight / 2, host.Get<UiRect>("Game1/re/Fill").Height, 3);
        Assert.Equal(0, host.Get<UiRect>("Game1/la/Fill").Height);
        Assert.Equal("50%", host.TextOf("Game1/Percent1"));
        Assert.Equal("20%", host.TextOf("Game1/Percent3"));
        Assert.Equal("", host.TextOf("Game1/Percent5"));
        // Game 2: 5 of 6 bars of four pulses.
        Assert.Equal("83%", host.TextOf("Game2/Percent4"));
        // Game 3: the commonest mix-up is the strongest coral, an empty cell stays pale, right answers are green.
        var strongest = host.Get<Image>("Grid/Cell4_5").Tint;
        Assert.Equal((Palette.Coral.R, Palette.Coral.G, Palette.Coral.B), (strongest.R, strongest.G, strongest.B), Close);
        // Cells are addressed as asked, then given. Do was never named re by this player, so that
        // cell keeps the colour for no answers.
        Assert.Equal(ProgressPage.EmptyCell, host.Get<Image>("Grid/Cell0_2").Tint);
        Assert.True(host.Get<Image>("Grid/Cell0_0").Tint.G > host.Get<Image>("Grid/Cell0_0").Tint.R);
        Assert.Equal("mi is often named fa (5 times)", host.TextOf("Game3/MixUp1"));
        Assert.Equal("sol is often named la (3 times)", host.TextOf("Game3/MixUp2"));
        // The days: today's best game 1 score is the highest point of its line; 27 minutes in all.
        Assert.True(host["Lines/Dot1_29"].ActiveSelf);
        // The last of the 30 days has index 29. No rhythm score was stored for today, so its dot
        // is hidden rather than drawn at zero.
        Assert.False(host["Lines/Dot2_29"].ActiveSelf);
        Assert.Equal("Minutes per day: 27 in 30 days, 9 today", host.TextOf("Days/MinutesText"));
        // The button names the notes of the two commonest mix-ups, mi with fa and sol with la, in
        // scale order.
        Assert.Equal("Ear training with mi, fa, sol, la", host.TextOf("PractiseGame3/Text"));
        Assert.Equal("Falling notes with re, fa, si", host.TextOf("PractiseGame1/Text"));

        // Two players have played here: the other one is a press away.
        host.Tap("Page/NextPlayer");
        Assert.Equal("Ana", host.TextOf("Page/Player"));
        Assert.Equal("do is often named re (2 times)", host.TextOf("Game3/MixUp1"));
        // The second player has ear training answers only, so the game 1 chart must give way to
        // its empty text and not keep the first player's bars.
        Assert.Equal("No falling notes caught yet.", host.TextOf("Game1/Empty"));
    }

    /// <summary>
    /// The note names are the same in both languages, so the test looks at the sentences around
    /// them.
    /// </summary>
    [Fact]
    public void In_Spanish_the_page_speaks_Spanish()
    {
        var (host, journal) = Menu(language: Languages.Spanish);
        using var _ = journal;
        using var __ = host;
        Open(host);
        Assert.Equal("Progreso", host.TextOf("Page/Title"));
        Assert.Equal("Este dispositivo", host.TextOf("Page/Player"));
        Assert.Equal("mi se confunde a menudo con fa (5 veces)", host.TextOf("Game3/MixUp1"));
        Assert.Equal("Entrena el oído con mi, fa, sol, la", host.TextOf("PractiseGame3/Text"));
        Assert.StartsWith("Minutos por día: 27", host.TextOf("Days/MinutesText"));
    }

    /// <summary>
    /// The practice button must replace the earlier choice, not add to it: note 11 is chosen first
    /// and has to be off afterwards. The same Game3man is held from the menu on and read again once
    /// the game is open.
    /// </summary>
    [Fact]
    public void Practise_these_opens_game_3_with_exactly_the_mixed_up_notes_chosen_and_no_notes_played()
    {
        var (host, journal) = Menu();
        using var _ = journal;
        using var __ = host;
        var g3 = host.Get<Game3man>("GameManager");
        // A note chosen before that is not among the mix-ups goes off.
        Game3Menu.Choose(host["MenuCanvas"], g3, [11]);
        Open(host);
        var notesBefore = host.Sounds.Count(s => s.Clip.StartsWith("Sounds/notes/", StringComparison.Ordinal));

        host.Tap("PractiseGame3");
        Assert.True(host.RunUntil(() => host.Runtime.CurrentScreen == "Game3", maxGameSeconds: 1));
        // Sorted before comparing, because only the choice of notes matters and not the order in
        // which they were switched on.
        Assert.Equal([4, 5, 7, 9], g3.GetNotes().Order());
        Assert.Equal(4, g3.totalNotes);
        // Goes through the notes one by one, so a toggle left on by mistake is caught as well as
        // one left off.
        foreach (var note in ChromaticNotes.All)
            Assert.Equal(note.Index is 4 or 5 or 7 or 9, host.Get<Toggle>("Game3Section/notes/" + note.Label).IsOn);
        Assert.Equal(notesBefore, host.Sounds.Count(s => s.Clip.StartsWith("Sounds/notes/", StringComparison.Ordinal) && s.Kind == SoundKind.Main));
    }

    /// <summary>
    /// The fixture's weakest notes are fa with four wrong, re with two and si with one. The
    /// expected names are in alphabetical order because the dictionary's keys are sorted as text.
    /// </summary>
    [Fact]
    public void Practise_these_opens_game_1_with_the_most_missed_notes()
    {
        var (host, journal) = Menu();
        using var _ = journal;
        using var __ = host;
        Open(host);
        host.Tap("PractiseGame1");
        Assert.True(host.RunUntil(() => host.Runtime.CurrentScreen == "Game1", maxGameSeconds: 1));
        Assert.Equal(["fa", "re", "si"], host.Get<gameMan>("GameManager").noteDict.Keys.Order());
        Assert.True(host.Get<Toggle>("Game1Section/notes/FA").IsOn);
        Assert.False(host.Get<Toggle>("Game1Section/notes/DO").IsOn);
    }

    [Fact]
    public void Every_control_of_the_page_is_reached_by_Tab_and_Escape_goes_back_to_the_menu()
    {
        var (host, journal) = Menu();
        using var _ = journal;
        using var __ = host;
        Open(host);
        var reached = new HashSet<string>();
        // Eight presses for the five controls named below leave room for other stops on the way.
        // Names are kept in a set, so going round twice does no harm.
        for (var i = 0; i < 8; i++)
        {
            host.PressKey(Key.Tab);
            if (host.Runtime.Events.FocusedControl is { } c) reached.Add(c.Entity.Name);
        }
        // The actual set may hold more than the expected one; the check fails only when one of the
        // five was not reached.
        Assert.Superset(new HashSet<string> { "Back", "NextPlayer", "PractiseGame3", "PractiseGame1", "Export" }, reached);

        host.PressKey(Key.Escape);
        Assert.True(host.RunUntil(() => host.Runtime.CurrentScreen == "MainMenu", maxGameSeconds: 1));
        // Escape has two meanings, back from this page and quit from the menu; one press must do
        // only the first.
        Assert.False(host.QuitRequested);
        host.RunFrames(2);
        Assert.True(host["MenuCanvas"].ActiveSelf);
    }

    /// <summary>
    /// Follows one export from the button to the files. The extra answer is recorded after the
    /// fixture's, so it must be the last line, and its nick starts with an equals sign to test how
    /// such text is written.
    /// </summary>
    [Fact]
    public void Export_writes_a_csv_with_a_header_and_one_line_per_answer_asks_for_a_picture_and_shows_the_folder()
    {
        var (host, journal) = Menu();
        using var _ = journal;
        using var __ = host;
        // A nick a spreadsheet would take for a formula.
        journal.Journal.Answer("uid-x", "=1+2", JournalGames.RhythmPulses, 4, 3, 700);
        var viewer = new Viewer();
        // Registered before the export is pressed, so that the page finds this viewer and not a
        // real one.
        host.Runtime.Services.Set<IFolderViewer>(viewer);
        Open(host);
        // Nothing is saved yet: the page says where it will go, not that it went.
        Assert.Equal("Saves to " + journal.Journal.ExportFolder, host.TextOf("Actions/Status"));

        host.Tap("Export");
        // The folder being shown is taken as the sign that the export is over; the files are
        // looked at only after that.
        Assert.True(host.RunUntil(() => viewer.Shown.Count > 0, maxGameSeconds: 20), "the export did not finish");
        var folder = journal.Journal.ExportFolder;
        Assert.Equal([folder], viewer.Shown);
        // The headless host only notes that a picture was asked for, so the test checks its path
        // and not its contents.
        var png = Assert.Single(host.FrameCaptures.Requested);
        Assert.Equal(folder, Path.GetDirectoryName(png));
        Assert.EndsWith(".png", png, StringComparison.Ordinal);
        var csv = Assert.Single(Directory.GetFiles(folder, "*.csv"));
        Assert.StartsWith("Saved in " + folder, host.TextOf("Actions/Status"));

        using var reader = CsvReader.FromFile(csv);
        reader.ReadHeader();
        var rows = new List<(string Player, string Game, string Asked, string Given, string Right, string Millis)>();
        while (reader.Read())
            rows.Add((reader.GetString("player"), reader.GetString("game"), reader.GetString("asked"), reader.GetString("given"), reader.GetString("right"), reader.GetString("millis")));
        // The extra answer belongs to another player, yet it is counted: the export covers the
        // whole journal, not just the player on the page.
        Assert.Equal(JournalFixture.Answers + 1, rows.Count);
        // Game 1 stores no answer time, and a missing time must become an empty field, not a 0.
        Assert.Equal(("this device", "falling notes", "do", "do", "yes", ""), rows[0]);
        Assert.Contains(("this device", "falling notes", "re", "missed", "no", ""), rows);
        Assert.Contains(("this device", "ear training", "mi", "fa", "no", "1200"), rows);
        // The apostrophe put before the nick makes a spreadsheet read =1+2 as text instead of
        // working it out.
        Assert.Equal(("'=1+2", "rhythm pulses", "4", "3", "no", "700"), rows[^1]);
        // A spreadsheet opens it as UTF-8 (the byte order mark) and the times as UTC.
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, File.ReadAllBytes(csv)[..3]);
        var header = File.ReadLines(csv).First().TrimStart('\uFEFF');
        Assert.Equal(string.Join(",", JournalExport.Header), header);
        var time = File.ReadLines(csv).Skip(1).First().Split(',')[0];
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z$", time);
        // The oldest answer lies about a week back. A day's difference is allowed, because the
        // local day and the UTC day can differ around midnight.
        Assert.Equal(Now.AddDays(-7).Date, DateTime.Parse(time, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal).Date, TimeSpan.FromDays(1));
        Assert.Contains($"Progress: saved {JournalFixture.Answers + 1} answers to {Path.GetFileName(csv)}", host.Log);
    }

    /// <summary>
    /// Plain text in place of the database must not stop the page from opening or the game from
    /// starting. The page has to tell this apart from an empty journal, so both the status and the
    /// player's name are checked.
    /// </summary>
    [Fact]
    public void A_damaged_journal_says_so_on_the_page_and_the_game_plays_on()
    {
        var (host, journal) = Menu(fixture: false, prepare: path => File.WriteAllText(path, "this is no database, just some words"));
        using var _ = journal;
        using var __ = host;
        Open(host);
        Assert.Equal("The practice journal could not be read.", host.TextOf("Actions/Status"));
        Assert.Equal("Nobody has played yet", host.TextOf("Page/Player"));
        host.Tap("Back");
        Assert.True(host.RunUntil(() => host.Runtime.CurrentScreen == "MainMenu", maxGameSeconds: 1));
        Game1Menu.ToggleOf(Notes.Do)(host.Get<gameMan>("GameManager"), true);
        Game1Menu.ToggleOf(Notes.Mi)(host.Get<gameMan>("GameManager"), true);
        // Pressing play needs notes chosen first, so do and mi are switched on through the menu's
        // own handlers.
        host.Get<gameMan>("GameManager").playButton();
        Assert.True(host.RunUntil(() => host.Runtime.CurrentScreen == "Game1" && host.Log.Contains("Game 1: round starts"), maxGameSeconds: 1));
    }
}
