/*
 * Checks paths, keys, text cleaning, the game's board rules, the ordered window and the tree
 * builder in memory, without a store or a clock. Most tests pin a limit from both sides, with the
 * last value accepted next to the first one refused. P turns text into a path, and Allowed turns a
 * permission refusal into false so that theories can compare it with an expected flag. The random
 * test instead keeps a plain dictionary beside the window and compares the two after every step.
 */
using System.Text;
using System.Text.Json.Nodes;
using Solfa.Cloud.Storage;
using Solfa.Cloud.Tests.Support;
using Solfa.Cloud.Tree;

namespace Solfa.Cloud.Tests.Core;

/// <summary>The pieces the rules and the subscriptions stand on: path relations, the exact limits, the ordered window, the tree builder.</summary>
public sealed class TreeCoreTests
{
    private static NodePath P(string path) => NodePath.Parse(path);

    /// <summary>
    /// Two paths overlap when either one contains the other, and a path contains itself.
    /// "G3/2012/u" does not contain "G3" but overlaps it, since a change at one shows at the other.
    /// </summary>
    [Theory]
    [InlineData("G3", "G3/2012/u", true, true)]
    [InlineData("G3/2012/u", "G3/2012/u", true, true)]
    [InlineData("G3/2012/u", "G3", false, true)]
    [InlineData("G3/2012", "G3/2013/u", false, false)]
    [InlineData("G3/2012", "G3/20121", false, false)] // a longer key is not a child
    [InlineData("G3/2012/u", "G3/2012/v", false, false)]
    [InlineData("", "users/u/nick", true, true)]
    [InlineData("G2", "G3", false, false)]
    public void Contains_and_overlaps(string a, string b, bool contains, bool overlaps)
    {
        Assert.Equal(contains, P(a).Contains(P(b)));
        Assert.Equal(overlaps, P(a).Overlaps(P(b)));
        // Overlaps must give the same answer from both sides, which Contains does not, so only
        // Overlaps is asked twice.
        Assert.Equal(overlaps, P(b).Overlaps(P(a)));
    }

    [Fact]
    public void Depth_key_and_path_limits_hold_exactly_at_the_boundary()
    {
        Assert.True(NodePath.TryParse(string.Join('/', Enumerable.Repeat("d", NodePath.MaxDepth)), out _, out _));
        Assert.False(NodePath.TryParse(string.Join('/', Enumerable.Repeat("d", NodePath.MaxDepth + 1)), out _, out var deep));
        // The reason is checked too, so that the path is refused for its depth and not for some
        // other fault.
        Assert.Contains("deeper", deep, StringComparison.Ordinal);

        // Keys count UTF-8 bytes: "é" is two.
        Assert.True(NodePath.IsValidKey(new string('k', NodePath.MaxKeyBytes), out _));
        Assert.False(NodePath.IsValidKey(new string('k', NodePath.MaxKeyBytes + 1), out _));
        Assert.True(NodePath.IsValidKey(new string('é', NodePath.MaxKeyBytes / 2), out _));
        // The text has only half as many characters as the limit has bytes, plus one, yet it is
        // one byte too long. A limit that counted characters would let it pass.
        Assert.False(NodePath.IsValidKey(new string('é', NodePath.MaxKeyBytes / 2) + "k", out _));

        // Ten keys of 768 bytes with their separators are over 8192 bytes; the path is refused as a whole.
        var key = new string('k', NodePath.MaxKeyBytes);
        // Ten full keys and ten slashes take 7680 + 10 = 7690 bytes, so the eleventh key fills the
        // rest up to 8192 with 502.
        var atLimit = string.Join('/', Enumerable.Repeat(key, 10)) + "/" + new string('k', NodePath.MaxPathBytes - (10 * NodePath.MaxKeyBytes) - 10);
        Assert.Equal(NodePath.MaxPathBytes, Encoding.UTF8.GetByteCount(atLimit));
        Assert.True(NodePath.TryParse(atLimit, out _, out _));
        // The last key grows to 503 bytes, well within the limit for a key, so only the length of
        // the whole path can refuse it.
        Assert.False(NodePath.TryParse(atLimit + "k", out _, out var longPath));
        Assert.Contains("bytes", longPath, StringComparison.Ordinal);

        var child = P(string.Join('/', Enumerable.Repeat("d", NodePath.MaxDepth - 1)));
        Assert.Equal(NodePath.MaxDepth, child.Child("e").Depth);
        // Child takes one key. A slash in it is refused rather than read as two levels, so a key
        // can never reach deeper than the caller meant.
        Assert.Equal(DatabaseError.InvalidPath, Assert.Throws<DatabaseException>(() => child.Child("e/f")).Error);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData(".", false)]
    [InlineData("..", false)]
    [InlineData("a.b", true)]
    [InlineData("<D800>", false)] // a lone high surrogate
    [InlineData("a<DC00>", false)] // a lone low surrogate
    [InlineData("<D800><D800>", false)]
    [InlineData("<D83D><DE00>", true)] // a pair: one emoji
    [InlineData("a\u0001", false)]
    [InlineData("a/b", false)]
    public void A_key_is_nonempty_well_formed_text_without_controls_or_slashes(string key, bool valid)
    {
        // Test data cannot carry half a surrogate pair, so the halves are written as <XXXX>.
        var text = System.Text.RegularExpressions.Regex.Replace(key, "<([0-9A-F]{4})>",
            m => ((char)Convert.ToInt32(m.Groups[1].Value, 16)).ToString());
        // By now "<D800>" has become the single character U+D800. Two of them in a row are still
        // two halves without partners, while D83D followed by DE00 makes one valid character.
        Assert.Equal(valid, NodePath.IsValidKey(text, out _));
    }

    [Fact]
    public void The_root_has_no_key_nor_parent_and_paths_are_equal_by_text()
    {
        // The root answers null for both, not an empty key or itself, so a walk up the parents
        // ends there.
        Assert.Null(NodePath.Root.Key);
        Assert.Null(NodePath.Root.Parent);
        Assert.Equal("b", P("a/b").Key);
        Assert.Equal(P("a"), P("a/b").Parent);
        // Empty segments are dropped when parsing, so doubled and trailing slashes do not make a
        // different path.
        Assert.True(P("G3//u/").Equals(P("G3/u")));
        Assert.False(P("G3/u").Equals(null));
        Assert.False(P("G3/u").Equals(P("G3/v")));
    }

    [Fact]
    public void Visible_text_drops_each_invisible_direction_and_zero_width_character_and_keeps_its_neighbours()
    {
        const string invisible = "\u200B\u200C\u200D\u200E\u200F\u202A\u202B\u202C\u202D\u202E\u2066\u2067\u2068\u2069\u2060\u061C\uFEFF";
        // Each character stands between two letters, so the check fails if it stays and also if it
        // takes a neighbour with it.
        foreach (var c in invisible)
            Assert.Equal("ab", ValueRule.VisibleText("a" + c + "b"));
        // The characters around those ranges are visible (or ordinary spaces) and stay.
        const string kept = "\u200A\u2010\u2029\u202F\u2065\u206A\u061B\u061D\uFEFE\u205F";
        Assert.Equal(kept, ValueRule.VisibleText(kept));
    }

    /// <summary>
    /// The digits in the last row are full-width ones. They count as digits in Unicode but not in
    /// the range 0-9, so they make no year.
    /// </summary>
    [Theory]
    [InlineData("G1", "2012A", true)]
    [InlineData("G1", "A", true)]
    [InlineData("G1", "2012", true)]
    [InlineData("G1", "", false)]
    [InlineData("G1", "2012a", false)]
    [InlineData("G1", "012A", false)]
    [InlineData("G2", "2012", true)]
    [InlineData("G2", "2012B", false)]
    [InlineData("G3", "B", false)]
    [InlineData("G3", "１２３４", false)]
    public void A_board_segment_is_a_year_with_a_difficulty_letter_under_G1(string root, string segment, bool board)
    {
        // A board is what an ordered query may list, and where a player's own score may be written below.
        Assert.Equal(board, Allowed(() => GameRules.Rules.CheckQuery("me", P(root + "/" + segment), 5)));
        // With an empty segment the path would read "G1//me", which parses to "G1/me", a different
        // place and no board. That row is checked for the query only.
        if (segment.Length > 0)
            Assert.Equal(board, Allowed(() => GameRules.Rules.CheckWrite("me", P(root + "/" + segment + "/me"), JsonValue.Create(1L))));
    }

    /// <summary>
    /// Only PermissionDenied counts as a no. Any other error, such as a faulty value, passes
    /// through and fails the test instead of looking like a refusal.
    /// </summary>
    private static bool Allowed(Action check)
    {
        try
        {
            check();
            return true;
        }
        catch (DatabaseException e) when (e.Error == DatabaseError.PermissionDenied)
        {
            return false;
        }
    }

    /// <summary>The window against the plain answer (all children sorted, the last N) after every change of a random run.</summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(5, 3)]
    [InlineData(100, 4)]
    public void A_window_moved_one_child_at_a_time_matches_the_query_read_again(int limit, int seed)
    {
        // The fixed seed gives the same run each time, so a failure can be repeated.
        var random = new Random(seed);
        var children = new Dictionary<string, JsonNode>(StringComparer.Ordinal);
        // Window and dictionary both start empty and then get the same changes. The window is
        // never shown the dictionary, except through a reload.
        var window = new ValueWindow(limit, []);
        var reloads = 0;
        for (var step = 0; step < 3000; step++)
        {
            // With only twelve keys, the same children change again and again. Limits 1, 3 and 5
            // overflow often, while 100 is never reached and covers the window that holds
            // everything.
            var key = "k" + random.Next(12);
            // One step in ten removes a key, which may not even be there. Six in ten write a
            // number from 0 to 7, so equal values are frequent and the order among them is tested
            // too.
            JsonNode? value = random.Next(10) switch
            {
                0 => null,
                1 => JsonValue.Create("s" + random.Next(3)),
                2 => new JsonObject { ["x"] = random.Next(2) },
                3 => JsonValue.Create(random.Next(2) == 0),
                _ => JsonValue.Create((long)random.Next(8)),
            };
            if (value is null)
                children.Remove(key);
            else
                children[key] = value;
            // The values are cloned because a JsonNode can have only one parent and would throw
            // when put into a second object. The order runs from smallest to largest, so the last
            // entries are the top ones.
            var expected = TreeOrder.ChildrenByValue(new JsonObject(children.Select(c => KeyValuePair.Create(c.Key, (JsonNode?)c.Value.DeepClone())))).TakeLast(limit).ToList();
            // On Reload the window lacks a child it would need and cannot go on by itself, so a
            // new one is built from the full answer, as a subscription would do by querying again.
            if (window.Apply(key, value) == WindowChange.Reload)
            {
                reloads++;
                window = new ValueWindow(limit, expected);
            }
            // Compared as text, because two JsonNode objects with the same content are not equal
            // to each other.
            Assert.Equal(expected.Select(e => e.Key + "=" + TreeValues.ToJson(e.Value)), window.Entries.Select(e => e.Key + "=" + TreeValues.ToJson(e.Value)));
        }
        // Reloads only when an entry leaves a full window or sinks below it: far fewer than the changes.
        Assert.InRange(reloads, 0, 1500);
    }

    [Fact]
    public void A_window_reports_unchanged_for_a_change_outside_it_and_reload_when_an_entry_leaves_it_full()
    {
        // Entries are given and kept from smallest to largest. This window is full with a = 5 and
        // b = 9.
        var window = new ValueWindow(2, [new("a", JsonValue.Create(5L)), new("b", JsonValue.Create(9L))]);
        Assert.Equal(WindowChange.Unchanged, window.Apply("c", JsonValue.Create(1L)));
        Assert.Equal(WindowChange.Unchanged, window.Apply("b", JsonValue.Create(9L)));
        // 7 beats the lowest entry, so d comes in and a drops out. The window no longer knows
        // anything about a.
        Assert.Equal(WindowChange.Changed, window.Apply("d", JsonValue.Create(7L)));
        Assert.Equal(["d", "b"], window.Entries.Select(e => e.Key));
        Assert.Equal(WindowChange.Changed, window.Apply("d", JsonValue.Create(10L)));
        Assert.Equal(["b", "d"], window.Entries.Select(e => e.Key));
        // b sinks to 0 below the full window. A child outside may now belong in its place, here a
        // with 5, and only a new query can tell.
        Assert.Equal(WindowChange.Reload, window.Apply("b", JsonValue.Create(0L)));
        Assert.Equal(WindowChange.Reload, new ValueWindow(1, [new("a", JsonValue.Create(1L))]).Apply("a", null));
        // Not full: every child is held, so a removal needs nothing else.
        Assert.Equal(WindowChange.Changed, new ValueWindow(3, [new("a", JsonValue.Create(1L))]).Apply("a", null));
    }

    [Fact]
    public void The_tree_builder_takes_rows_in_any_order_children_first_included()
    {
        // Rows of kind 2 carry their value in Num and the one of kind 3 in Str. Those of kind 4
        // carry neither and come out as objects that hold the rows below them.
        var rows = new List<(string Path, int Kind, long? Num, string? Str)>
        {
            ("G3/2012/b/deep", 3, null, "s"),
            ("G3/2012/a", 2, 5, null),
            ("G3/2012/b", 4, null, null),
            ("G3/2012", 4, null, null),
        };
        var expected = "{\"a\":5,\"b\":{\"deep\":\"s\"}}";
        Assert.Equal(expected, TreeValues.ToJson(TreeRows.Build(P("G3/2012"), rows)));
        // Reversed, each parent comes before its children, and the result must be the same.
        rows.Reverse();
        Assert.Equal(expected, TreeValues.ToJson(TreeRows.Build(P("G3/2012"), rows)));
        // Without its own row the node is missing; an object with no children is no node.
        Assert.Null(TreeRows.Build(P("G3/2012"), rows.Where(r => r.Path != "G3/2012")));
        Assert.Null(TreeRows.Build(P("G3/2013"), [("G3/2013", 4, null, null)]));
    }

    [Fact]
    public void Rules_say_which_query_reaches_a_board()
    {
        var rules = GameRules.Rules;
        const int maxBoardLimit = 100;
        rules.CheckQuery("me", P("G1/2012B"), maxBoardLimit);
        rules.CheckQuery("me", P("G2/2012"), 1);
        // A node that ends in the caller's own id may be queried without a limit, while a board
        // needs one from 1 to 100.
        rules.CheckQuery("me", P("G3/me"), null);
        rules.CheckRead("me", P("G1/2012B/me"));
        // The first three cases fail on the limit alone, at 101, none and 0. The others have a
        // good limit of 5 but name no board.
        foreach (var (path, limit) in new (string, int?)[] { ("G1/2012B", maxBoardLimit + 1), ("G1/2012B", null), ("G1/2012B", 0), ("G1", 5), ("users", 5), ("", 5), ("G1/2012B/x/y", 5) })
            Assert.Equal(DatabaseError.PermissionDenied, Assert.Throws<DatabaseException>(() => rules.CheckQuery("me", P(path), limit)).Error);
        // Another player's score shows up in a query of the board, yet reading that node directly
        // is refused.
        Assert.Equal(DatabaseError.PermissionDenied, Assert.Throws<DatabaseException>(() => rules.CheckRead("me", P("G1/2012B/you"))).Error);
    }
}
