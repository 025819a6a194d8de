using Solfa.Engine;
using Solfa.Engine.UI;
using Solfa.Game.Ads;
using Solfa.Game.Cloud;
using Solfa.Game.Progress;
using Solfa.Game.Shell;

namespace Solfa.Game.Game1;

/// <summary>
/// Runs the "Game1" screen: starts the round with the menu's settings, ends it when the spawner
/// says so (game time stops, the end panels show the difficulty and the score), and leads back
/// to the menu or on to the player's totals and the leaderboard, sending a signed-in player's
/// score to the cloud once on the way.
/// </summary>
public sealed class PlayGame : Component
{
    bool panelOff = true;

    public Entity? panelMenu;
    public Entity? gameScorePanel;
    public Entity? userLB;
    public Entity? globalLB;
    public Entity? pentagrama;
    public Entity? player;

    /// <summary>The difficulty shown at the end.</summary>
    public Text? difText;

    /// <summary>The round's score shown at the end; what the submission rules test.</summary>
    public Text? scoreText;

    /// <summary>The live score label ("Score").</summary>
    public Text? gameScore;

    /// <summary>The player's nick on the panel of personal totals.</summary>
    public Text? nick;

    string dif = "easy";
    bool help = true;

    public Text? helpText;

    /// <summary>The help label's badge; reading the staff, it names a note only once it is caught.</summary>
    public HelpBadge? helpBadge;

    // Whether this round's score went to the cloud; the screen is built afresh for every round.
    bool submitted;

    static gameMan? Manager(Component from) => from.Runtime.FindWithTag("GameController")?.Get<gameMan>();

    protected override void OnStart()
    {
        var gm = Manager(this);
        if (gm == null)
        {
            Debug.Warning("Game1: no game manager (the screen was opened without the main menu); the round does not start.");
            return;
        }
        audioSource.PlaySound("rocket");
        dif = gm.getDificult();
        help = gm.getHelp();
        Log(help);
        if (helpText != null) helpText.Enabled = help;
        if (helpBadge != null) helpBadge.afterCatchOnly = gm.getReadStaff();
        pentagrama?.SetActive(true);
        player?.SetActive(true);
        gameScorePanel?.SetActive(false);
        panelMenu?.SetActive(false);
        userLB?.SetActive(false);
        globalLB?.SetActive(false);
        Time.Scale = 1f;
        Log("Game 1: round starts");
        Practice.RoundStarts(Runtime, JournalGames.FallingNotes);
        gm.startFallingNotes();
    }

    protected override void OnFrame()
    {
        var gm = Manager(this);
        if (gm == null || !gm.gameEnded || !panelOff) return;
        Log("Game ended");
        Time.Scale = 0f;
        panelMenu?.SetActive(true);
        gameScorePanel?.SetActive(true);
        var offline = Prefs.GetInt("offline") == 1;
        Log(offline ? "Offline mode" : "ONline mode");
        if (gameScorePanel != null)
            foreach (var b in Runtime.ButtonsOf(gameScorePanel)) b.Interactable = !offline;
        pentagrama?.SetActive(false);
        player?.SetActive(false);
        // The menu's word for the difficulty ("Hard", not the internal "noteasy"), in the player's language.
        var (english, spanish) = Difficulty.Word(dif);
        if (difText?.Entity.Get<LocalizedText>() is { } words) words.SetWords(english, spanish);
        else if (difText != null) difText.Value = english;
        if (scoreText != null) scoreText.Value = gameScore?.Value ?? "0";
        Practice.RoundEnds(Runtime, JournalGames.FallingNotes, ParseScore(scoreText?.Value));
        Ads()?.ResultShown();
        panelOff = false;
    }

    // ---------------------------------------------------------------- ways back

    /// <summary>Back to the menu, sending the score first unless the player is offline.</summary>
    public void toMainMenu()
    {
        SubmitOnTheWay();
        BackToMenu();
    }

    /// <summary>
    /// Another round with the same choices: the score goes to the cloud first, as on the way back
    /// to the menu, then the round screen loads afresh. The menu and the banner stay hidden.
    /// </summary>
    public void playAgain()
    {
        SubmitOnTheWay();
        Time.Scale = 1f;
        LoadScreen("Game1");
    }

    /// <summary>Back to the menu without sending anything.</summary>
    public void toMainMenu2() => BackToMenu();

    /// <summary>Back to the menu from the leaderboard, which stops listening first.</summary>
    public void toMainMenuFromLB()
    {
        CloudComponent()?.unListenLB();
        BackToMenu();
    }

    /// <summary>Sends the score unless the player is offline; a failure is logged and the player goes on.</summary>
    void SubmitOnTheWay() => CloudCall.Guarded(Runtime, () =>
    {
        if (Prefs.GetInt("offline") != 1) SubmitScore();
    });

    void BackToMenu()
    {
        Manager(this)?.onCanvas();
        Time.Scale = 1f;
        Ads()?.ShowBannerAd();
        LoadScreen("MainMenu");
    }

    // ---------------------------------------------------------------- totals and leaderboard

    /// <summary>The panel of the player's own totals, over the score panel.</summary>
    public void toUserLB()
    {
        userLB?.SetActive(true);
        Ads()?.ShowInterstitialAd();
        SubmitScore();
        if (nick != null) nick.Value = Prefs.GetString("nick");
        CloudComponent()?.scoreListeners();
    }

    /// <summary>The leaderboard of the player's age group at this round's difficulty.</summary>
    public void toGlobalLB()
    {
        Ads()?.ShowInterstitialAd();
        SubmitScore();
        globalLB?.SetActive(true);
        userLB?.SetActive(false);
        gameScorePanel?.SetActive(false);
        CloudComponent()?.LBListener();
    }

    /// <summary>Adds the round's score to the player's total: only a score above "0", and once per round.</summary>
    void SubmitScore()
    {
        if (submitted || scoreText == null || scoreText.Value == "0") return;
        var cloud = CloudComponent() ?? throw new InvalidOperationException("no \"CloudDB\" object on the screen");
        cloud.updateScore();
        submitted = true;
    }

    static int ParseScore(string? text) =>
        int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0;

    CloudDB? CloudComponent() => Find("CloudDB")?.Get<CloudDB>();

    MobileAds? Ads() => FindWithTag("Ads")?.Get<MobileAds>();
}
