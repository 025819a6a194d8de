using System.Globalization;
using System.Numerics;
using Solfa.Engine;
using Solfa.Engine.UI;
using Solfa.Game.Game1;

namespace Solfa.Game.Tests.Game1;

/// <summary>
/// A whole five-note round played by an input script, as the real window plays it: the script
/// chooses in the menu, presses Play and steers with <c>joystick H V</c> commands. The steering is
/// worked out by an autopilot that watches the notes in a first run; the script it writes is then
/// replayed from scratch, so what is checked is the script itself. With SOLFA_GAME1_SCRIPT set, the
/// script is also written to that file for the window (run it with the same seed).
/// </summary>
public class ScriptedRoundTests
{
    public const int Seed = 11;
    internal const int DecisionFrames = 6;
    const double Frame = 1.0 / 60;

    static readonly string[] MenuLines =
    [
        "# Game 1, a five-note round at easy with do, sol and la, steered with the joystick.",
        "wait 1",
        "tap Game1Section/notes/DO",
        "wait 0.3",
        "tap Game1Section/notes/SOL",
        "wait 0.3",
        "tap Game1Section/notes/LA",
        "wait 0.5",
        "screenshot game1-menu.png",
        "wait 0.2",
        "tap Game1Section/Play",
    ];

    static HeadlessHost NewHost()
    {
        var prefs = new Preferences();
        prefs.SetInt("offline", 1);
        var host = new HeadlessHost(preferences: prefs, seed: Seed);
        SolfaGame.Install(host.Runtime);
        host.Runtime.LoadScreen("MainMenu");
        return host;
    }

    /// <summary>One frame as the window runs it under a script.</summary>
    static void Step(Runtime runtime, InputScript? script)
    {
        runtime.Input.BeginFrame();
        script?.BeforeFrame(runtime);
        runtime.Step(Frame);
    }

    static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>Where the autopilot wants the stick: towards the spot under the lowest note still to come, in its band.</summary>
    internal static Vector2 Steer(Runtime runtime, Entity rocket)
    {
        var nose = new Vector2(rocket.Transform.Position.X, rocket.Transform.Position.Y) + Game1Screen.DetectorOffset;
        FallingNote? next = null;
        runtime.ForEachComponent<FallingNote>(n =>
        {
            var band = Game1Screen.StaffCentre.Y + Notes.ByName(n.NoteName)!.StaffHeight;
            // Still reachable: the note is above its band.
            if (n.Transform.Position.Y < band + 0.3f) return;
            if (next == null || n.Transform.Position.Y < next.Transform.Position.Y) next = n;
        });
        var target = next == null
            ? new Vector2(0, Game1Screen.StaffCentre.Y)
            : new Vector2(next.Transform.Position.X, Game1Screen.StaffCentre.Y + Notes.ByName(next.NoteName)!.StaffHeight);
        var d = target - nose;
        var len = d.Length();
        if (len < 0.06f) return Vector2.Zero;
        // Slow down near the spot so a tenth of a second never overshoots it.
        var speed = Math.Min(1f, len / (Game1Screen.RocketSpeed * (float)(DecisionFrames * Frame)));
        var stick = d / len * Math.Max(speed, 0.15f);
        return new Vector2(MathF.Round(stick.X, 2), MathF.Round(stick.Y, 2));
    }

    /// <summary>Plays the menu part, then steers by the autopilot until the end panels, noting each change of the stick.</summary>
    static List<string> WriteScript()
    {
        using var host = NewHost();
        var runtime = host.Runtime;
        var menu = new InputScript(MenuLines);
        var frames = 0;
        while (!menu.Finished) { Step(runtime, menu); frames++; }
        var lines = new List<string>(MenuLines);
        var last = frames;
        var previous = new Vector2(float.NaN);
        var roundStart = -1;
        var cheered = false;
        var shots = new Queue<(double At, string File)>([(9.5, "game1-round-a.png"), (19.0, "game1-round-b.png"), (27.0, "game1-round-c.png")]);
        for (var i = 0; i < 60 * 60; i++)
        {
            if (roundStart < 0 && runtime.CurrentScreen == "Game1" && runtime.FindAny("player") is { ActiveSelf: true }) roundStart = frames;
            if (roundStart >= 0)
            {
                var rocket = runtime.FindAny("player")!;
                if (!rocket.ActiveSelf) break;
                var since = (frames - roundStart) * Frame;
                if (!cheered && host.Log.Contains("RIGTH"))
                {
                    // A few frames into the first catch's cheer.
                    cheered = true;
                    lines.Add($"wait {F((frames + 5 - last) / 60f)}");
                    lines.Add("screenshot game1-catch.png");
                    last = frames + 5;
                }
                if (shots.Count > 0 && since >= shots.Peek().At && frames >= last)
                {
                    lines.Add($"wait {F(Math.Max(0, frames - last) / 60f)}");
                    lines.Add($"screenshot {shots.Dequeue().File}");
                    last = frames;
                }
                if ((frames - roundStart) % DecisionFrames == 0)
                {
                    var stick = Steer(runtime, rocket);
                    if (stick != previous)
                    {
                        lines.Add($"wait {F(Math.Max(0, frames - last) / 60f)}");
                        lines.Add($"joystick {F(stick.X)} {F(stick.Y)}");
                        runtime.ForEachComponent<Joystick>(j => j.Forced = stick);
                        previous = stick;
                        last = frames;
                    }
                }
            }
            Step(runtime, null);
            frames++;
        }
        lines.Add($"wait {F(Math.Max(0, frames - last) / 60f)}");
        lines.Add("joystick off");
        lines.Add("wait 1");
        lines.Add("screenshot game1-end.png");
        lines.Add("wait 0.5");
        lines.Add("quit");
        return lines;
    }

    /// <summary>
    /// The same round for a player who registers first (start the window on "Login" with an empty
    /// data folder): the steering counts from the Play tap, so it stays in step however long the
    /// sign-up takes within its wait. After the round it opens the totals and the leaderboard,
    /// closing their adverts, and goes back to the menu. The player's nick is 64 W's, and the menu
    /// is switched to Spanish before the round.
    /// </summary>
    static IEnumerable<string> SignedIn(List<string> lines)
    {
        string[] signUp =
        [
            "# Game 1 signed in: sign up, the same five-note round, the totals and the leaderboard.",
            "wait 2",
            "tap Canvas/Register/Email", "type pablo@example.com",
            "tap Canvas/Register/Password", "type sol-la-si-7",
            "tap Canvas/Register/PasswordAgain", "type sol-la-si-7",
            // A nick as long as the field takes, to see it shortened on the menu and the leaderboard.
            "tap Canvas/Register/Nick", "type " + new string('W', 64),
            "wait 0.3", "tap Canvas/Register/Go", "wait 8",
            "screenshot signed-menu.png",
            // The rest in Spanish: the menu, the end panel, the adverts and the leaderboard.
            "tap MenuCanvas/Language/Spanish", "wait 0.5",
        ];
        string[] boards =
        [
            "screenshot signed-game1-end-es.png",
            // Two seconds of result before an advert may cover it.
            "wait 1.5",
            "tap gameScorePanel/myPoints", "wait 1", "screenshot signed-game1-advert.png",
            "tap AdLayer/Interstitial/Close", "wait 2", "screenshot signed-game1-userlb.png",
            "tap gameScorePanel/leaderboard", "wait 1", "tap AdLayer/Interstitial/Close", "wait 2.5",
            "screenshot signed-game1-globallb.png",
            "tap globalLB/toMenu", "wait 1.5", "screenshot signed-game1-back.png", "quit",
        ];
        var menu = lines.IndexOf("wait 1") + 1;
        var round = lines.Skip(menu).TakeWhile(l => l != "quit")
            .Select(l => l.StartsWith("screenshot ", StringComparison.Ordinal) ? l.Replace("screenshot ", "screenshot signed-", StringComparison.Ordinal) : l);
        return signUp.Concat(round).Concat(boards);
    }

    [Fact]
    public void A_script_that_follows_the_notes_catches_some_in_a_whole_round()
    {
        var lines = WriteScript();

        // Replayed from scratch, exactly as the window would.
        using var host = NewHost();
        var script = new InputScript(lines);
        var frames = 0;
        while (!script.Finished && !host.Runtime.QuitRequested && frames < 60 * 80)
        {
            Step(host.Runtime, script);
            frames++;
        }
        Assert.True(host.Runtime.QuitRequested, "the script ran to its end");
        Assert.Equal(5, host.Log.Count(l => l == "Launching note"));
        var caught = host.Log.Count(l => l == "RIGTH");
        Assert.True(caught >= 1, $"caught {caught}");
        Assert.Equal("Easy", host.TextOf("difText"));
        Assert.Equal(host.TextOf("Score"), host.TextOf("scoreText"));
        Assert.True(int.Parse(host.TextOf("scoreText"), CultureInfo.InvariantCulture) >= 1);
        Assert.Contains("Game ended", host.Log);
        Assert.DoesNotContain(host.Lines, l => l.Level == LogLevel.Error);

        if (Environment.GetEnvironmentVariable("SOLFA_GAME1_SCRIPT") is { Length: > 0 } file)
        {
            File.WriteAllLines(file, lines.Prepend($"# {caught} catches of 5 at seed {Seed}; score {host.TextOf("scoreText")}."));
            File.WriteAllLines(Path.ChangeExtension(file, null) + "-signed-in.txt", SignedIn(lines));
        }
    }
}
