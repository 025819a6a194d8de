using Solfa.Engine;

namespace Solfa.Game.Shell;

/// <summary>The main menu with the manager object and its menu canvas.</summary>
public static class MainMenuScreen
{
    public static void Build(ScreenBuilder s)
    {
        s.Add(new Entity("Main Camera").With(new Camera { Background = Palette.Sky }));
        s.Add(Ui.Canvas("Canvas").Kids(Ui.Label("Title", 0, 40, 1280, 100, "Solfa", "Solfa", 80)));
    }
}
