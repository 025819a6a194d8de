using Solfa.Engine;
using Solfa.Game.Ads;

namespace Solfa.Game.Shell;

/// <summary>
/// The way back to the menu from a game screen whose round is still to come: it does what the
/// rounds' own returns do, on the persistent objects first, while the game screen is still up.
/// </summary>
public sealed class BackToMenu : Component
{
    /// <summary>Which game's screen this is (1, 2 or 3).</summary>
    public int game;

    public void toMainMenu()
    {
        var manager = FindWithTag("GameController");
        switch (game)
        {
            case 1: manager?.Get<gameMan>()?.onCanvas(); break;
            case 2: manager?.Get<Game2Man>()?.onCanvas(); break;
            default:
                manager?.Get<Game3man>()?.onCanvas();
                // Stands for the end of a game 3 play, which starts the paused song again.
                manager?.Get<AudioMain>()?.StartSong();
                break;
        }
        // Games 1 and 2 stop game time at their end.
        if (game is 1 or 2) Time.Scale = 1;
        FindWithTag("Ads")?.Get<MobileAds>()?.ShowBannerAd();
        LoadScreen("MainMenu");
    }
}
