using Solfa.Engine;

namespace Solfa.Game.Shell;

/// <summary>
/// Game 2's manager on "GameManager", shell side: the menu canvas, the game 2 panels and the start
/// of a game. The note-value choices that raise <see cref="totalPulses"/> come with the game 2 settings.
/// </summary>
public sealed partial class Game2Man : MenuManager
{
    /// <summary>Note values chosen (a count of choices, not of pulses).</summary>
    public int totalPulses;

    protected override int Game => 2;

    /// <summary>The game 2 Play button: the error panel with fewer than two values, else game 2 over the running song.</summary>
    public void toGame2() => Play(totalPulses, "Game2");
}
