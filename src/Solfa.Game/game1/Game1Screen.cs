using Solfa.Engine;
using Solfa.Game.Shell;

namespace Solfa.Game.Game1;

/// <summary>A game 1 round: falling notes caught by the rocket.</summary>
public static class Game1Screen
{
    public static void Build(ScreenBuilder s)
    {
        s.Add(new Entity("Main Camera").With(new Camera { Background = Palette.Night }));
        s.Add(Ui.Canvas("Canvas").Kids(Ui.Label("Title", 0, 40, 1280, 100, "Falling notes", "Notas que caen", 60, color: Color.White)));
    }
}

/// <summary>The note templates "DO" … "SI".</summary>
public static class Game1Templates
{
    public static void Register(Resources resources) { }
}
