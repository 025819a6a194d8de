using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Solfa.Server.Tests.Support;

namespace Solfa.Tests;

/// <summary>
/// A signed-in player against a score server that stops before the second game 1 round and starts again
/// after its totals and leaderboard were seen (tests/window/game1-offline-round.txt, seed 11, the second
/// round steered by the autopilot of OfflineRoundScriptTests): the round waits on the device and counts once.
/// </summary>
public class OfflineWindowTests
{
    static string Script(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Scripts", name));

    /// <summary>The server's own build folder, beside this one (bin/{configuration}/{framework} of its project).</summary>
    static string ServerFolder()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = here.Name;
        var configuration = here.Parent!.Name;
        var root = here.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        return Path.Combine(root, "src", "Solfa.Server", "bin", configuration, framework);
    }

    /// <summary>Pixels of a screenshot within a design rectangle that are close to a colour.</summary>
    static int Near(string png, (int X, int Y, int W, int H) area, (byte R, byte G, byte B) colour)
    {
        var shot = WindowRun.Read(png);
        var count = 0;
        for (var y = area.Y; y < area.Y + area.H; y++)
        {
            for (var x = area.X; x < area.X + area.W; x++)
            {
                var (r, g, b) = shot.At(x, y);
                if (Math.Abs(r - colour.R) + Math.Abs(g - colour.G) + Math.Abs(b - colour.B) < 60) count++;
            }
        }
        return count;
    }

    [SkippableTheory]
    [InlineData("en")]
    [InlineData("es")] // the notes in the player's language, in the same places
    public void A_round_played_while_the_server_is_stopped_waits_on_the_device_and_counts_once_it_is_back(string language)
    {
        var folder = WindowRun.NewFolder();
        if (language != "en")
        {
            Directory.CreateDirectory(Path.Combine(folder, "data"));
            File.WriteAllText(Path.Combine(folder, "data", "preferences.json"), $$"""{ "language": "{{language}}" }""");
        }
        ServerProcess.ServerFolder = ServerFolder();
        using var server = new ServerProcess(Path.Combine(folder, "server"));
        Task? starting = null;
        void Watch(string line)
        {
            if (line.Contains("[script] stop the score server", StringComparison.Ordinal))
                server.Kill();
            else if (line.Contains("[script] start the score server", StringComparison.Ordinal))
                starting = Task.Run(server.Start);
        }

        var (exit, output) = WindowRun.PlayWatching(null, Watch, folder, Script("game1-offline-round.txt"),
            "--seed", "11", "--server", server.Uri.AbsoluteUri);
        starting?.GetAwaiter().GetResult();

        Assert.True(exit == 0, output);
        var rounds = output.Split('\n').Count(l => l.Contains("Game ended", StringComparison.Ordinal));
        Assert.True(rounds >= 2, output);
        Assert.Contains("Total includes rounds waiting to be saved", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Score not saved", output, StringComparison.Ordinal);
        Assert.DoesNotContain("sol-la-si-7", output, StringComparison.Ordinal);

        var coral = ((byte)0xff, (byte)0x6b, (byte)0x6b);
        // "Some points are waiting to be saved" under the totals while the server is away, gone once it is back.
        var waitingNote = (924, 456, 272, 60);
        Assert.True(Near(Path.Combine(folder, "offline-mypoints-away.png"), waitingNote, coral) > 50, "no waiting note on My points");
        Assert.True(Near(Path.Combine(folder, "offline-mypoints-online.png"), waitingNote, coral) < 10, "a waiting note before the server stopped");
        Assert.True(Near(Path.Combine(folder, "offline-mypoints-back.png"), waitingNote, coral) < 10, "the waiting note stayed");
        // "Offline, will update" under the leaderboard's title likewise.
        var offlineNote = (380, 146, 640, 26);
        Assert.True(Near(Path.Combine(folder, "offline-leaderboard-away.png"), offlineNote, coral) > 50, "no offline note on the leaderboard");
        Assert.True(Near(Path.Combine(folder, "offline-leaderboard-online.png"), offlineNote, coral) < 10, "an offline note while online");
        Assert.True(Near(Path.Combine(folder, "offline-leaderboard-back.png"), offlineNote, coral) < 10, "the offline note stayed");
        foreach (var shot in Directory.GetFiles(folder, "*.png"))
            Assert.True(WindowRun.Read(shot).Colours > 100, $"{Path.GetFileName(shot)} looks empty");

        // The server holds both rounds, the second once.
        using var http = new HttpClient { BaseAddress = server.Uri };
        var session = http.PostAsJsonAsync("v1/sessions", new { email = "pablo@example.com", password = "sol-la-si-7" }).GetAwaiter().GetResult();
        var body = session.Content.ReadFromJsonAsync<JsonObject>().GetAwaiter().GetResult()!;
        using var read = new HttpRequestMessage(HttpMethod.Get, "v1/tree/G1/2015A/" + body["uid"]!.GetValue<string>());
        read.Headers.Authorization = new("Bearer", body["idToken"]!.GetValue<string>());
        var total = JsonNode.Parse(http.Send(read).Content.ReadAsStringAsync().GetAwaiter().GetResult())!.GetValue<long>();
        // Every catch of every round is one point of the total: none lost while away, none counted twice.
        var catches = output.Split('\n').Count(l => l.Trim() == "+1 POINTS");
        Assert.Equal(catches, total);
        Console.WriteLine($"{language}: total on the server after both rounds: {total}; screenshots in {folder}");
    }
}
