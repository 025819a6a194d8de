// Opening the progress page with a short and a long history: 1,000 and 100,000 recorded answers.
//   dotnet run -c Release --project bench/Solfa.Progress.Bench -- [--rounds 15] [--small 1000] [--large 100000]
// The page reads tallies that the journal keeps as answers arrive, so the larger history may cost at most
// twice the smaller. Each run opens the page headless (the screen built, the report read, its first frame)
// and, apart, reads only the report; the two journals alternate, and the medians are printed with their ratio.
using System.Diagnostics;
using Solfa.Engine;
using Solfa.Game;
using Solfa.Game.Progress;

var rounds = Option("--rounds", 15);
var small = Option("--small", 1_000);
var large = Option("--large", 100_000);

var folder = Path.Combine(Path.GetTempPath(), "solfa-progress-bench-" + Guid.NewGuid().ToString("N"));
try
{
    var now = DateTimeOffset.Now;
    using var shortHistory = Fill(Path.Combine(folder, "short.db"), small, now);
    using var longHistory = Fill(Path.Combine(folder, "long.db"), large, now);
    Console.WriteLine($"journals: {small:N0} and {large:N0} answers over a year, two players; {rounds} alternating runs each, {Environment.ProcessorCount} cores");

    var today = JournalDays.Today(TimeProvider.System);
    var (pageShort, pageLong, reportShort, reportLong) = (new List<double>(), new List<double>(), new List<double>(), new List<double>());
    var (rawShort, rawLong) = (new List<double>(), new List<double>());
    // One warm run of each first: the first screen build and the first query plan cost more.
    OpenPage(shortHistory);
    OpenPage(longHistory);
    for (var i = 0; i < rounds; i++)
    {
        pageShort.Add(OpenPage(shortHistory));
        pageLong.Add(OpenPage(longHistory));
        reportShort.Add(Time(() => ProgressReport.Load(shortHistory, Practice.ThisDevice, today)));
        reportLong.Add(Time(() => ProgressReport.Load(longHistory, Practice.ThisDevice, today)));
        rawShort.Add(Time(() => CountRaw(shortHistory)));
        rawLong.Add(Time(() => CountRaw(longHistory)));
    }
    Print("page open", pageShort, pageLong);
    Print("report read", reportShort, reportLong);
    // For comparison: the same counts grouped from the raw answers, as the page would without its tallies.
    Print("raw group by", rawShort, rawLong);
    var ratio = Median(pageLong) / Median(pageShort);
    Console.WriteLine(ratio <= 2 ? "OK: the long history costs at most 2x the short one." : $"TOO SLOW: the long history costs {ratio:F2}x the short one (at most 2x).");
    return ratio <= 2 ? 0 : 1;
}
finally
{
    try { Directory.Delete(folder, recursive: true); }
    catch (IOException) { }
}

// The page opened headless on a journal: the screen built, its first-active step reading the report, one frame.
static double OpenPage(PracticeJournal journal)
{
    using var host = new HeadlessHost();
    SolfaGame.Install(host.Runtime);
    host.Runtime.Services.Set(journal);
    host.Runtime.Preferences.SetInt("offline", 1);
    var clock = Stopwatch.StartNew();
    host.Start(ProgressScreen.Name);
    var ms = clock.Elapsed.TotalMilliseconds;
    if (host.Runtime.FindAny("Page")?.Get<ProgressPage>()?.Report?.Player == null) throw new InvalidOperationException("the page showed no player");
    return ms;
}

static void CountRaw(PracticeJournal journal)
{
    using var db = journal.OpenRead()!;
    using var cmd = db.CreateCommand();
    cmd.CommandText = "SELECT game, asked, given, count(*) FROM answers WHERE player = $p GROUP BY game, asked, given";
    cmd.Parameters.AddWithValue("$p", Practice.ThisDevice);
    using var r = cmd.ExecuteReader();
    while (r.Read()) { }
}

static double Time(Action work)
{
    var clock = Stopwatch.StartNew();
    work();
    return clock.Elapsed.TotalMilliseconds;
}

// A year of play: answers of the three games, a round every twenty answers, mostly on this device.
static PracticeJournal Fill(string path, int answers, DateTimeOffset now)
{
    var clock = new BenchClock { Now = now.AddDays(-365) };
    var journal = new PracticeJournal(path, new DebugLog(), clock: clock, capacity: answers + answers / 10 + 16);
    var random = new Random(7);
    var step = TimeSpan.FromDays(365) / answers;
    for (var i = 0; i < answers; i++)
    {
        clock.Now += step;
        var player = i % 5 == 0 ? "uid-other" : Practice.ThisDevice;
        var game = 1 + i % 3;
        var (asked, given) = game switch
        {
            JournalGames.FallingNotes => (random.Next(7), random.Next(10) == 0 ? JournalAnswers.Missed : random.Next(7)),
            JournalGames.RhythmPulses => (1 + random.Next(12), 1 + random.Next(12)),
            _ => (random.Next(12), random.Next(12)),
        };
        journal.Answer(player, player == Practice.ThisDevice ? null : "Other", game, asked, given, random.Next(300, 4000));
        if (i % 20 == 0)
        {
            journal.RoundStarts(game);
            clock.Now += TimeSpan.FromMinutes(2);
            journal.RoundEnds(player, null, game, random.Next(0, 20));
        }
    }
    if (!journal.Flush(TimeSpan.FromMinutes(5))) throw new TimeoutException("the journal was not written");
    if (journal.Lost > 0) throw new InvalidOperationException($"{journal.Lost} records were dropped");
    return journal;
}

static double Median(List<double> xs)
{
    var sorted = xs.Order().ToArray();
    return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
}

static void Print(string what, List<double> shortRuns, List<double> longRuns)
{
    var (a, b) = (Median(shortRuns), Median(longRuns));
    Console.WriteLine($"{what,-12} short {a,8:F2} ms   long {b,8:F2} ms   long/short {b / a,5:F2}");
}

int Option(string name, int fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
}

sealed class BenchClock : TimeProvider
{
    public DateTimeOffset Now { get; set; }

    public override DateTimeOffset GetUtcNow() => Now;
}
