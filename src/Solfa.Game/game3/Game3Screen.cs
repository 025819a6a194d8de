using Solfa.Engine;
using Solfa.Game.Shell;

namespace Solfa.Game.Game3;

/// <summary>A game 3 round: naming the notes that were played.</summary>
public static class Game3Screen
{
    public static void Build(ScreenBuilder s)
    {
        s.Add(new Entity("Main Camera").With(new Camera { Background = Palette.Sky }));
        s.Add(Ui.Canvas("Canvas").Kids(Ui.Label("Title", 0, 40, 1280, 100, "Ear training", "Entrena el oído", 60)));
    }
}
