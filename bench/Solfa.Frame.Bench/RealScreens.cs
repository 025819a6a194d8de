using System.Numerics;
using Solfa.Engine;
using Solfa.Game.Game1;
using Solfa.Game.Game2;
using Solfa.Game.Game3;
using Solfa.Game.Shell;

namespace Solfa.Frame.Bench;

/// <summary>
/// A real screen of the game brought to a steady state: the preferences it starts with, the screen it
/// opens, and what a player would have done to get there. The frame bench draws each in the window and
/// the allocation guard runs each headless; a new screen is one more line of <see cref="All"/>.
/// </summary>
/// <param name="Name">The row's name in the bench and the guard.</param>
/// <param name="First">The screen the game opens.</param>
/// <param name="Offline">Start as an offline player (the menu's and games' usual way in without an account).</param>
/// <param name="Prepare">Runs after the first screen is up; the second argument runs frames until its condition holds.</param>
/// <param name="Measured">The screen shown while it is measured, when the player goes on from the first.</param>
public sealed record RealScreen(string Name, string First, bool Offline, Action<Runtime, Func<Func<bool>, bool>>? Prepare = null, string? Measured = null)
{
    public string Shown => Measured ?? First;

    public override string ToString() => Name;
}

public static class RealScreens
{
    public static readonly IReadOnlyList<RealScreen> All =
    [
        new("login", "Login", Offline: false),
        new("menu", "MainMenu", Offline: true),
        new("game1", "MainMenu", Offline: true, Game1WithTwentyNotes, "Game1"),
        new("game2", "MainMenu", Offline: true, Game2FirstBar, "Game2"),
        new("game3", "MainMenu", Offline: true, Game3Answering, "Game3"),
        new("progress", "Progress", Offline: true),
    ];

    public static RealScreen ByName(string name) =>
        All.FirstOrDefault(s => s.Name == name) ?? throw new ArgumentException($"No real screen \"{name}\"; there are {string.Join(", ", All.Select(s => s.Name))}.");

    /// <summary>Notes on the game 1 screen while it is measured.</summary>
    public const int Game1Notes = 20;

    /// <summary>
    /// Every note chosen, Play pressed, and then twenty notes falling slowly over the staff in place of the
    /// spawner's one every four seconds, so the screen holds the same work for as long as it is measured.
    /// </summary>
    static void Game1WithTwentyNotes(Runtime runtime, Func<Func<bool>, bool> runUntil)
    {
        // The menu's own first steps run before the player presses anything.
        var menuFrames = 0;
        runUntil(() => ++menuFrames > 3);
        var gm = runtime.FindWithTag("GameController")?.Get<gameMan>() ?? throw new InvalidOperationException("The menu has no game manager.");
        foreach (var note in Notes.All) Game1Menu.ToggleOf(note)(gm, true);
        gm.ToggleTwenty(true);
        gm.ToggleEasy(true);
        gm.playButton();
        if (!runUntil(() => runtime.CurrentScreen == "Game1" && runtime.FindAny("player") != null))
            throw new InvalidOperationException("The game 1 round did not start.");
        var roundFrames = 0;
        runUntil(() => ++roundFrames > 2);
        gm.StopAllRoutines();
        for (var i = 0; i < Game1Notes; i++)
        {
            var note = Notes.All[i % Notes.All.Count];
            var template = runtime.Resources.Template(note.TemplatePath) ?? throw new InvalidOperationException($"No template {note.TemplatePath}.");
            // Five columns over the staff, four rows from its top down to its middle; at this speed the
            // lowest row stays above the rocket for more than twenty seconds.
            var copy = runtime.Instantiate(template, new Vector3(-5f + 2.5f * (i % 5), 4.5f - 1.5f * (i / 5), 0));
            foreach (var c in copy.Components)
                if (c is FallingNote fall) fall.speed = 0.3f;
        }
    }

    /// <summary>Every figure chosen, Play pressed, the count over and the first bar waiting for its answer.</summary>
    static void Game2FirstBar(Runtime runtime, Func<Func<bool>, bool> runUntil)
    {
        var menuFrames = 0;
        runUntil(() => ++menuFrames > 3);
        var g2 = runtime.FindWithTag("GameController")?.Get<Game2Man>() ?? throw new InvalidOperationException("The menu has no game 2 manager.");
        foreach (var figure in Figures.All) figure.Toggle(g2, true);
        g2.toGame2();
        PlayGame2? play = null;
        if (!runUntil(() => (play = runtime.FindAny("PlayGame2")?.Get<PlayGame2>()) != null && play.threeSecondsText?.Value == "GO!")
            || !runUntil(() => play!.threeSecondsText?.Value == ""))
            throw new InvalidOperationException("The game 2 round did not start.");
    }

    /// <summary>
    /// All twelve notes chosen, three to a sequence, Play pressed, and the first sequence heard: the screen
    /// waits for the player's answers, every key lit, for as long as it is measured.
    /// </summary>
    static void Game3Answering(Runtime runtime, Func<Func<bool>, bool> runUntil)
    {
        var menuFrames = 0;
        runUntil(() => ++menuFrames > 3);
        var g3 = runtime.FindWithTag("GameController")?.Get<Game3man>() ?? throw new InvalidOperationException("The menu has no game 3 manager.");
        for (var note = 0; note < ChromaticNotes.All.Count; note++) Game3man.ToggleOf(note)(g3, true);
        g3.ToggleThree(true);
        g3.toGame3();
        PlayGame3? play = null;
        if (!runUntil(() => (play = runtime.FindAny("PlayGame3")?.Get<PlayGame3>()) != null && play.Answering))
            throw new InvalidOperationException("The game 3 round never took answers.");
    }
}
