using Solfa.Engine;

namespace Solfa.Game.Game3;

/// <summary>One of the twelve notes of game 3, by its note index (0 do … 11 si).</summary>
/// <param name="Index">The note index: the key in the chosen notes, the number of its sound and of its answer button.</param>
/// <param name="Label">What the player reads: "do", "do♯".</param>
/// <param name="LogName">The short name of the menu's log lines: "do", "dos".</param>
/// <param name="Key">The computer key that answers it on the round screen (the usual keyboard piano).</param>
/// <param name="Letter">The key's letter, shown small on the answer button.</param>
public sealed record ChromaticNote(int Index, string Label, string LogName, Key Key, string Letter)
{
    public bool IsSharp => Label.EndsWith('♯');

    /// <summary>The note index in decimal: the note's key in the chosen notes.</summary>
    public string DictKey { get; } = Index.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>The one table of game 3's notes; the menu toggles, the answer buttons and the keys read it.</summary>
public static class ChromaticNotes
{
    public static readonly IReadOnlyList<ChromaticNote> All =
    [
        new(0, "do", "do", Key.A, "A"),
        new(1, "do♯", "dos", Key.W, "W"),
        new(2, "re", "re", Key.S, "S"),
        new(3, "re♯", "res", Key.E, "E"),
        new(4, "mi", "mi", Key.D, "D"),
        new(5, "fa", "fa", Key.F, "F"),
        new(6, "fa♯", "fas", Key.T, "T"),
        new(7, "sol", "sol", Key.G, "G"),
        new(8, "sol♯", "sols", Key.Y, "Y"),
        new(9, "la", "la", Key.H, "H"),
        new(10, "la♯", "las", Key.U, "U"),
        new(11, "si", "si", Key.J, "J"),
    ];

    /// <summary>The key that plays the sequence again.</summary>
    public const Key RepeatKey = Key.R;

    /// <summary>The note's label, or "?" for a number that names no note.</summary>
    public static string LabelOf(int index) => index is >= 0 and < 12 ? All[index].Label : "?";
}
