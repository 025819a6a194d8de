using Solfa.Engine;
using Solfa.Engine.UI;
using Solfa.Game.Game3;
using Solfa.Game.Shell;

namespace Solfa.Game.Tests.Game3;

/// <summary>What a game 3 player does: choose on the menu card, press Play, listen and answer on the keyboard.</summary>
internal static class Game3Steps
{
    public static Game3man Manager(HeadlessHost host) => host.Get<Game3man>("GameManager");

    public static PlayGame3 Play3(HeadlessHost host) => host.Get<PlayGame3>("PlayGame3");

    /// <summary>The path of a note's toggle on the menu card.</summary>
    public static string ToggleOf(int note) => "Game3Section/notes/" + ChromaticNotes.All[note].Label;

    /// <summary>The path of a note's button on the round screen.</summary>
    public static string KeyOf(int note) => "Keyboard/" + ChromaticNotes.All[note].LogName;

    public static Button Button(HeadlessHost host, int note) => host.Get<Button>(KeyOf(note));

    /// <summary>The main menu with the given notes switched on through their toggles.</summary>
    public static HeadlessHost Menu(int[] notes, Preferences? preferences = null, TestCloud? cloud = null, int seed = 1234)
    {
        var host = GameHosts.Create("MainMenu", preferences, seed, cloud);
        foreach (var n in notes) host.Tap(ToggleOf(n));
        return host;
    }

    /// <summary>Taps a toggle of the card's groups ("count/3", "rounds/30", "hearDo").</summary>
    public static void Choose(HeadlessHost host, string toggle) => host.Tap("Game3Section/" + toggle);

    /// <summary>Offline unless told otherwise: notes chosen, notes per sequence and rounds set, Play pressed, the screen up.</summary>
    public static HeadlessHost NewGame(int[]? notes = null, int count = 2, int rounds = 5, bool hearDo = false, int offline = 1, TestCloud? cloud = null, int seed = 1234)
    {
        var prefs = new Preferences();
        prefs.SetInt("offline", offline);
        var host = Menu(notes ?? [0, 4], prefs, cloud, seed);
        Choose(host, $"count/{count}");
        Choose(host, $"rounds/{rounds}");
        if (hearDo) Choose(host, "hearDo");
        Start(host);
        return host;
    }

    public static void Start(HeadlessHost host)
    {
        host.Tap("Game3Section/Play");
        Assert.True(host.RunUntil(() => host.Runtime.CurrentScreen == "Game3", maxGameSeconds: 1), "the game did not open");
    }

    /// <summary>Runs until the sequence has played and the buttons take answers.</summary>
    public static void AwaitAnswers(HeadlessHost host)
    {
        // Frame by frame: nothing here waits on background work, so no real time is needed.
        var play = Play3(host);
        for (var i = 0; i < 20 * 60 && !play.Answering; i++) host.RunFrames(1);
        Assert.True(play.Answering, "the buttons never came back");
    }

    /// <summary>Answers the next note by tapping its button; right or wrong as asked.</summary>
    public static void Answer(HeadlessHost host, bool right)
    {
        var play = Play3(host);
        var expected = play.Sequence[play.NextAnswer];
        host.Tap(KeyOf(right ? expected : OtherChosen(host, expected)));
    }

    /// <summary>A chosen note other than <paramref name="note"/>.</summary>
    public static int OtherChosen(HeadlessHost host, int note) => Manager(host).GetNotes().First(n => n != note);

    /// <summary>Plays a whole round: waits for the buttons, then answers every note as the pattern says (true: right).</summary>
    public static void PlayRound(HeadlessHost host, Func<int, bool> right)
    {
        AwaitAnswers(host);
        var count = Play3(host).Sequence.Count;
        for (var i = 0; i < count; i++) Answer(host, right(i));
    }

    public static bool GameOver(HeadlessHost host) => host["gameoverPanel"].ActiveSelf;

    /// <summary>The note sounds of the game bank, in order.</summary>
    public static List<SoundEvent> NoteSounds(HeadlessHost host, long fromFrame = 0) =>
        [.. host.Sounds.Where(s => s.Player == "AudioG3" && s.Clip.StartsWith("Sounds/notes/", StringComparison.Ordinal) && s.Frame >= fromFrame)];

    public static int NoteOf(SoundEvent s) => int.Parse(s.Clip["Sounds/notes/".Length..], System.Globalization.CultureInfo.InvariantCulture);
}
