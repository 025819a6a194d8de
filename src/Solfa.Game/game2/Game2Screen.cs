using Solfa.Engine;
using Solfa.Game.Shell;

namespace Solfa.Game.Game2;

/// <summary>A game 2 round: counting the pulses of a bar.</summary>
public static class Game2Screen
{
    public static void Build(ScreenBuilder s)
    {
        s.Add(new Entity("Main Camera").With(new Camera { Background = Palette.Sky }));
        s.Add(Ui.Canvas("Canvas").Kids(Ui.Label("Title", 0, 40, 1280, 100, "Rhythm pulses", "Pulsos del ritmo", 60)));
    }
}

/// <summary>The figure templates "redonda" … "silencio_negra".</summary>
public static class Game2Templates
{
    public static void Register(Resources resources) { }
}
