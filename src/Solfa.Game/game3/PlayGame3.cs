using System.Globalization;
using Solfa.Engine;
using Solfa.Engine.UI;
using Solfa.Game.Ads;
using Solfa.Game.Cloud;
using Solfa.Game.Progress;
using Solfa.Game.Shell;

namespace Solfa.Game.Game3;

/// <summary>
/// Runs the "Game3" screen: each round plays a random sequence drawn from the notes chosen in the
/// menu, and the player names its notes in order on the twelve note buttons. Every answer marks
/// its slot at once and moves the score text by one. After the last round the game-over panel
/// shows the counts, the menu song starts again, and a signed-in player's positive score is added
/// to the cloud total; the leaderboard and the way back to the menu follow.
/// </summary>
public sealed class PlayGame3 : Component
{
    int[] notesArr = [];
    int noteCount;
    int rounds;
    int actualCheck;
    int actualRound;
    int rightOnes;
    int wrongOnes;
    bool hearDo;
    readonly List<int> guessArr = new(5);

    // Whether a playback is running: answers wait until it has finished.
    int playbacks;

    public Entity? gameoverPanel;
    public Entity? scoreGamePanel;
    public Entity? lbScorePanel;

    /// <summary>The running score, the only store of it: every answer parses it and writes it back.</summary>
    public Text? score;

    public Text? endScore;
    public Text? right;
    public Text? wrong;
    public Text? roundText;

    /// <summary>Beside the round number: how many rounds the game has ("/ 5").</summary>
    public Text? roundsTotal;

    /// <summary>The note buttons; element i answers note index i.</summary>
    public Button?[] buttons = new Button?[12];

    public Button? repeat;

    public Button? LBScore;

    /// <summary>The score slots, one per note of a sequence (five).</summary>
    public Entity?[] scorePanel = [];

    /// <summary>Under each slot, the name of the note that was played when the answer was wrong.</summary>
    public Text?[] slotNames = [];

    /// <summary>Slot pictures: 0 not answered yet, 1 right, 2 wrong (each a different shape).</summary>
    public Picture?[] scoreImg = new Picture?[3];

    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);
    public static readonly Color Green = new(0f, 1f, 0f, 1f);
    public static readonly Color Red = new(1f, 0f, 0f, 1f);

    /// <summary>The sequence of the current round (read-only view, for the screen's decorations and tests).</summary>
    public IReadOnlyList<int> Sequence => guessArr;

    /// <summary>Position in the sequence of the next note to answer.</summary>
    public int NextAnswer => actualCheck;

    /// <summary>Rounds finished so far.</summary>
    public int RoundsDone => actualRound;

    /// <summary>The game is over: the game-over panel has been shown.</summary>
    public bool Finished { get; private set; }

    protected override void OnStart()
    {
        gameoverPanel?.SetActive(false);
        lbScorePanel?.SetActive(false);
        scoreGamePanel?.SetActive(true);
        var g3 = Find("GameManager")?.Get<Game3man>();
        if (g3 == null)
        {
            Debug.Warning("Game3: no game manager (the screen was opened without the main menu); the game does not start.");
            DisableButtons();
            return;
        }
        notesArr = g3.GetNotes();
        noteCount = g3.GetNoteCount();
        rounds = g3.GetRounds();
        hearDo = g3.GetHearDo();
        if (roundsTotal != null) roundsTotal.Value = "/ " + rounds.ToString(CultureInfo.InvariantCulture);
        if (notesArr.Length == 0)
        {
            // Nothing to draw from: a game opened past the menu's check.
            Debug.Warning("Game3: no notes chosen; the game does not start.");
            DisableButtons();
            return;
        }
        Practice.RoundStarts(Runtime, JournalGames.EarTraining);
        StartRoutine(PlayG3());
    }

    /// <summary>The game loop: a round number, a pause, a sequence played, then answers until the sequence is named.</summary>
    IEnumerator<Wait> PlayG3()
    {
        while (true)
        {
            DisableButtons();
            if (actualRound == rounds)
            {
                Log("Acabado While");
                GameoverG3();
                yield break;
            }
            if (roundText != null) roundText.Value = (actualRound + 1).ToString(CultureInfo.InvariantCulture);
            yield return Wait.Seconds(1.5);
            RandomSeq(notesArr, noteCount);
            ScorePanelQuestion();
            SetScorePanelLength();
            StartRoutine(PlayNotesSound(guessArr));
            yield return Wait.Until(() => actualCheck >= guessArr.Count);
            actualRound++;
        }
    }

    void RandomSeq(int[] arr, int noteNumber)
    {
        guessArr.Clear();
        actualCheck = 0;
        for (var i = 0; i < noteNumber; i++) guessArr.Add(arr[Random.Range(0, arr.Length)]);
    }

    /// <summary>The repeat button: the whole sequence again from its first note; the answers already given stay.</summary>
    public void PlayNotesCorout()
    {
        // A replay while one plays would overlap the two; the buttons are off then, the keys check too.
        if (playbacks > 0 || guessArr.Count == 0 || actualCheck >= guessArr.Count) return;
        StartRoutine(PlayNotesSound(guessArr));
    }

    IEnumerator<Wait> PlayNotesSound(List<int> notesAL)
    {
        playbacks++;
        try
        {
            DisableButtons();
            yield return Wait.Seconds(1);
            Log("comenzando rutina");
            if (hearDo)
            {
                // A do first, so that the child hears the notes against it.
                AudioG3.PlayNoteSound(0);
                yield return Wait.Seconds(1.5);
            }
            for (var i = 0; i < notesAL.Count; i++)
            {
                AudioG3.PlayNoteSound(notesAL[i]);
                yield return Wait.Seconds(1.5);
            }
            Log("finalizando rutina");
        }
        finally
        {
            playbacks--;
        }
        EnableSelectedButtons();
    }

    // ---------------------------------------------------------------- buttons and slots

    public void DisableButtons()
    {
        if (repeat != null) repeat.Interactable = false;
        for (var i = 0; i < buttons.Length; i++)
            if (buttons[i] is { } b) b.Interactable = false;
    }

    // When the notes on show could first be answered, or the last answer came (real seconds), for the journal.
    double askedAt = -1;

    public void EnableSelectedButtons()
    {
        askedAt = Time.RealNow;
        if (repeat != null) repeat.Interactable = true;
        for (var i = 0; i < notesArr.Length; i++)
            if (notesArr[i] is >= 0 and < 12 && buttons[notesArr[i]] is { } b) b.Interactable = true;
    }

    /// <summary>Whether the note buttons take answers now (a sequence has played and is not yet named).</summary>
    public bool Answering => playbacks == 0 && actualCheck < guessArr.Count && repeat is { Interactable: true };

    public void ScorePanelQuestion()
    {
        for (var i = 0; i < scorePanel.Length; i++) Mark(i, scoreImg.Length > 0 ? scoreImg[0] : null, Grey, null);
    }

    public void SetScorePanelLength()
    {
        var n = guessArr.Count;
        for (var i = n; i < scorePanel.Length; i++) scorePanel[i]?.SetActive(false);
        for (var i = 0; i < n && i < scorePanel.Length; i++) scorePanel[i]?.SetActive(true);
    }

    public void CorrectSwitch() => Mark(actualCheck, scoreImg.Length > 1 ? scoreImg[1] : null, Green, null);

    /// <summary>Marks the slot red and names, under it, the note that was played.</summary>
    public void FailSwitch() =>
        Mark(actualCheck, scoreImg.Length > 2 ? scoreImg[2] : null, Red, ChromaticNotes.LabelOf(guessArr[actualCheck]));

    void Mark(int slot, Picture? picture, Color tint, string? name)
    {
        if (slot < 0 || slot >= scorePanel.Length || scorePanel[slot]?.Get<Image>() is not { } image) return;
        image.Picture = picture;
        image.Tint = tint;
        if (slot < slotNames.Length && slotNames[slot] is { } text)
        {
            text.Value = name ?? "";
            text.Enabled = name != null;
        }
    }

    // ---------------------------------------------------------------- answers

    public void Check0() => Check(0);
    public void Check1() => Check(1);
    public void Check2() => Check(2);
    public void Check3() => Check(3);
    public void Check4() => Check(4);
    public void Check5() => Check(5);
    public void Check6() => Check(6);
    public void Check7() => Check(7);
    public void Check8() => Check(8);
    public void Check9() => Check(9);
    public void Check10() => Check(10);
    public void Check11() => Check(11);

    /// <summary>The answer handler of a note index.</summary>
    public static Action<PlayGame3> CheckOf(int noteIndex) => noteIndex switch
    {
        0 => p => p.Check0(),
        1 => p => p.Check1(),
        2 => p => p.Check2(),
        3 => p => p.Check3(),
        4 => p => p.Check4(),
        5 => p => p.Check5(),
        6 => p => p.Check6(),
        7 => p => p.Check7(),
        8 => p => p.Check8(),
        9 => p => p.Check9(),
        10 => p => p.Check10(),
        11 => p => p.Check11(),
        _ => throw new ArgumentOutOfRangeException(nameof(noteIndex), noteIndex, "a note index is 0 to 11"),
    };

    void Check(int n)
    {
        // Two presses in one frame (a tap and a key) after the last note: nothing is left to answer.
        if (actualCheck >= guessArr.Count) return;
        AudioG3.PlayNoteSound(n);
        Practice.Answer(Runtime, JournalGames.EarTraining, guessArr[actualCheck], n, Practice.MillisSince(Runtime, askedAt));
        askedAt = Time.RealNow;
        if (n == guessArr[actualCheck])
        {
            rightOnes++;
            CorrectSwitch();
            AudioG3.PlaySound("coin");
            UpdateScoreText(+1);
        }
        else
        {
            wrongOnes++;
            FailSwitch();
            AudioG3.PlaySound("error");
            UpdateScoreText(-1);
        }
        actualCheck++;
    }

    void UpdateScoreText(int by)
    {
        if (score == null) return;
        // The layout starts it at "0"; a text that is no number counts as 0 rather than stopping the game.
        _ = int.TryParse(score.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value);
        score.Value = (value + by).ToString(CultureInfo.InvariantCulture);
    }

    // ---------------------------------------------------------------- the end

    public void GameoverG3()
    {
        Finished = true;
        FindWithTag("GameController")?.Get<AudioMain>()?.StartSong();
        var offline = Prefs.GetInt("offline") == 1;
        if (LBScore != null) LBScore.Interactable = !offline;
        scoreGamePanel?.SetActive(false);
        if (endScore != null) endScore.Value = score?.Value ?? "0";
        if (right != null) right.Value = rightOnes.ToString(CultureInfo.InvariantCulture);
        if (wrong != null) wrong.Value = wrongOnes.ToString(CultureInfo.InvariantCulture);
        gameoverPanel?.SetActive(true);
        _ = int.TryParse(score?.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var final);
        Practice.RoundEnds(Runtime, JournalGames.EarTraining, final);
        // The child sees the result for a while before any advert may cover it.
        Ads()?.ResultShown();
        UpdateScore();
    }

    /// <summary>Adds a signed-in player's positive score to the cloud total; a failure is logged and the panel stays usable.</summary>
    void UpdateScore() => CloudCall.Guarded(Runtime, () =>
    {
        if (Prefs.GetInt("offline") == 1) return;
        if (score == null || !int.TryParse(score.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) || value <= 0) return;
        var cloud = Cloud() ?? throw new InvalidOperationException("no \"CloudDBG3\" object on the screen");
        cloud.updateScore();
    });

    public void toLBscore()
    {
        Ads()?.ShowInterstitialAd();
        lbScorePanel?.SetActive(true);
        gameoverPanel?.SetActive(false);
        CloudCall.Guarded(Runtime, () => Cloud()?.LBListener());
    }

    public void ToMainMenu()
    {
        FindWithTag("GameController")?.Get<Game3man>()?.onCanvas();
        Ads()?.ShowBannerAd();
        LoadScreen("MainMenu");
    }

    /// <summary>The corner's way out in the middle of a game: nothing is sent, and the song paused for the game starts again.</summary>
    public void LeaveGame()
    {
        FindWithTag("GameController")?.Get<AudioMain>()?.StartSong();
        ToMainMenu();
    }

    public void toMainMenuFromLB()
    {
        lbScorePanel?.SetActive(false);
        CloudCall.Guarded(Runtime, () => Cloud()?.unListenLB());
        ToMainMenu();
    }

    CloudDBG3? Cloud() => Find("CloudDBG3")?.Get<CloudDBG3>();

    MobileAds? Ads() => FindWithTag("Ads")?.Get<MobileAds>();
}
