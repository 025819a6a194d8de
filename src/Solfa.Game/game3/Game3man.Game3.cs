using Solfa.Engine;
using Solfa.Game.Game3;

namespace Solfa.Game.Shell;

/// <summary>
/// Game 3's side of the manager: the notes the player may hear (each plays as it is chosen), how
/// many notes a sequence has, how many rounds a game lasts, and whether each sequence starts from
/// a do. The choices live here for as long as the app runs and are never stored.
/// </summary>
public sealed partial class Game3man
{
    /// <summary>Whether each sequence is preceded by a do to hear it against; off by default.</summary>
    public bool hearDo;

    public bool GetHearDo() => hearDo;

    /// <summary>While set, a note toggle switched on does not play its note (a choice made for the player).</summary>
    public bool quietToggles;

    // ---------------------------------------------------------------- notes

    public void ToggleDo(bool on) => ToggleNote(0, on);
    public void ToggleDos(bool on) => ToggleNote(1, on);
    public void ToggleRe(bool on) => ToggleNote(2, on);
    public void ToggleRes(bool on) => ToggleNote(3, on);
    public void ToggleMi(bool on) => ToggleNote(4, on);
    public void ToggleFa(bool on) => ToggleNote(5, on);
    public void ToggleFas(bool on) => ToggleNote(6, on);
    public void ToggleSol(bool on) => ToggleNote(7, on);
    public void ToggleSols(bool on) => ToggleNote(8, on);
    public void ToggleLa(bool on) => ToggleNote(9, on);
    public void ToggleLas(bool on) => ToggleNote(10, on);
    public void ToggleSi(bool on) => ToggleNote(11, on);

    /// <summary>The manager's handler for the toggle of a note index.</summary>
    public static Action<Game3man, bool> ToggleOf(int noteIndex) => noteIndex switch
    {
        0 => (g, on) => g.ToggleDo(on),
        1 => (g, on) => g.ToggleDos(on),
        2 => (g, on) => g.ToggleRe(on),
        3 => (g, on) => g.ToggleRes(on),
        4 => (g, on) => g.ToggleMi(on),
        5 => (g, on) => g.ToggleFa(on),
        6 => (g, on) => g.ToggleFas(on),
        7 => (g, on) => g.ToggleSol(on),
        8 => (g, on) => g.ToggleSols(on),
        9 => (g, on) => g.ToggleLa(on),
        10 => (g, on) => g.ToggleLas(on),
        11 => (g, on) => g.ToggleSi(on),
        _ => throw new ArgumentOutOfRangeException(nameof(noteIndex), noteIndex, "a note index is 0 to 11"),
    };

    void ToggleNote(int noteIndex, bool on)
    {
        var note = ChromaticNotes.All[noteIndex];
        if (on)
        {
            // The child hears each note as it is chosen, even one chosen already.
            if (!quietToggles) PlayMenuNote(noteIndex);
            if (!noteDict.TryAdd(note.DictKey, noteIndex)) return;
            Log((noteIndex == 4 ? "Mi" : note.LogName) + " added");
            totalNotes++;
        }
        else
        {
            // An "off" for a note that is not chosen must not lower the count, or Play would start with one note.
            if (!noteDict.Remove(note.DictKey)) return;
            Log(note.LogName + " fuera");
            totalNotes--;
        }
    }

    // ---------------------------------------------------------------- notes per sequence and rounds

    public void ToggleTwo(bool on) => SetNoteCount(on, 2);
    public void ToggleThree(bool on) => SetNoteCount(on, 3);
    public void ToggleFour(bool on) => SetNoteCount(on, 4);
    public void ToggleFive(bool on) => SetNoteCount(on, 5);

    void SetNoteCount(bool on, int count)
    {
        if (on) noteCount = count;
    }

    public void ToggleRoundFive(bool on) => SetRounds(on, 5);
    public void ToggleRoundTen(bool on) => SetRounds(on, 10);
    public void ToggleRoundFifteen(bool on) => SetRounds(on, 15);
    public void ToggleRoundThirty(bool on) => SetRounds(on, 30);

    void SetRounds(bool on, int count)
    {
        if (on) rounds = count;
    }

    public void ToggleHearDo(bool on) => hearDo = on;
}
