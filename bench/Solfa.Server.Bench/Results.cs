/*
 * Collects benchmark figures as lists of values under string names and prints them as one Markdown
 * table of medians, ratios and goals. The names are the only link between the code that adds a
 * figure and the row that shows it, so a changed name turns its cell into "-" or drops its row.
 * Server figures come from two counter snapshots: Since, called on the later one, divides the
 * differences by the commits between them and adds the results. All figures must be in before
 * Table runs.
 */
using System.Globalization;

namespace Solfa.Server.Bench;

/// <summary>Figures by name over the rounds; the table shows medians and their ratios to the anchors.</summary>
public sealed class Results
{
    /// <summary>
    /// Values stay in the order they were added, so the same index in two lists means the same
    /// round; PairedRatio relies on this.
    /// </summary>
    private readonly Dictionary<string, List<double>> figures = [];

    public long Lost { get; private set; }

    public void Add(string name, (double PerSecond, long Lost) phase) => Add(name, phase.PerSecond, phase.Lost);

    public void Add(string name, double perSecond, long lost)
    {
        Add(name, perSecond);
        Lost += lost;
        if (lost != 0)
            Console.WriteLine($"LOST: {name} lost {lost} updates");
    }

    public void Add(string name, double value)
    {
        if (!figures.TryGetValue(name, out var list))
            figures[name] = list = [];
        list.Add(value);
    }

    public double? Median(string name)
    {
        if (!figures.TryGetValue(name, out var list) || list.Count == 0)
            return null;
        // Sorts a copy, because the stored list must keep its round order for PairedRatio.
        var sorted = list.Order().ToList();
        // An even count takes the mean of the two middle values: 10, 20, 30, 40 reads indexes 1
        // and 2 and gives 25.
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2;
    }

    /// <summary>
    /// The median of the round-by-round ratios of two figures taken in the same rounds (null unless both have
    /// one value per round): a ratio of medians may pair a quiet round of one with a busy round of the other.
    /// </summary>
    public double? PairedRatio(string name, string over)
    {
        // Equal counts are the only check that the rounds match, so a phase must add both figures
        // or neither. A single zero in the divisor rejects the whole pair, which keeps infinity
        // out of the median.
        if (!figures.TryGetValue(name, out var a) || !figures.TryGetValue(over, out var b) || a.Count != b.Count || a.Count == 0 || b.Contains(0))
            return null;
        // Divides by position before sorting. With 10, 20, 60 over 20, 10, 30 the ratios are 0.5,
        // 2, 2 and the result is 2, while the medians, both 20, would give 1.
        var ratios = a.Zip(b, (x, y) => x / y).Order().ToList();
        return ratios.Count % 2 == 1 ? ratios[ratios.Count / 2] : (ratios[(ratios.Count / 2) - 1] + ratios[ratios.Count / 2]) / 2;
    }

    /// <summary>
    /// The client counts are built into the figure names, as in "solfa hot 8", so they must equal
    /// the counts used when the figures were added.
    /// </summary>
    public void Table(int clients, int hotClients, int subscribers, int boardWrites)
    {
        var rows = new List<(string What, string Solfa, string Anchor, string Ratio, string Goal)>();
        // Adds no row when the rounds cannot be paired, unlike Ratio, which adds its row even with
        // figures missing.
        void Paired(string what, string solfa, string anchor)
        {
            if (PairedRatio(solfa, anchor) is { } r)
                rows.Add((what + ", median of the rounds' ratios", "", anchor, r.ToString("0.00", CultureInfo.InvariantCulture) + "×", ""));
        }
        // A missing figure or a zero anchor leaves the ratio "-" and the goal blank; the goal
        // function runs only on a real ratio.
        void Ratio(string what, string solfa, string anchor, string unit, Func<double, string> goal, bool lowerIsBetter = false)
        {
            var s = Median(solfa);
            var a = Median(anchor);
            var ratio = s is { } sv && a is { } av && av != 0 ? sv / av : (double?)null;
            rows.Add((what, Format(s, unit), a is null ? "-" : $"{Format(a, unit)} ({anchor})", ratio is { } r ? r.ToString("0.00", CultureInfo.InvariantCulture) + "×" : "-",
                ratio is { } rr ? goal(rr) : ""));
        }
        // The bound stands twice, in the test and in the printed text, so change both together.
        Ratio($"distinct nodes, {clients} clients", "solfa distinct", "redis always distinct", "/s", r => Goal(r >= 0.25, "≥ 0.25×"));
        Ratio($"distinct nodes, {clients} clients", "solfa distinct", "redis memory distinct", "/s", _ => "");
        Ratio($"distinct nodes, {clients} clients", "solfa distinct", "pgbench distinct", "/s", _ => "");
        if (Median("other distinct") is not null)
        {
            Ratio($"distinct nodes, {clients} clients, this build / --compare build", "solfa distinct", "other distinct", "/s", _ => "");
            Paired($"distinct nodes, {clients} clients, this build / --compare build", "solfa distinct", "other distinct");
        }
        Ratio($"one hot node, {clients} clients", $"solfa hot {clients}", "pgbench hot", "/s", r => Goal(r >= 0.5, "≥ 0.5×"));
        foreach (var n in (int[])[clients, hotClients])
        {
            if (Median($"other hot {n}") is not null)
            {
                Ratio($"one hot node, {n} clients, this build / --compare build", $"solfa hot {n}", $"other hot {n}", "/s", _ => "");
                Paired($"one hot node, {n} clients, this build / --compare build", $"solfa hot {n}", $"other hot {n}");
            }
        }
        // Here the Solfa column holds the compared build's own figure, set against the same build
        // at the lower-numbered name, to show how that build scales with clients.
        if (Median($"other hot {clients}") is not null)
        {
            Ratio($"one hot node, --compare build, {hotClients} clients", $"other hot {hotClients}", $"other hot {clients}", "/s", _ => "");
            Paired($"one hot node, --compare build, {hotClients} / {clients} clients", $"other hot {hotClients}", $"other hot {clients}");
        }
        // Compares this build with itself: 0.9 lets throughput on the hot node drop by a tenth
        // between the two client counts.
        Ratio($"one hot node, {hotClients} clients", $"solfa hot {hotClients}", $"solfa hot {clients}", "/s", r => Goal(r >= 0.9, "≥ 0.9×"));
        Paired($"one hot node, {hotClients} / {clients} clients", $"solfa hot {hotClients}", $"solfa hot {clients}");
        Ratio("one hot node, 1 client", "solfa hot 1", $"solfa hot {clients}", "/s", _ => "");
        Ratio("pgbench distinct with pg_notify", "pgbench distinct notify", "pgbench distinct", "/s", _ => "");
        // A latency, so the goal is an upper bound, where the throughput goals are lower bounds.
        Ratio("top-5 of the big board, p99", "solfa top5 p99", "redis top5 p99", " ms", r => Goal(r <= 5, "≤ 5×"));
        Ratio("store call in process, ms per increment", "store add ms", "store transaction ms", " ms", _ => "");
        Ratio("store call in process, bytes allocated per increment", "store add bytes", "store transaction bytes", " B", _ => "");
        // The before figure is the one measured before the atomic add, when a commit cost the server about 490 KB.
        rows.Add(($"server bytes allocated per commit, distinct nodes", Format(Median("server bytes distinct"), " B"), "490,000 B (before)",
            Median("server bytes distinct") is { } b ? (b / 490_000).ToString("0.000", CultureInfo.InvariantCulture) + "×" : "-",
            Median("server bytes distinct") is { } bb ? Goal(bb <= 49_000, "≤ 0.1×") : ""));
        Ratio($"server bytes allocated per commit, hot node {clients} clients", $"server bytes hot {clients}", "server bytes distinct", " B", _ => "");
        Ratio("server CPU per commit, distinct nodes", "server cpu distinct", "store add ms", " ms", _ => "");
        // Judged by its absolute milliseconds, with no ratio; the anchor column carries the p50
        // for comparison.
        var fan = Median("fan p99");
        rows.Add(($"change to subscriber p99, {subscribers:N0} streams, {boardWrites} writes/s", Format(fan, " ms"), $"p50 {Format(Median("fan p50"), " ms")}", "-",
            fan is { } f ? Goal(f <= 200, "≤ 200 ms") : ""));
        rows.Add(("lost updates, every phase", Lost.ToString(CultureInfo.InvariantCulture), "", "", Goal(Lost == 0, "0")));

        // Measured once all rows are in, since the longest cell sets each column's width. Several
        // rows are added unconditionally, so Max has something to work on.
        var widths = new[] { rows.Max(r => r.What.Length), rows.Max(r => r.Solfa.Length), rows.Max(r => r.Anchor.Length), rows.Max(r => r.Ratio.Length) };
        Console.WriteLine();
        Console.WriteLine("| " + "what".PadRight(widths[0]) + " | " + "Solfa".PadRight(widths[1]) + " | " + "anchor".PadRight(widths[2]) + " | " + "ratio".PadRight(widths[3]) + " | goal |");
        // The two extra dashes cover the spaces on either side of a cell.
        Console.WriteLine("|" + string.Join("|", widths.Select(w => new string('-', w + 2))) + "|---|");
        foreach (var r in rows)
            Console.WriteLine($"| {r.What.PadRight(widths[0])} | {r.Solfa.PadRight(widths[1])} | {r.Anchor.PadRight(widths[2])} | {r.Ratio.PadRight(widths[3])} | {r.Goal} |");
    }

    private static string Goal(bool met, string goal) => (met ? "met " : "MISSED ") + goal;

    /// <summary>
    /// Rates print as grouped whole numbers and the rest with two decimals: 12345.6 gives
    /// "12,346/s", 0.5 gives "0.50 ms". Units other than "/s" bring their own leading space.
    /// </summary>
    private static string Format(double? value, string unit) =>
        value is not { } v ? "-" : unit == "/s" ? v.ToString("N0", CultureInfo.InvariantCulture) + unit : v.ToString("0.00", CultureInfo.InvariantCulture) + unit;
}

/// <summary>The server's own counters (its /v1/diagnostics, on when the bench starts it): bytes allocated, CPU seconds and commits so far.</summary>
public sealed record ServerCounters(long AllocatedBytes, double CpuSeconds, long Commits)
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>The counters now, or null when the server does not serve them (an older build).</summary>
    public static ServerCounters? Read(Uri server)
    {
        try
        {
            // Blocking on Result wraps a refused connection or a timeout in the AggregateException
            // caught below, giving null. A body that is not JSON or lacks a field throws other
            // exceptions, which reach the caller.
            using var response = Http.GetAsync(new Uri(server, "v1/diagnostics")).Result;
            if (!response.IsSuccessStatusCode)
                return null;
            var body = System.Text.Json.Nodes.JsonNode.Parse(response.Content.ReadAsStringAsync().Result)!;
            return new ServerCounters(body["allocatedBytes"]!.GetValue<long>(), body["cpuSeconds"]!.GetValue<double>(), body["commits"]!.GetValue<long>());
        }
        catch (AggregateException)
        {
            return null;
        }
    }

    /// <summary>Bytes and CPU milliseconds per commit since <paramref name="before"/>, into the results as "server bytes {phase}" and "server cpu {phase}".</summary>
    public void Since(ServerCounters? before, string phase, Results results)
    {
        // Without new commits there is nothing to divide by, so no figure is added and the round
        // is absent from the lists.
        if (before is null || Commits <= before.Commits)
            return;
        var commits = Commits - before.Commits;
        var bytes = (double)(AllocatedBytes - before.AllocatedBytes) / commits;
        // Seconds become milliseconds before the division: 2 s over 4,000 commits is 0.5 ms.
        var cpu = (CpuSeconds - before.CpuSeconds) * 1000 / commits;
        Console.WriteLine($"server, {phase}: {commits:N0} commits, {bytes:N0} bytes allocated and {cpu:0.000} CPU ms per commit");
        // Table looks for the phases "distinct" and "hot" with the client count; another phase is
        // stored but not shown there.
        results.Add("server bytes " + phase, bytes);
        results.Add("server cpu " + phase, cpu);
    }
}
