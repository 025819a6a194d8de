/*
 * Runs the rule evaluator over small JSON documents written for the tests, so that its behaviour
 * is pinned apart from the game's own rules. TreeRules.Parse turns a document into rules, or
 * refuses it with InvalidDataException. The parsed rules then answer CheckRead, CheckQuery and
 * CheckWrite for a caller and a path by throwing DatabaseException when something is not allowed,
 * and OwnedNodes lists what belongs to a player. Most tests share the Notes document; the rest
 * bring one with just the feature they need.
 */
using System.Text.Json.Nodes;
using Solfa.Cloud.Tests.Support;
using Solfa.Cloud.Tree;

namespace Solfa.Cloud.Tests.Core;

/// <summary>The rule evaluator on documents of its own: first match decides, shapes of new data, owned nodes, and documents it refuses.</summary>
public sealed class TreeRulesTests
{
    private static NodePath P(string path) => NodePath.Parse(path);

    /// <summary>
    /// The order carries meaning. A day of two digits is taken by the first rule; any other key in
    /// that place falls to the second, which only refuses with a clearer message. Swapped, the
    /// second would match every day and no note could be written. {me} matches only the id of the
    /// caller.
    /// </summary>
    private const string Notes = """
        {
          "segments": { "day": "[0-9]{2}" },
          "values": { "note": { "type": "object", "fields": { "text": { "type": "string", "maxLength": 5, "visibleOnly": true }, "n": { "type": "int32" } } } },
          "rules": [
            { "path": "notes/{day:day}/{me}", "allow": ["write"], "value": "note" },
            { "path": "notes/{day}/{me}", "deny": ["write"], "message": "\"{day}\" is no day of {path}." },
            { "path": "notes/**", "allow": ["read"] },
            { "path": "notes/{day:day}", "allow": ["query"], "limit": 3 },
            { "path": "open/**", "allow": ["read", "query", "write"] }
          ]
        }
        """;

    private static DatabaseException Refused(Action check) => Assert.Throws<DatabaseException>(check);

    [Fact]
    public void The_first_matching_rule_decides_and_nothing_is_allowed_that_no_rule_allows()
    {
        var rules = TreeRules.Parse(Notes);
        var note = new JsonObject { ["text"] = "hi", ["n"] = 3L };
        // Nothing in this note needs cleaning, so the very same object comes back and not a copy.
        Assert.Same(note, rules.CheckWrite("kim", P("notes/07/kim"), note));
        // "7x" does not fit the pattern of a day, so the deny rule decides and fills {day} and
        // {path} into its message.
        var wrongDay = Refused(() => rules.CheckWrite("kim", P("notes/7x/kim"), note));
        Assert.Equal(DatabaseError.PermissionDenied, wrongDay.Error);
        Assert.Equal("Permission denied: \"7x\" is no day of notes/7x/kim.", wrongDay.Message);
        // Another player's node, the game's own tree, and the root: no rule allows them.
        Assert.Equal(DatabaseError.PermissionDenied, Refused(() => rules.CheckWrite("kim", P("notes/07/lea"), note)).Error);
        // The value is null, so this is a removal, and it needs permission just as a write does.
        Assert.Equal(DatabaseError.PermissionDenied, Refused(() => rules.CheckWrite("kim", P("users/kim"), null)).Error);
        Assert.Equal(DatabaseError.PermissionDenied, Refused(() => rules.CheckRead("kim", P("G3/2012/kim"))).Error);
        Assert.Equal(DatabaseError.PermissionDenied, Refused(() => rules.CheckRead("kim", NodePath.Root)).Error);
        // "**" is the node and everything below; a read rule says nothing of queries.
        rules.CheckRead("kim", P("notes"));
        rules.CheckRead("kim", P("notes/07/lea/text"));
        // The read rule covers this path too, but the only rule for queries on notes wants a day
        // after it.
        Assert.Equal(DatabaseError.PermissionDenied, Refused(() => rules.CheckQuery("kim", P("notes"), 3)).Error);
        rules.CheckQuery("kim", P("notes/07"), 3);
        // The rule's limit is a ceiling that the caller must stay within: 1 to 3 pass, while none,
        // 0 and 4 are refused.
        foreach (var limit in new int?[] { null, 0, 4 })
            Assert.Equal(DatabaseError.PermissionDenied, Refused(() => rules.CheckQuery("kim", P("notes/07"), limit)).Error);
        rules.CheckWrite("kim", P("open/anything/at/all"), JsonValue.Create("x"));
        // This rule sets no limit, so a query without one is fine here.
        rules.CheckQuery("kim", P("open"), null);
    }

    [Fact]
    public void New_data_must_have_the_rules_shape_and_visible_only_text_is_cleaned()
    {
        var rules = TreeRules.Parse(Notes);
        var at = P("notes/07/kim");
        // A number where an object is due. The lines below it try a missing field, an unknown
        // field, a number too large for 32 bits and a number in place of text.
        Assert.Equal(DatabaseError.InvalidValue, Refused(() => rules.CheckWrite("kim", at, JsonValue.Create(5L))).Error);
        Assert.Equal(DatabaseError.InvalidValue, Refused(() => rules.CheckWrite("kim", at, new JsonObject { ["text"] = "hi" })).Error);
        Assert.Equal(DatabaseError.InvalidValue, Refused(() => rules.CheckWrite("kim", at, new JsonObject { ["text"] = "hi", ["n"] = 1L, ["x"] = 1L })).Error);
        Assert.Equal(DatabaseError.InvalidValue, Refused(() => rules.CheckWrite("kim", at, new JsonObject { ["text"] = "hi", ["n"] = 1L << 40 })).Error);
        Assert.Equal(DatabaseError.InvalidValue, Refused(() => rules.CheckWrite("kim", at, new JsonObject { ["text"] = 1L, ["n"] = 1L })).Error);
        // "toolong" has seven characters where five are allowed. That is answered by a code of its
        // own, so a caller can tell a text that is too long from a wrong shape.
        Assert.Equal(DatabaseError.TooLarge, Refused(() => rules.CheckWrite("kim", at, new JsonObject { ["text"] = "toolong", ["n"] = 1L })).Error);
        // Removing is always the shape; invisible characters go from a copy, the caller's value is left as it was.
        Assert.Null(rules.CheckWrite("kim", at, null));
        // Five characters, two of them invisible. They go from the copy that is returned, so
        // callers must store the result of CheckWrite and not the value they passed in.
        var written = new JsonObject { ["text"] = "a\u202Eb\u200Bc", ["n"] = 1L };
        var kept = rules.CheckWrite("kim", at, written);
        Assert.Equal("abc", kept!["text"]!.GetValue<string>());
        Assert.Equal("a\u202Eb\u200Bc", written["text"]!.GetValue<string>());
    }

    [Fact]
    public void Owned_nodes_fill_the_rules_variables_from_the_tree_and_list_a_node_once()
    {
        var rules = TreeRules.Parse("""
            {
              "segments": { "year": "[0-9]{4}" },
              "rules": [
                { "path": "users/{me}", "allow": ["write"] },
                { "path": "users/{me}/nick", "allow": ["write"] },
                { "path": "scores/{year:year}/{me}", "allow": ["write"] },
                { "path": "scores/{other}/{me}", "deny": ["write"] },
                { "path": "mine/{me}/**", "allow": ["write"] }
              ]
            }
            """);
        // Stands in for the tree: only "scores" has children, and any other node has none.
        var tree = new Dictionary<string, string[]> { ["scores"] = ["2012", "2013", "junk"] };
        // The rule cannot say which years exist, so OwnedNodes asks this function for the child
        // keys of a node and keeps those that fit the pattern.
        var owned = rules.OwnedNodes("kim", node => tree.GetValueOrDefault(node.ToString(), []));
        Assert.Equal(["users/kim", "scores/2012/kim", "scores/2013/kim", "mine/kim"], owned.Select(p => p.ToString()));
    }

    /// <summary>
    /// Each row pairs a document with one fault and a piece of the message expected for it. The
    /// place is part of some messages, such as "rules[0].allow", so whoever edits a rules file can
    /// find the entry.
    /// </summary>
    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("[]", "must be a JSON object")]
    [InlineData("""{"rules": []}""", "\"rules\" must be a list of at least one rule")]
    [InlineData("""{"rules": [{"path": "a", "allow": ["read"]}], "extra": 1}""", "unknown member \"extra\"")]
    [InlineData("""{"rules": [{"path": "a", "allow": ["peek"]}]}""", "rules[0].allow: \"peek\" is not an operation")]
    [InlineData("""{"rules": [{"path": "a", "allow": ["read"], "deny": ["write"]}]}""", "exactly one of \"allow\" and \"deny\"")]
    [InlineData("""{"rules": [{"path": "a/**/b", "allow": ["read"]}]}""", "\"**\" may stand only at the end")]
    [InlineData("""{"rules": [{"path": "a/{x:nope}", "allow": ["read"]}]}""", "names no kind")]
    [InlineData("""{"rules": [{"path": "a/{me:year}", "allow": ["read"]}], "segments": {"year": "[0-9]{4}"}}""", "takes no kind")]
    [InlineData("""{"rules": [{"path": "a/..", "allow": ["read"]}]}""", "neither a key nor a {variable}")]
    [InlineData("""{"segments": {"bad": "(["}, "rules": [{"path": "a", "allow": ["read"]}]}""", "segments.bad is not a valid regular expression")]
    [InlineData("""{"rules": [{"path": "a", "allow": ["write"], "value": "none"}]}""", "names no shape")]
    [InlineData("""{"values": {"v": {"type": "int32"}}, "rules": [{"path": "a", "deny": ["write"], "value": "v"}]}""", "goes with a rule that allows \"write\"")]
    [InlineData("""{"rules": [{"path": "a", "allow": ["read"], "limit": 5}]}""", "goes with a rule that allows \"query\"")]
    [InlineData("""{"rules": [{"path": "a", "allow": ["query"], "limit": 0}]}""", "limit must be a whole number of at least 1")]
    [InlineData("""{"values": {"v": {"type": "float"}}, "rules": [{"path": "a", "allow": ["read"]}]}""", "values.v.type \"float\" is none of")]
    [InlineData("""{"values": {"v": {"type": "int32", "maxLength": 3}}, "rules": [{"path": "a", "allow": ["read"]}]}""", "go with \"string\"")]
    [InlineData("""{"values": {"v": {"type": "object"}}, "rules": [{"path": "a", "allow": ["read"]}]}""", "values.v.fields must be an object")]
    public void A_faulty_document_is_refused_saying_what_and_where(string document, string says)
    {
        // Assert.Throws wants this exact type, so even text that is not JSON must not let the
        // parser's own exception through.
        var refused = Assert.Throws<InvalidDataException>(() => TreeRules.Parse(document));
        Assert.Contains(says, refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_or_faulty_file_names_the_file()
    {
        using var folder = new TempFolder();
        var missing = Path.Combine(folder.Path, "missing.json");
        // A file that is not there gives the same exception type as a faulty one, so whoever loads
        // rules has one case to handle.
        Assert.Contains(missing, Assert.Throws<InvalidDataException>(() => TreeRules.Load(missing)).Message, StringComparison.Ordinal);
        var faulty = Path.Combine(folder.Path, "faulty.json");
        // An empty object is valid JSON but has no rules, so the message must name both the file
        // and the missing member.
        File.WriteAllText(faulty, "{}");
        var refused = Assert.Throws<InvalidDataException>(() => TreeRules.Load(faulty));
        Assert.Contains(faulty, refused.Message, StringComparison.Ordinal);
        Assert.Contains("\"rules\"", refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_segment_pattern_matches_the_whole_key_only()
    {
        // The pattern has no anchors of its own; the evaluator has to match it against the whole
        // key.
        var rules = TreeRules.Parse("""{"segments": {"year": "[0-9]{4}"}, "rules": [{"path": "s/{y:year}", "allow": ["read"]}]}""");
        rules.CheckRead("kim", P("s/2012"));
        // "20121" and "x2012" both contain four digits in a row, so a plain search would accept
        // them. The full-width digits lie outside 0-9.
        foreach (var key in new[] { "20121", "x2012", "１２３４" })
            Assert.Equal(DatabaseError.PermissionDenied, Refused(() => rules.CheckRead("kim", NodePath.Root.Child("s").Child(key))).Error);
    }
}
