using Solfa.Engine;
using Solfa.Engine.UI;
using Solfa.Game.Shell;

namespace Solfa.Game.Game2;

/// <summary>A game 2 round: counting the pulses of a bar. Until the round arrives: its sound bank and a way back.</summary>
public static class Game2Screen
{
    public static void Build(ScreenBuilder s)
    {
        s.Add(new Entity("Main Camera").With(new Camera { Background = Palette.Sky }));
        s.Add(new Entity("Audio").With(new SoundPlayer { Loop = false }).With(new Audio()));
        var back = new BackToMenu { game = 2 };
        s.Add(Ui.Canvas("Canvas").With(back).Kids(
            Ui.Backdrop("Background", "Pictures/backgrounds/game2"),
            Ui.Label("Title", 0, 40, 1280, 100, "Rhythm pulses", "Pulsos del ritmo", 60, style: FontStyle.Bold),
            Ui.Label("Soon", 240, 300, 800, 120, "This game is being built. Come back soon!", "Este juego se está construyendo. ¡Vuelve pronto!", 36),
            Ui.IconButton("Back", 24, 24, 72, "←", b => b.Bind(back, c => c.toMainMenu()), Palette.Coral, "Pictures/icons/back")));
    }
}

/// <summary>The figure templates "redonda" … "silencio_negra".</summary>
public static class Game2Templates
{
    public static void Register(Resources resources) { }
}
