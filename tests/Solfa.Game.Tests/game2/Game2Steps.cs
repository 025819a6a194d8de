using Solfa.Engine;
using Solfa.Engine.UI;
using Solfa.Game.Game2;
using Solfa.Game.Shell;

namespace Solfa.Game.Tests.Game2;

/// <summary>What a game 2 player does: choose figures on the menu card, press Play, answer bars.</summary>
internal static class Game2Steps
{
    public static Game2Man Manager(HeadlessHost host) => host.Get<Game2Man>("GameManager");

    /// <summary>Taps the menu card's toggles of the figures.</summary>
    public static void Choose(HeadlessHost host, params string[] figures)
    {
        foreach (var f in figures) host.Tap($"Game2Section/figures/{f}");
    }

    /// <summary>The main menu with the figures chosen through their toggles.</summary>
    public static HeadlessHost Menu(string[] figures, Preferences? preferences = null, int seed = 1234)
    {
        var host = GameHosts.Create("MainMenu", preferences, seed);
        Choose(host, figures);
        return host;
    }

    /// <summary>Presses Play on the card and runs until the round screen has started.</summary>
    public static void Play(HeadlessHost host)
    {
        host.Tap("Game2Section/Play");
        Assert.True(host.RunUntil(() => host.Runtime.CurrentScreen == "Game2" && host.Runtime.FindAny("PlayGame2") != null, maxGameSeconds: 1));
        host.RunFrames(1);
    }

    public static Preferences Prefs(int offline, int best = 0)
    {
        var prefs = new Preferences();
        prefs.SetInt("offline", offline);
        prefs.SetInt("g2score", best);
        prefs.SetString("born", "2012");
        return prefs;
    }

    /// <summary>A round started from the menu (offline unless told), still in its get-ready count.</summary>
    public static HeadlessHost Round(string[]? figures = null, int offline = 1, int best = 0, int seed = 1234)
    {
        var host = Menu(figures ?? ["negra", "blanca"], Prefs(offline, best), seed);
        Play(host);
        return host;
    }

    /// <summary>Runs until the first bar is up and the answers are on.</summary>
    public static void ToFirstBar(HeadlessHost host) =>
        Assert.True(host.RunUntil(() => host.Log.Contains("BEGIN"), maxGameSeconds: 6), "no first bar");

    public static void ToTimeOut(HeadlessHost host) =>
        Assert.True(host.RunUntil(() => host.Log.Contains("Time OUT"), maxGameSeconds: 25), "no time-out");

    public static PlayGame2 Controller(HeadlessHost host) => host.Get<PlayGame2>("PlayGame2");

    /// <summary>The figures of the bar now shown.</summary>
    public static List<Entity> Bar(HeadlessHost host) => [.. host["panelNotes"].Children.Where(e => !e.IsDestroyPending)];

    public static int BarPulses(HeadlessHost host) => host.Get<panelNotes>("panelNotes").getPanelPulses();

    public static int Score(HeadlessHost host) => int.Parse(host.TextOf("scoreText"), System.Globalization.CultureInfo.InvariantCulture);

    public static void Answer(HeadlessHost host, int pulses) => host.Tap($"buttons/{pulses}");

    public static void AnswerRight(HeadlessHost host) => Answer(host, BarPulses(host));

    public static void AnswerWrong(HeadlessHost host) => Answer(host, (BarPulses(host) % 12) + 1);

    public static bool ButtonsOn(HeadlessHost host) => Runtime.ButtonsOf(host["buttons"]).All(b => b.Interactable);

    public static bool ButtonsOff(HeadlessHost host) => Runtime.ButtonsOf(host["buttons"]).All(b => !b.Interactable);

    public static int SoundCount(HeadlessHost host, string clip) => host.Sounds.Count(s => s.Clip == clip);

    public static Button LeaderboardButton(HeadlessHost host) => host.Get<Button>("scorePanel/toLBbutton");
}
