/*
 * Starts servers on different rules documents and checks over HTTP what each one permits, then
 * checks that a missing or invalid document keeps a server from starting. A document is written
 * into the test's temporary folder and named by path in the setting Solfa:Rules; without that
 * setting the server runs on the game's rules. The refusal is checked in two places: as the
 * exception thrown inside the test process, and as the text reported for a server started as its
 * own process.
 */
using System.Net;
using Solfa.Cloud.Tests.Support;
using Solfa.Server.Tests.Support;

namespace Solfa.Server.Tests.Server;

/// <summary>The server enforces the rules document its settings name, and does not start without a valid one.</summary>
public sealed class RulesDocumentTests : IDisposable
{
    private readonly TempFolder folder = new();

    /// <summary>A class's notebook: everyone writes their own page and reads everyone's; no scores at all.</summary>
    private const string Notebook = """
        {
          "values": { "page": { "type": "string", "maxLength": 40 } },
          "rules": [
            { "path": "pages/{me}", "allow": ["write"], "value": "page" },
            { "path": "pages/**", "allow": ["read", "query"] }
          ]
        }
        """;

    [Fact]
    public void Another_rules_document_gives_other_rights_than_the_games()
    {
        var rules = Path.Combine(folder.Path, "notebook.json");
        File.WriteAllText(rules, Notebook);
        using var notebook = new InProcessServer(folder.Sub("notebook"), new Dictionary<string, string> { ["Solfa:Rules"] = rules });
        using var game = new InProcessServer(folder.Sub("game"));
        // Both servers get the same requests, and only the expected statuses differ. The read is
        // expected to answer 200 in both rows, although the game's server refused the page just
        // before, so there it shows the right to read and not that a value is stored.
        foreach (var (server, pageWritten, scoreWritten, otherPageRead) in new[]
        {
            (notebook, HttpStatusCode.NoContent, HttpStatusCode.Forbidden, HttpStatusCode.OK),
            (game, HttpStatusCode.Forbidden, HttpStatusCode.NoContent, HttpStatusCode.OK),
        })
        {
            using var api = new Api(server.Uri);
            var kim = api.NewPlayer();
            var lea = api.NewPlayer();
            using (var page = api.Send(HttpMethod.Put, $"v1/tree/pages/{kim.Uid}", kim.IdToken, "\"hello\""))
                Assert.Equal(pageWritten, page.StatusCode);
            using (var score = api.Send(HttpMethod.Put, $"v1/tree/G3/2012/{kim.Uid}", kim.IdToken, "5"))
                Assert.Equal(scoreWritten, score.StatusCode);
            using (var read = api.Send(HttpMethod.Get, $"v1/tree/pages/{kim.Uid}", lea.IdToken))
                Assert.Equal(otherPageRead, read.StatusCode);
            // Nobody writes another's page, under either document.
            using (var other = api.Send(HttpMethod.Put, $"v1/tree/pages/{kim.Uid}", lea.IdToken, "\"mine\""))
                Assert.Equal(HttpStatusCode.Forbidden, other.StatusCode);
        }
        // The notebook's page shapes hold: a number is no page; under the game's rules a board needs its limit.
        using var notes = new Api(notebook.Uri);
        var ana = notes.NewPlayer();
        // Ana may write this path, so the refusal comes from the value: 7 is a number, and the
        // shape named page takes a string of at most 40 characters.
        using (var number = notes.Send(HttpMethod.Put, $"v1/tree/pages/{ana.Uid}", ana.IdToken, "7"))
            Assert.Equal("InvalidValue", Api.Code(number));
        using var games = new Api(game.Uri);
        var bea = games.NewPlayer();
        using (var board = games.Send(HttpMethod.Get, "v1/tree/G3/2012?orderBy=value", bea.IdToken))
            Assert.Equal("PermissionDenied", Api.Code(board));
    }

    [Theory]
    [InlineData(null, "cannot be read")]
    [InlineData("{ \"rules\": [ { \"path\": \"a\", \"allow\": [\"peek\"] } ] }", "\"peek\" is not an operation")]
    public void Without_a_valid_rules_document_the_server_does_not_start_and_says_why(string? document, string says)
    {
        // The name is new for each case, so a null document leaves a path where no file exists.
        var rules = Path.Combine(folder.Path, "rules-" + Guid.NewGuid().ToString("N") + ".json");
        if (document is not null)
            File.WriteAllText(rules, document);
        // The constructor starts the server and waits with GetAwaiter().GetResult(), which
        // rethrows the start's own exception and not an AggregateException, so the exact type can
        // be asserted.
        var refused = Assert.Throws<InvalidDataException>(() => new InProcessServer(folder.Sub("refused"), new Dictionary<string, string> { ["Solfa:Rules"] = rules }));
        Assert.Contains(rules, refused.Message, StringComparison.Ordinal);
        Assert.Contains(says, refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_program_stops_at_once_with_one_line_naming_the_document()
    {
        var rules = Path.Combine(folder.Path, "missing.json");
        var started = Assert.Throws<InvalidOperationException>(() => new ServerProcess(folder.Sub("process"), new Dictionary<string, string> { ["Solfa:Rules"] = rules }));
        Assert.Contains("The server cannot start: The rules document \"" + rules + "\" cannot be read", started.Message, StringComparison.Ordinal);
        // Stack trace lines in .NET begin this way, so their absence shows that the message came
        // without a trace.
        Assert.DoesNotContain("   at ", started.Message, StringComparison.Ordinal);
    }

    public void Dispose() => folder.Dispose();
}
