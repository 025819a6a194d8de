/*
 * Checks the file-backed preferences store, the log file sink, work posted to the main thread, and
 * random number ranges. The preferences tests put raw text at one path in a temporary directory,
 * open a store on it, and compare what it returns, leaves on disk and logs. One of them takes its
 * expected values from the platform's JSON library instead of fixed constants. The dispatcher test
 * needs a headless host, because posted work waits there until a frame is run.
 */
namespace Solfa.Engine.Tests;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no case sees another's files; Dispose
    /// removes the directory afterwards.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("solfa-prefs").FullName;
    /// <summary>
    /// This name hides System.IO.File inside the class, which is why the file calls below are
    /// written out in full.
    /// </summary>
    string File => Path.Combine(dir, "preferences.json");

    [Fact]
    public void Values_survive_a_restart_and_unwritten_keys_read_zero_or_empty()
    {
        var p = new Preferences(File);
        p.SetInt("offline", 1);
        p.SetString("born", "2015");

        // A second store on the same path must read from disk, so this passes only if each Set
        // call has already saved.
        var again = new Preferences(File);
        Assert.Equal(1, again.GetInt("offline"));
        Assert.Equal("2015", again.GetString("born"));
        Assert.Equal(0, again.GetInt("moregames"));
        Assert.Equal("", again.GetString("nick"));
        Assert.False(System.IO.File.Exists(File + ".tmp"));
    }

    /// <summary>
    /// A repeated top-level key counts as damage, even when a nested object stands between the two,
    /// and so does anything after the closing brace.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    [InlineData("{\"offline\": 1, \"offline\": 0}")]
    [InlineData("{\"nick\": \"ana\", \"born\": \"2015\", \"nick\": \"bea\"}")]
    [InlineData("{\"offline\": 1")]
    [InlineData("{\"offline\": 1} {}")]
    [InlineData("{\"nick\": \"ana\", \"more\": {\"a\": 1, \"a\": 2}, \"nick\": \"bea\"}")]
    public void A_corrupt_file_is_set_aside_and_the_store_starts_from_defaults(string content)
    {
        System.IO.File.WriteAllText(File, content);
        var log = new DebugLog();
        var lines = new List<string>();
        log.AddSink(l => lines.Add(l.Text));

        var p = new Preferences(File, log);

        // Several cases hold a valid "offline": 1 before the damage; reading 0 shows that nothing
        // from a half-read file is kept.
        Assert.Equal(0, p.GetInt("offline"));
        Assert.Single(Directory.GetFiles(dir, "preferences.json.corrupt-*"));
        Assert.Single(lines, l => l.Contains("unreadable", StringComparison.Ordinal));
        Assert.Equal(content, System.IO.File.ReadAllText(Directory.GetFiles(dir, "preferences.json.corrupt-*").Single()));
        // Setting the damaged file aside frees the path, so the same store can save there again.
        p.SetInt("offline", 1);
        Assert.Equal(1, new Preferences(File).GetInt("offline"));
    }

    [Fact]
    public void Only_whole_numbers_and_strings_are_read_and_a_save_writes_the_same_indented_object()
    {
        // WriteAllText adds no byte order mark by default, so the text carries its own. 3000000000
        // is above int.MaxValue (2147483647) and must read as 0, not wrap round.
        System.IO.File.WriteAllText(File, "\uFEFF{\"offline\": 1, \"nick\": \"ana\", \"list\": [1, {\"x\": 2}], \"on\": true,"
            + " \"half\": 1.5, \"big\": 3000000000, \"none\": null, \"inner\": {\"x\": 3}, \"born\": \"2015\"}");

        var p = new Preferences(File);

        Assert.Equal((1, "ana", "2015"), (p.GetInt("offline"), p.GetString("nick"), p.GetString("born")));
        Assert.Equal((0, 0, 0, 0, 0), (p.GetInt("half"), p.GetInt("big"), p.GetInt("x"), p.GetInt("on"), p.GetInt("none")));
        Assert.False(p.HasKey("list") || p.HasKey("inner") || p.HasKey("x"));
        p.SetString("nick", "bea");
        var nl = Environment.NewLine;
        // Saving drops the entries that were ignored on reading. The kept ones stay in file order,
        // and the changed "nick" holds its place between the other two.
        Assert.Equal("{" + nl + "  \"offline\": 1," + nl + "  \"nick\": \"bea\"," + nl + "  \"born\": \"2015\"" + nl + "}", System.IO.File.ReadAllText(File));
    }

    [Theory]
    [InlineData("{\n  \"offline\": 1,\n  \"window\": \"0,0,1280,720,0\",\n  \"multisampling\": 0\n}")]
    [InlineData("{}")]
    [InlineData(" {\"a\":-0,\"b\":-2147483648,\"c\":2147483647,\"d\":\"\"} ")]
    [InlineData("{\"a\": 2147483648, \"b\": 1}")]
    [InlineData("{\"a\": 012}")]
    [InlineData("{\"a\": 1.5, \"b\": 1e3, \"c\": -1}")]
    [InlineData("{\"a\": -}")]
    [InlineData("{\"a\": true, \"b\": [1], \"c\": {\"d\": 2}, \"e\": null}")]
    [InlineData("{\"nick\": \"ana\\u00f1\\\"\"}")]
    [InlineData("{\"nick\": \"añ\", \"tab\": \"a\tb\"}")]
    [InlineData("{\"nick\": \"a\\nb\", \"a\": 1}")]
    [InlineData("{\"a\": 1, \"a\": 2}")]
    [InlineData("{\"a\": 1,}")]
    [InlineData("{\"a\": 1} x")]
    [InlineData("{\"a\": 1")]
    [InlineData("{\"a\" 1}")]
    public void A_file_reads_as_the_json_library_reads_its_whole_numbers_and_strings(string json)
    {
        System.IO.File.WriteAllText(File, json);
        // What the file holds, by the JSON library's document: damage, or its whole numbers and strings.
        Dictionary<string, object>? expected = new();
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object) expected = null;
            else
            {
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    // JsonDocument accepts repeated names, so the failed TryAdd is what marks them
                    // as damage: for {"a": 1, "a": 2} the second "a" turns expected into null. The
                    // 0 is a placeholder until the value's kind is known.
                    if (!expected!.TryAdd(p.Name, 0)) { expected = null; break; }
                    // TryGetInt32 refuses 2147483648, 1.5 and 1e3, so those keys fall through to
                    // Remove and are expected to be absent, without the file being damaged.
                    if (p.Value.ValueKind == System.Text.Json.JsonValueKind.Number && p.Value.TryGetInt32(out var n)) expected[p.Name] = n;
                    else if (p.Value.ValueKind == System.Text.Json.JsonValueKind.String) expected[p.Name] = p.Value.GetString()!;
                    else expected.Remove(p.Name);
                }
            }
        }
        catch (System.Text.Json.JsonException) { expected = null; }

        var prefs = new Preferences(File);

        Assert.Equal(expected == null, Directory.GetFiles(dir, "preferences.json.corrupt-*").Length == 1);
        foreach (var (key, value) in expected ?? [])
            Assert.Equal(value, value is int ? prefs.GetInt(key) : prefs.GetString(key));
        // Checks absence as well as presence: ignored kinds must not show up as keys, and a
        // damaged file must leave none of these.
        foreach (var key in new[] { "a", "b", "c", "d", "e", "nick", "tab", "offline", "window", "multisampling" })
            Assert.Equal(expected?.ContainsKey(key) ?? false, prefs.HasKey(key));
    }

    [Fact]
    public void The_log_file_is_readable_by_the_user_only_and_an_open_one_is_tightened()
    {
        if (OperatingSystem.IsWindows()) return;
        var path = Path.Combine(dir, "logs", "solfa.log");
        DebugLog.FileSink(path)(new LogLine(LogLevel.Info, "hello"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, System.IO.File.GetUnixFileMode(path));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, System.IO.File.GetUnixFileMode(Path.GetDirectoryName(path)!));

        // Octal 644: the owner reads and writes, group and others read. Opening a sink on the
        // existing file must bring it back to 600.
        System.IO.File.SetUnixFileMode(path, (UnixFileMode)0b110_100_100);
        DebugLog.FileSink(path)(new LogLine(LogLevel.Info, "again"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, System.IO.File.GetUnixFileMode(path));
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);
}

public class DispatcherTests
{
    [Fact]
    public async Task Work_posted_from_another_thread_runs_on_the_main_thread_in_the_next_frame()
    {
        using var host = Hosts.With(s => s.Add("x"));
        var ranOn = -1;
        await Task.Run(() => host.Runtime.Dispatcher.Post(() => ranOn = Environment.CurrentManagedThreadId));
        Assert.Equal(-1, ranOn);
        // Read after the await, which may resume on another thread; from here to RunFrames there
        // is no await, so both run on this thread.
        var main = Environment.CurrentManagedThreadId;
        host.RunFrames(1);
        Assert.Equal(main, ranOn);
    }

    [Fact]
    public void Random_integers_exclude_the_upper_bound_and_floats_stay_within_both()
    {
        var rng = new Rng(7);
        var ints = Enumerable.Range(0, 2000).Select(_ => rng.Range(0, 3)).ToHashSet();
        Assert.Equal([0, 1, 2], ints.Order());
        // InRange includes both ends, so a float of exactly 10 passes, whereas the integer 3 above
        // would fail.
        Assert.All(Enumerable.Range(0, 2000).Select(_ => rng.Range(5f, 10f)), f => Assert.InRange(f, 5f, 10f));
    }
}
