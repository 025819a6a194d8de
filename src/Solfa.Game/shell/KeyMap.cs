using Solfa.Engine;

namespace Solfa.Game.Shell;

/// <summary>
/// The key map of the whole game in one table. The interface keys (Tab, arrows, Enter, Space,
/// Escape) work on every screen through the engine; the answer keys of games 2 and 3 are given
/// to their buttons from here, so a key is pressed through its button and obeys it (hidden or
/// disabled, it does nothing). The help panels and the README show these rows.
/// </summary>
public static class KeyMap
{
    public readonly record struct Row(string Keys, string English, string Spanish);

    /// <summary>Every key, with what it does, as the README's Controls table lists them.</summary>
    public static readonly Row[] Rows =
    [
        new("Tab / Shift+Tab", "next / previous control on the screen or the open panel", "control siguiente / anterior de la pantalla o del panel abierto"),
        new("Enter, Space", "press the focused control (a toggle toggles)", "pulsar el control elegido (un interruptor cambia)"),
        new("arrow keys", "move the focus in a grid of controls; in a game 1 round they steer the rocket", "mover el foco entre los controles; en una partida del juego 1 mueven el cohete"),
        new("Escape", "close an open help or error panel; with none open, quit (on the progress page: back to the menu)", "cerrar el panel de ayuda o de error abierto; si no hay ninguno, salir (en la página de progreso: volver al menú)"),
        new("1 … 9, 0, -, =", "game 2: answer 1 … 12", "juego 2: responder 1 … 12"),
        new("A W S E D F T G Y H U J, R", "game 3: answer do … si; R plays the notes again", "juego 3: responder do … si; R vuelve a tocar las notas"),
    ];

    /// <summary>Game 2's answers 1 … 12: the digit row, then minus and equals.</summary>
    public static readonly Key[] Game2Answers =
    [
        Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5, Key.Digit6,
        Key.Digit7, Key.Digit8, Key.Digit9, Key.Digit0, Key.Minus, Key.Equal,
    ];

    /// <summary>Game 3's notes by note index 0 … 11 (do, do#, re … si): white keys on the home row, black keys above, as on a piano.</summary>
    public static readonly Key[] Game3Notes =
    [
        Key.A, Key.W, Key.S, Key.E, Key.D, Key.F, Key.T, Key.G, Key.Y, Key.H, Key.U, Key.J,
    ];

    /// <summary>Game 3: play the sequence again.</summary>
    public const Key Game3Replay = Key.R;

    /// <summary>The key of game 2's answer <paramref name="pulses"/> (1 … 12).</summary>
    public static Key Game2Answer(int pulses) => Game2Answers[pulses - 1];

    /// <summary>The key of game 3's note <paramref name="noteIndex"/> (0 … 11).</summary>
    public static Key Game3Note(int noteIndex) => Game3Notes[noteIndex];

    /// <summary>The line of a game's help panel that names its keys.</summary>
    public static (string English, string Spanish) HelpLine(int game) => game switch
    {
        1 => ("Keys: the arrows steer the rocket; Tab and Enter press the buttons; Escape closes this.",
              "Teclas: las flechas mueven el cohete; Tab y Enter pulsan los botones; Escape cierra esto."),
        2 => ("Keys: 1 … 9, 0, - and = answer 1 … 12; Tab and Enter press the buttons; Escape closes this.",
              "Teclas: 1 … 9, 0, - e = responden 1 … 12; Tab y Enter pulsan los botones; Escape cierra esto."),
        3 => ("Keys: A W S E D F T G Y H U J answer do … si, R plays again; Escape closes this.",
              "Teclas: A W S E D F T G Y H U J responden do … si, R repite; Escape cierra esto."),
        _ => throw new ArgumentOutOfRangeException(nameof(game)),
    };
}
