using Solfa.Engine;

namespace Solfa.Game.Shell;

/// <summary>
/// The manager component of the persistent object "GameManager" (tag "GameController"). This file
/// is the shell side: the single-instance rule, the menu canvas, the back key, the second canvas,
/// the game 1 panels and the help arrow. The game 1 settings live in game1/gameMan.Game1.cs.
/// </summary>
public sealed partial class gameMan : MenuManager
{
    /// <summary>The first manager created; only the single-instance rule reads it.</summary>
    public static gameMan? instance;

    /// <summary>The help arrow, shown for nine seconds when the manager first starts.</summary>
    public Entity? arrowhelp;

    protected override void OnCreated() => SingleInstance.Claim(ref instance, this);

    protected override void OnStart()
    {
        menu?.SetActive(true);
        FindWithTag("GameController")?.Get<AudioMain>()?.StartSong();
        StartRoutine(ArrowHelp());
    }

    protected override void OnFrame()
    {
        if (Input.BackPressed) Runtime.Quit();
    }

    public void toLogin() => LoadScreen("Login");

    protected override int Game => 1;

    IEnumerator<Wait> ArrowHelp()
    {
        arrowhelp?.SetActive(true);
        yield return Wait.Seconds(9);
        arrowhelp?.SetActive(false);
    }
}
