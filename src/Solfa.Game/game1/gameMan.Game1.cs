using System.Numerics;
using Solfa.Engine;
using Solfa.Game.Ads;
using Solfa.Game.Game1;

namespace Solfa.Game.Shell;

/// <summary>
/// Game 1's side of the manager: what the player chose in the game 1 menu (the notes, how many
/// fall, the difficulty, the help label), the Play button, and the note spawner that runs a
/// round's clock. The choices live here for as long as the app runs and are never stored.
/// </summary>
public sealed partial class gameMan
{
    /// <summary>Notes a round releases: 5, 10, 15 or 20.</summary>
    public int noteQuantity = 5;

    // Kept by the note toggles alone; the Play button tests it.
    int totalNotes;

    float speed = 2.0f;
    string dificult = "easy";

    /// <summary>Round over: raised by the spawner, watched by the round screen.</summary>
    public bool gameEnded;

    bool help = true;

    // Notes fall as plain heads, without colour or name, so the child reads them on the staff.
    bool readStaff;

    /// <summary>The chosen notes: note name → the template the spawner copies.</summary>
    public Dictionary<string, Entity> noteDict = new(StringComparer.Ordinal);

    // ---------------------------------------------------------------- note count

    public void ToggleFive(bool on) => SetQuantity(on, 5);
    public void ToggleTen(bool on) => SetQuantity(on, 10);
    public void ToggleFifteen(bool on) => SetQuantity(on, 15);
    public void ToggleTwenty(bool on) => SetQuantity(on, 20);

    void SetQuantity(bool on, int quantity)
    {
        if (!on) return;
        noteQuantity = quantity;
        Log(quantity);
    }

    // ---------------------------------------------------------------- difficulty

    public void ToggleEasy(bool on) => SetDifficulty(on, 2.0f, "easy");
    public void ToggleNormal(bool on) => SetDifficulty(on, 4.0f, "normal");
    public void ToggleNoteasy(bool on) => SetDifficulty(on, 6.0f, "noteasy");

    void SetDifficulty(bool on, float newSpeed, string name)
    {
        if (!on) return;
        speed = newSpeed;
        dificult = name;
        changeSpeed(noteDict, speed);
    }

    // ---------------------------------------------------------------- notes

    public void ToggleDo(bool on) => ToggleNote(Notes.Do, on);
    public void ToggleRe(bool on) => ToggleNote(Notes.Re, on);
    public void ToggleMi(bool on) => ToggleNote(Notes.Mi, on);
    public void ToggleFa(bool on) => ToggleNote(Notes.Fa, on);
    public void ToggleSol(bool on) => ToggleNote(Notes.Sol, on);
    public void ToggleLa(bool on) => ToggleNote(Notes.La, on);
    public void ToggleSi(bool on) => ToggleNote(Notes.Si, on);

    void ToggleNote(Note note, bool on)
    {
        if (on)
        {
            // A second "on" for a chosen note must not count it twice.
            if (noteDict.ContainsKey(note.Name)) return;
            var template = Runtime.Resources.Template(note.TemplatePath);
            if (template == null) return;
            noteDict.Add(note.Name, template);
            if (note.LogsToggle) Log(note.Name + " added");
            totalNotes++;
        }
        else
        {
            // Likewise an "off" for a note that is not chosen, or the count drifts from the choice.
            if (!noteDict.Remove(note.Name)) return;
            if (note.LogsToggle) Log(note.Name + " removed");
            totalNotes--;
        }
    }

    // ---------------------------------------------------------------- help

    public void ToggleHelp(bool on)
    {
        Log(on);
        help = on;
        Log(help);
    }

    /// <summary>The menu's "read the staff" choice (off by default).</summary>
    public void ToggleReadStaff(bool on)
    {
        readStaff = on;
        Log(on ? "read the staff: on" : "read the staff: off");
    }

    public bool getReadStaff() => readStaff;

    public string getDificult() => dificult;

    public bool getHelp() => help;

    // ---------------------------------------------------------------- Play

    /// <summary>Starts game 1 when at least two notes are chosen; otherwise shows the selection error.</summary>
    public void playButton() => Play(totalNotes, "Game1");

    // ---------------------------------------------------------------- the note spawner

    /// <summary>Starts the round's clock with the chosen number of notes.</summary>
    public void startFallingNotes() => StartRoutine(FallingNotes(noteQuantity));

    public bool gameStatus() => gameEnded;

    public void setGameStatus(bool b) => gameEnded = b;

    /// <summary>One of the chosen templates, drawn at random; each draw stands alone.</summary>
    public Entity randomNote(Dictionary<string, Entity> notes)
    {
        var list = new List<Entity>(notes.Values);
        return list[Random.Range(0, list.Count)];
    }

    /// <summary>The x of a spawn point: −5 to 5, both ends possible.</summary>
    public float randomPosX() => Random.Range(-5.0f, 5.0f);

    /// <summary>Gives the falling-note component of every listed template the speed factor.</summary>
    public void changeSpeed(Dictionary<string, Entity> list, float speed)
    {
        foreach (var (key, template) in list)
        {
            Log("Cambiando veloc");
            if (FallingNoteOf(template, key) is { } fall) fall.speed = speed;
        }
    }

    /// <summary>The falling-note component of the class that belongs to the note name, or null.</summary>
    static FallingNote? FallingNoteOf(Entity template, string noteName)
    {
        foreach (var c in template.Components)
            if (c is FallingNote f && f.NoteName == noteName) return f;
        return null;
    }

    /// <summary>The note head without colour or name, for reading the staff.</summary>
    public const string PlainNotePicture = "Pictures/notes/head";

    IEnumerator<Wait> FallingNotes(int numberNotes)
    {
        Log("Falling notes: start");
        gameEnded = false;
        changeSpeed(noteDict, speed);
        yield return Wait.Seconds(2.0);
        var i = 0;
        while (i < numberNotes)
        {
            Log("Launching note");
            var template = randomNote(noteDict);
            var note = Instantiate(template, new Vector3(randomPosX(), 5.0f, 0.0f));
            if (readStaff && note.Get<Sprite>() is { } look) look.Picture = Runtime.Resources.Picture(PlainNotePicture);
            yield return Wait.Seconds(4.0);
            i++;
        }
        Log("Falling notes: all launched");
        yield return Wait.Seconds(22.0 / speed);
        gameEnded = true;
    }
}
