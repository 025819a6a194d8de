using System.Numerics;
using Solfa.Engine;
using Solfa.Game.Game1;
using Solfa.Game.Shell;

namespace Solfa.Game.Tests.Game1;

/// <summary>What a game 1 player does: choose in the menu, press Play, steer the rocket.</summary>
internal static class Game1Steps
{
    public static gameMan Manager(HeadlessHost host) => host.Get<gameMan>("GameManager");

    /// <summary>The main menu with the given notes chosen (through the manager's toggle handlers).</summary>
    public static HeadlessHost Menu(string[] notes, Preferences? preferences = null, TestCloud? cloud = null, int seed = 1234)
    {
        var host = GameHosts.Create("MainMenu", preferences, seed, cloud);
        var gm = Manager(host);
        foreach (var n in notes) Game1Menu.ToggleOf(Notes.ByName(n)!)(gm, true);
        return host;
    }

    /// <summary>Choices made, Play pressed, and the round's first frame run.</summary>
    public static HeadlessHost Round(string[]? notes = null, string dificult = "easy", int count = 5, int offline = 1, TestCloud? cloud = null, int seed = 1234)
    {
        var prefs = new Preferences();
        prefs.SetInt("offline", offline);
        var host = Menu(notes ?? ["do", "re"], prefs, cloud, seed);
        var gm = Manager(host);
        Choose(gm, dificult, count);
        Play(host);
        return host;
    }

    public static void Choose(gameMan gm, string dificult, int count)
    {
        switch (dificult)
        {
            case "easy": gm.ToggleEasy(true); break;
            case "normal": gm.ToggleNormal(true); break;
            case "noteasy": gm.ToggleNoteasy(true); break;
        }
        switch (count)
        {
            case 5: gm.ToggleFive(true); break;
            case 10: gm.ToggleTen(true); break;
            case 15: gm.ToggleFifteen(true); break;
            case 20: gm.ToggleTwenty(true); break;
        }
    }

    /// <summary>Presses Play and runs until the round screen has started.</summary>
    public static void Play(HeadlessHost host)
    {
        Manager(host).playButton();
        Assert.True(host.RunUntil(() => host.Runtime.CurrentScreen == "Game1" && host.Log.Contains("Game 1: round starts"), maxGameSeconds: 1));
    }

    public static Entity Rocket(HeadlessHost host) => host["player"];

    /// <summary>Puts the rocket's nose detector at a world height (over the staff's centre line) and runs a frame.</summary>
    public static void NoseAt(HeadlessHost host, float x, float y)
    {
        Rocket(host).Transform.LocalPosition = new Vector3(x, y - Game1Screen.DetectorOffset.Y, 0);
        host.RunFrames(1);
    }

    /// <summary>Puts the rocket at the right edge, beyond the fall lanes (x −5 … 5), so that no note touches it.</summary>
    public static void ParkRocket(HeadlessHost host) => NoseAt(host, 7.5f, Game1Screen.RocketStart.Y + Game1Screen.DetectorOffset.Y);

    /// <summary>The world height of a note's band on the staff.</summary>
    public static float BandOf(string note) => Game1Screen.StaffCentre.Y + Notes.ByName(note)!.StaffHeight;

    /// <summary>Drops a note of the given name right onto the rocket's nose; runs a frame.</summary>
    public static void DropOnRocket(HeadlessHost host, string note)
    {
        var template = host.Runtime.Resources.Template(Notes.ByName(note)!.TemplatePath)!;
        var nose = Rocket(host).Transform.Position + new Vector3(Game1Screen.DetectorOffset, 0);
        host.Runtime.Instantiate(template, nose);
        host.RunFrames(1);
    }

    public static List<FallingNote> FallingNotes(HeadlessHost host)
    {
        var list = new List<FallingNote>();
        host.Runtime.ForEachComponent<FallingNote>(list.Add);
        return list;
    }

    public static int SoundCount(HeadlessHost host, string clip) => host.Sounds.Count(s => s.Clip == clip);
}
