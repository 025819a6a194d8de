using Solfa.Engine;
using Solfa.Game.Ads;

namespace Solfa.Game.Shell;

/// <summary>
/// Game 2's manager on "GameManager", shell side: the menu canvas, the game 2 panels and the start
/// of a game. The note-value choices that raise <see cref="totalPulses"/> come with the game 2 settings.
/// </summary>
public sealed partial class Game2Man : Component
{
    /// <summary>Note values chosen (a count of choices, not of pulses).</summary>
    public int totalPulses;

    /// <summary>The menu canvas, the same as the other managers' link.</summary>
    public Entity? menu;

    public void offCanvas() => menu?.SetActive(false);

    public void onCanvas() => menu?.SetActive(true);

    public void showCanvas2() => MenuPanels.BringCanvas2Forward(Runtime);

    public void showErrorInfo() => MenuPanels.Show(Runtime, "errorSelect2");

    public void closeErrorPanel() => MenuPanels.Hide(Runtime, "errorSelect2");

    public void showInfoGame()
    {
        MenuPanels.Show(Runtime, "infoGame2");
        showCanvas2();
    }

    public void closeInfoGame() => MenuPanels.Hide(Runtime, "infoGame2");

    /// <summary>The game 2 Play button: the error panel with fewer than two values, else game 2 over the running song.</summary>
    public void toGame2()
    {
        if (totalPulses < 2)
        {
            showErrorInfo();
            showCanvas2();
            return;
        }
        FindWithTag("Ads")?.Get<MobileAds>()?.HideBannerAd();
        offCanvas();
        LoadScreen("Game2");
    }
}
