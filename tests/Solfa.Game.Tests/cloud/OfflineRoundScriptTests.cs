using System.Globalization;
using System.Numerics;
using Solfa.Engine;
using Solfa.Engine.UI;
using Solfa.Game.Tests.Accounts;
using Solfa.Game.Tests.Game1;

namespace Solfa.Game.Tests.Cloud;

/// <summary>
/// The window script of a signed-in player whose score server stops before the second game 1 round and
/// starts again after it (tests/window/game1-offline-round.txt), checked headless first: the cloud is cut
/// at its "stop" line and joined again at its "start" line. With SOLFA_GAME1_OFFLINE_SCRIPT set, the second
/// round's steering is worked out again by the autopilot and the whole script written to that file.
/// </summary>
public class OfflineRoundScriptTests
{
    const string Stop = "log stop the score server";
    const string Start = "log start the score server";
    const string Round2 = "# second round";

    static string ScriptFile => Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "window", "game1-offline-round.txt");

    static HeadlessHost NewHost(TestCloud cloud) => GameHosts.Create("Login", cloud: cloud, seed: ScriptedRoundTests.Seed);

    /// <summary>Plays lines of the script; the sign-up at its start in real time (the cloud answers in real time), the rest faster.</summary>
    static void PlayLines(HeadlessHost host, IEnumerable<string> lines)
    {
        var list = lines.ToList();
        var signedUp = list.IndexOf("screenshot offline-menu.png");
        if (signedUp >= 0)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            Assert.True(host.Play(new InputScript(list.Take(signedUp).ToArray()), speedUp: 1));
            Assert.True(host.RunUntil(() => host.Runtime.CurrentScreen == "MainMenu" && host.Runtime.FindAny("Game1Section/Play") != null),
                $"the menu after the sign-up ({clock.Elapsed.TotalSeconds:0.0} s)");
            Console.WriteLine($"signed up and on the menu after {clock.Elapsed.TotalSeconds:0.0} s");
            list = list.Skip(signedUp + 1).ToList();
        }
        Assert.True(host.Play(new InputScript(list.Where(l => !l.StartsWith("screenshot ", StringComparison.Ordinal)).ToArray()), speedUp: 20));
    }

    [Fact]
    public void The_offline_round_script_keeps_the_second_round_while_the_server_is_away_and_counts_it_once_it_is_back()
    {
        var lines = File.ReadAllLines(ScriptFile).ToList();
        if (Environment.GetEnvironmentVariable("SOLFA_GAME1_OFFLINE_SCRIPT") is { Length: > 0 } target)
        {
            lines = WriteScript(lines);
            File.WriteAllLines(target, lines);
        }
        using var cloud = new TestCloud();
        using var host = NewHost(cloud);
        var stop = lines.IndexOf(Stop);
        var start = lines.IndexOf(Start);
        PlayLines(host, lines.Take(stop));
        var uid = host.Cloud().Accounts.CurrentUser!.UserId;
        var node = host.Cloud().Database.Reference("G1/2015A/" + uid);
        var firstRead = LoginSteps.Wait(host, node.Read());
        Assert.True(firstRead.Exists, "the first round was not stored: " + string.Join(" | ", host.Log.TakeLast(40)));
        var first = (long)firstRead.Value!;

        cloud.Reachable = false;
        PlayLines(host, lines.Skip(stop).Take(start - stop));
        var second = int.Parse(host.TextOf("scoreText"), CultureInfo.InvariantCulture);
        Assert.True(second >= 1, "the second round catches nothing");
        Assert.Single(host.Cloud().Database.PendingWrites);
        Assert.Equal((first + second).ToString(CultureInfo.InvariantCulture), host.TextOf("userLB/easyRow/total"));
        // The totals panel is behind the leaderboard now; its note was on while it showed.
        Assert.True(host["userLB/waiting"].ActiveSelf);
        Assert.True(host["globalLB/OfflineNote"].ActiveInHierarchy);

        cloud.Reachable = true;
        PlayLines(host, lines.Skip(start));
        Assert.True(host.RunUntil(() => host.Cloud().Database.PendingWrites.Count == 0));
        Assert.Equal(first + second, (long)LoginSteps.Wait(host, node.Read()).Value!);
    }

    /// <summary>The script with the second round steered anew by the autopilot, from the first round's end as it plays.</summary>
    static List<string> WriteScript(List<string> lines)
    {
        using var cloud = new TestCloud();
        using var host = NewHost(cloud);
        var runtime = host.Runtime;
        var round = lines.IndexOf(Round2);
        var after = lines.FindIndex(round, l => l == "joystick off");
        PlayLines(host, lines.Take(round + 1).Where(l => l != Stop));
        var written = lines.Take(round + 1).ToList();
        var frames = 0;
        var last = 0;
        var previous = new Vector2(float.NaN);
        var roundStart = -1;
        for (var i = 0; i < 60 * 60; i++)
        {
            if (roundStart < 0 && runtime.CurrentScreen == "Game1" && runtime.FindAny("player") is { ActiveSelf: true }) roundStart = frames;
            if (roundStart >= 0)
            {
                var rocket = runtime.FindAny("player")!;
                if (!rocket.ActiveSelf) break;
                if ((frames - roundStart) % ScriptedRoundTests.DecisionFrames == 0)
                {
                    var stick = ScriptedRoundTests.Steer(runtime, rocket);
                    if (stick != previous)
                    {
                        written.Add($"wait {F(Math.Max(0, frames - last) / 60f)}");
                        written.Add($"joystick {F(stick.X)} {F(stick.Y)}");
                        runtime.ForEachComponent<Joystick>(j => j.Forced = stick);
                        previous = stick;
                        last = frames;
                    }
                }
            }
            runtime.Input.BeginFrame();
            runtime.Step(1.0 / 60);
            frames++;
        }
        written.Add($"wait {F(Math.Max(0, frames - last) / 60f)}");
        Console.WriteLine($"autopilot round 2: score {host.TextOf("scoreText")}, catches {host.Log.Count(l => l == "RIGTH")}");
        written.AddRange(lines.Skip(after));
        return written;
    }

    static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}
