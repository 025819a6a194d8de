using Solfa.Engine;
using Solfa.Engine.UI;

namespace Solfa.Game.Shell;

/// <summary>Records that the main menu has been shown at least once on this device.</summary>
public sealed class MainMenuControl : Component
{
    protected override void OnStart() => Prefs.SetInt("moregames", 1);
}

/// <summary>Shows its "more games" pointer until a main menu has been seen on this device.</summary>
public sealed class MoreGamesArrow : Component
{
    public Entity? moreGames;

    protected override void OnStart()
    {
        if (Prefs.GetInt("moregames") == 1)
        {
            Log("moregames found set");
            Log("Offline mode");
            moreGames?.SetActive(false);
        }
        else moreGames?.SetActive(true);
    }
}

/// <summary>Hides the menus' banner on a screen where no banner belongs (the Login screen).</summary>
public sealed class NoBanner : Component
{
    protected override void OnStart() => FindWithTag("Ads")?.Get<Ads.MobileAds>()?.HideBannerAd();
}

/// <summary>Gives the canvas on its own object the screen's camera.</summary>
public sealed class FindCamera : Component
{
    public Camera? cam;

    protected override void OnStart()
    {
        cam = Find("Main Camera")?.Get<Camera>();
        if (Entity.Get<Canvas>() is { } canvas) canvas.Camera = cam;
    }
}
