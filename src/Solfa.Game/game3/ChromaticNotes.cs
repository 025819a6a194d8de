using Solfa.Engine;
using Solfa.Game.Shell;

namespace Solfa.Game.Game3;

/// <summary>One of the twelve notes of game 3, by its note index (0 do … 11 si).</summary>
/// <param name="Index">The note index: the key in the chosen notes, the number of its sound and of its answer button.</param>
/// <param name="Label">What the player reads: "do", "do♯".</param>
/// <param name="LogName">The short name of the menu's log lines: "do", "dos".</param>
public sealed record ChromaticNote(int Index, string Label, string LogName)
{
    public bool IsSharp => Label.EndsWith('♯');

    /// <summary>The letter of the key that answers it (from the game's one key map), shown small on its button.</summary>
    public string Letter { get; } = KeyMap.Game3Note(Index).ToString();

    /// <summary>The note index in decimal: the note's key in the chosen notes.</summary>
    public string DictKey { get; } = Index.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>The one table of game 3's notes; the menu toggles and the answer buttons read it; their computer keys are in <see cref="KeyMap"/>.</summary>
public static class ChromaticNotes
{
    public static readonly IReadOnlyList<ChromaticNote> All =
    [
        new(0, "do", "do"),
        new(1, "do♯", "dos"),
        new(2, "re", "re"),
        new(3, "re♯", "res"),
        new(4, "mi", "mi"),
        new(5, "fa", "fa"),
        new(6, "fa♯", "fas"),
        new(7, "sol", "sol"),
        new(8, "sol♯", "sols"),
        new(9, "la", "la"),
        new(10, "la♯", "las"),
        new(11, "si", "si"),
    ];

    /// <summary>The note's label, or "?" for a number that names no note.</summary>
    public static string LabelOf(int index) => index is >= 0 and < 12 ? All[index].Label : "?";
}
