using System.Globalization;
using Solfa.Engine;
using Solfa.Engine.UI;
using Solfa.Game.Ads;
using Solfa.Game.Cloud;
using Solfa.Game.Progress;
using Solfa.Game.Shell;

namespace Solfa.Game.Game2;

/// <summary>
/// Runs the "Game2" screen: a get-ready count, then 16 seconds of bars of one to three of the
/// chosen figures, each answered with the number of its pulses on one of twelve buttons. Every
/// answer scores at once (plus or minus the number of figures chosen) and brings a new bar. At
/// time-out game time stops and the score panel comes up; a signed-in player's new best is
/// stored on the device and in the cloud, and the leaderboard is one press away.
/// </summary>
public sealed class PlayGame2 : Component
{
    List<Entity> notes = [];

    public Text? timerText;
    public Text? threeSecondsText;

    /// <summary>The running score: the only place it is kept.</summary>
    public Text? scoreText;

    public Text? gameScoreText;
    public Text? bestScoreText;

    int difficultNumber = 1;

    /// <summary>The parent of the twelve answer buttons "1" … "12".</summary>
    public Entity? buttons;

    public Entity? scorePanel;
    public Entity? lbScorePanel;

    /// <summary>The bar panel "panelNotes": the bar's figures are its children.</summary>
    public Entity? notePanel;

    public Entity? pos1, pos2, pos3;

    /// <summary>Tells a child who answered wrong how many pulses the bar had (a moment, over the next bar).</summary>
    public PulseHint? hint;

    /// <summary>The best-score line of the score panel, for signed-in players only.</summary>
    public Entity? bestRow;

    /// <summary>Seconds of the count before "GO!", and of the round.</summary>
    public const int CountFrom = 3, TimerFrom = 15;

    protected override void OnStart()
    {
        scorePanel?.SetActive(false);
        lbScorePanel?.SetActive(false);
        setClickButtonsOff();
        var g2 = Find("GameManager")?.Get<Game2Man>();
        if (g2 == null)
        {
            Debug.Warning("Game2: no game manager (the screen was opened without the main menu); the round does not start.");
            return;
        }
        difficultNumber = g2.getDifficult();
        notes = [.. g2.pulseDict.Values];
        if (scoreText != null) scoreText.Value = "0";
        StartRoutine(getReadySet());
    }

    IEnumerator<Wait> getReadySet()
    {
        var count = CountFrom;
        do
        {
            if (threeSecondsText != null) threeSecondsText.Value = count.ToString(CultureInfo.InvariantCulture);
            count--;
            Audio.PlaySound("tic");
            yield return Wait.RealSeconds(1);
        }
        while (count > 0);
        Audio.PlaySound("go");
        if (threeSecondsText != null) threeSecondsText.Value = "GO!";
        yield return Wait.RealSeconds(1);
        addChildToPanel();
        setClickButtonsOn();
        if (threeSecondsText != null) threeSecondsText.Value = "";
        Practice.RoundStarts(Runtime, JournalGames.RhythmPulses);
        StartRoutine(Countdown());
    }

    IEnumerator<Wait> Countdown()
    {
        var timer = TimerFrom;
        Log("BEGIN");
        while (timer >= 0)
        {
            if (timerText != null) timerText.Value = timer.ToString(CultureInfo.InvariantCulture);
            timer--;
            Log(timer.ToString(CultureInfo.InvariantCulture));
            yield return Wait.RealSeconds(1);
        }
        Log("Time OUT");
        Time.Scale = 0;
        Practice.RoundEnds(Runtime, JournalGames.RhythmPulses, ParseScore());
        destroyPanelChilds();
        hint?.Hide();
        // The score panel covers the whole screen: from here on no answer button can be reached.
        scorePanel?.SetActive(true);
        // The child sees the result for a while before any advert may cover it.
        Ads()?.ResultShown();
        var lbButton = Find("toLBbutton")?.Get<Button>();
        if (Prefs.GetInt("offline") == 1)
        {
            Log("Time out: offline player");
            Log("Offline mode");
            if (lbButton != null) lbButton.Interactable = false;
            bestRow?.SetActive(false);
            if (gameScoreText != null) gameScoreText.Value = scoreText?.Value ?? "0";
        }
        else
        {
            Log("Time out: signed-in player");
            Log("ONline mode");
            if (lbButton != null) lbButton.Interactable = true;
            bestRow?.SetActive(true);
            setScores();
        }
    }

    void setScores()
    {
        var s = ParseScore();
        var b = Prefs.GetInt("g2score");
        Log(b.ToString(CultureInfo.InvariantCulture) + " " + s.ToString(CultureInfo.InvariantCulture));
        if (gameScoreText != null) gameScoreText.Value = scoreText?.Value ?? "0";
        Log(s > b);
        if (s > b)
        {
            Log("if");
            CloudComponent()?.setScore(s);
            Prefs.SetInt("g2score", s);
            if (bestScoreText != null) bestScoreText.Value = gameScoreText?.Value ?? s.ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            Log("else");
            if (bestScoreText != null) bestScoreText.Value = b.ToString(CultureInfo.InvariantCulture);
        }
    }

    int ParseScore() =>
        int.TryParse(scoreText?.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;

    // ---------------------------------------------------------------- bars

    // When the bar on show came up (real seconds), for the journal's answer time.
    double barShownAt = -1;

    /// <summary>A new bar of one to three figures drawn from the chosen ones, in the places pos1 … pos3.</summary>
    public void addChildToPanel()
    {
        if (notePanel == null || notes.Count == 0) return;
        var n = Random.Range(1, 4);
        Log(n.ToString(CultureInfo.InvariantCulture));
        barShownAt = Time.RealNow;
        for (var k = 1; k <= n; k++)
        {
            var template = notes[Random.Range(0, notes.Count)];
            var copy = Runtime.Instantiate(template, notePanel, keepWorldPosition: true);
            PlaceAt(copy, k switch { 1 => pos1, 2 => pos2, _ => pos3 });
        }
    }

    /// <summary>Moves a figure onto a place: the same world position and, on the screen, centred on the place's rectangle.</summary>
    static void PlaceAt(Entity figure, Entity? place)
    {
        if (place == null) return;
        figure.Transform.Position = place.Transform.Position;
        if (figure.Get<UiRect>() is not { } rect || place.Get<UiRect>() is not { } at || figure.Parent?.Get<UiRect>() is not { } parent) return;
        var (px, py, pw, ph) = at.ScreenRect;
        var origin = parent.ScreenRect;
        rect.X = px + (pw - rect.Width) / 2 - origin.X;
        rect.Y = py + (ph - rect.Height) / 2 - origin.Y;
    }

    /// <summary>Removes the bar's figures (at the end of this frame).</summary>
    public void destroyPanelChilds()
    {
        if (notePanel == null) return;
        var kids = notePanel.Children;
        for (var i = kids.Count - 1; i >= 0; i--) Destroy(kids[i]);
    }

    // ---------------------------------------------------------------- answers

    /// <summary>An answer: the name of the button just pressed is the number of pulses it says.</summary>
    public void clickButtons()
    {
        var name = Runtime.Events.Selected?.Name;
        Log(name);
        if (!AnswerOf(name, out var v)) return;
        var pulses = Find("panelNotes")?.Get<panelNotes>()?.getPanelPulses() ?? 0;
        var score = ParseScore();
        Practice.Answer(Runtime, JournalGames.RhythmPulses, pulses, v, Practice.MillisSince(Runtime, barShownAt));
        string sound;
        if (v == pulses)
        {
            Log("suma");
            score += difficultNumber;
            sound = "coin";
        }
        else
        {
            Log("Resta");
            score -= difficultNumber;
            sound = "error";
            hint?.Show(pulses);
        }
        if (scoreText != null) scoreText.Value = score.ToString(CultureInfo.InvariantCulture);
        Audio.PlaySound(sound);
        destroyPanelChilds();
        addChildToPanel();
    }

    /// <summary>Whether a control's name is one of "1" … "12", and the number it stands for.</summary>
    public static bool AnswerOf(string? name, out int value)
    {
        value = 0;
        if (name is not { Length: 1 or 2 } || name[0] == '0') return false;
        return int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value is >= 1 and <= 12;
    }

    public void setClickButtonsOn() => SetButtons(true);

    public void setClickButtonsOff() => SetButtons(false);

    void SetButtons(bool on)
    {
        if (buttons == null) return;
        foreach (var b in Runtime.ButtonsOf(buttons)) b.Interactable = on;
    }

    // ---------------------------------------------------------------- leaderboard and the way back

    public void toLBscore()
    {
        Ads()?.ShowInterstitialAd();
        lbScorePanel?.SetActive(true);
        scorePanel?.SetActive(false);
        CloudComponent()?.LBListener();
    }

    public void toMainMenu()
    {
        CloudCall.Guarded(Runtime, () =>
        {
            if (Prefs.GetInt("offline") != 1)
                (CloudComponent() ?? throw new InvalidOperationException("no \"CloudDB2\" object on the screen")).unListenLB();
        });
        FindWithTag("GameController")?.Get<Game2Man>()?.onCanvas();
        Time.Scale = 1;
        Ads()?.ShowBannerAd();
        LoadScreen("MainMenu");
    }

    CloudDBG2? CloudComponent() => Find("CloudDB2")?.Get<CloudDBG2>();

    MobileAds? Ads() => FindWithTag("Ads")?.Get<MobileAds>();
}
