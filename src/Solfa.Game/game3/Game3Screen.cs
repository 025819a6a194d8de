using Solfa.Engine;
using Solfa.Engine.UI;
using Solfa.Game.Shell;

namespace Solfa.Game.Game3;

/// <summary>A game 3 round: naming the notes that were played. Until the round arrives: its sound bank and a way back.</summary>
public static class Game3Screen
{
    public static void Build(ScreenBuilder s)
    {
        s.Add(new Entity("Main Camera").With(new Camera { Background = Palette.Sky }));
        s.Add(new Entity("AudioG3").With(new SoundPlayer { Loop = false }).With(new AudioG3()));
        var back = new BackToMenu { game = 3 };
        s.Add(Ui.Canvas("Canvas").With(back).Kids(
            Ui.Backdrop("Background", "Pictures/backgrounds/game3"),
            Ui.Label("Title", 0, 40, 1280, 100, "Ear training", "Entrena el oído", 60, style: FontStyle.Bold),
            Ui.Label("Soon", 240, 300, 800, 120, "This game is being built. Come back soon!", "Este juego se está construyendo. ¡Vuelve pronto!", 36),
            Ui.IconButton("Back", 24, 24, 72, "←", b => b.Bind(back, c => c.toMainMenu()), Palette.Coral, "Pictures/icons/back")));
    }
}
