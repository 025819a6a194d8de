using Solfa.Engine;
using Solfa.Game.Ads;

namespace Solfa.Game.Shell;

/// <summary>
/// What the three managers on "GameManager" share: the menu canvas, their game's help and selection
/// error panels ("infoGame{n}", "errorSelect{n}") and the Play guard. The operations keep the
/// names the menu layouts bind; each manager says only which game it is.
/// </summary>
public abstract class MenuManager : Component
{
    string? errorPanel;
    string? infoPanel;

    /// <summary>The menu canvas (a child of the manager object), the same for the three managers.</summary>
    public Entity? menu;

    /// <summary>The game this manager's panels and Play button belong to: 1, 2 or 3.</summary>
    protected abstract int Game { get; }

    string ErrorPanel => errorPanel ??= "errorSelect" + Game.ToString(System.Globalization.CultureInfo.InvariantCulture);

    string InfoPanel => infoPanel ??= "infoGame" + Game.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void offCanvas() => menu?.SetActive(false);

    public void onCanvas() => menu?.SetActive(true);

    public void showCanvas2() => MenuPanels.BringCanvas2Forward(Runtime);

    public void showErrorInfo() => MenuPanels.Show(Runtime, ErrorPanel);

    public void closeErrorPanel() => MenuPanels.Hide(Runtime, ErrorPanel);

    public void showInfoGame()
    {
        MenuPanels.Show(Runtime, InfoPanel);
        OnInfoShown();
        showCanvas2();
    }

    public void closeInfoGame() => MenuPanels.Hide(Runtime, InfoPanel);

    /// <summary>What the help panel starts when it opens (game 3's note demonstration).</summary>
    protected virtual void OnInfoShown() { }

    /// <summary>
    /// The Play guard: with fewer than two items chosen, the game's selection error panel in front;
    /// otherwise the banner and the menu canvas go, <paramref name="beforeLoad"/> runs and the game's screen loads.
    /// </summary>
    protected void Play(int chosen, string screen, Action? beforeLoad = null)
    {
        if (chosen < 2)
        {
            showErrorInfo();
            showCanvas2();
            return;
        }
        FindWithTag("Ads")?.Get<MobileAds>()?.HideBannerAd();
        offCanvas();
        beforeLoad?.Invoke();
        LoadScreen(screen);
    }
}
