using Solfa.Engine;

namespace Solfa.Game.Shell;

/// <summary>
/// Game 3's manager on "GameManager", shell side: the menu canvas, the game 3 panels with their
/// note demonstration, the start of a game and the readers the round uses. The note toggles that
/// fill <see cref="noteDict"/> come with the game 3 settings.
/// </summary>
public sealed partial class Game3man : MenuManager
{
    /// <summary>Notes chosen; the Play button tests this count.</summary>
    public int totalNotes;

    /// <summary>Notes per sequence: 2, 3, 4 or 5.</summary>
    public int noteCount = 2;

    /// <summary>Rounds per game: 5, 10, 15 or 30.</summary>
    public int rounds = 5;

    /// <summary>The chosen notes: the note index in decimal, and the index.</summary>
    public Dictionary<string, int> noteDict = [];

    const string Arrow1 = "infoPanels/infoGame3/notes/g3arrow_up";
    const string Arrow2 = "infoPanels/infoGame3/notes/g3arrow_up2";

    /// <summary>The chosen note indices, in no particular order.</summary>
    public int[] GetNotes() => [.. noteDict.Values];

    public int GetNoteCount() => noteCount;

    public int GetRounds() => rounds;

    protected override int Game => 3;

    /// <summary>The game 3 help starts a fresh demonstration; earlier runs go on beside it, and closing the help leaves a run to finish.</summary>
    protected override void OnInfoShown() => StartRoutine(Info3Notes());

    /// <summary>The game 3 Play button: the error panel with fewer than two notes, else game 3 with the song paused.</summary>
    public void toGame3() => Play(totalNotes, "Game3", PauseSong);

    void PauseSong() => FindWithTag("GameController")?.Get<AudioMain>()?.audSource?.Pause();

    /// <summary>Plays do, points at it, plays mi, points at it, then hides both arrows (4.5 s in all).</summary>
    IEnumerator<Wait> Info3Notes()
    {
        PlayMenuNote(0);
        yield return Wait.Seconds(1.5);
        // Once the player has left the menu the arrows are gone and the run ends here, silently.
        var up = Find(Arrow1);
        if (up == null) yield break;
        up.SetActive(true);
        PlayMenuNote(4);
        yield return Wait.Seconds(1.5);
        var up2 = Find(Arrow2);
        if (up2 == null || up.IsDestroyed) yield break;
        up2.SetActive(true);
        yield return Wait.Seconds(1.5);
        if (!up.IsDestroyed) up.SetActive(false);
        if (!up2.IsDestroyed) up2.SetActive(false);
    }

    void PlayMenuNote(int noteIndex) => FindWithTag("GameController")?.Get<AudioMain>()?.PlayNoteSound(noteIndex);
}
