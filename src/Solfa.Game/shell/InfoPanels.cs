using Solfa.Engine;

namespace Solfa.Game.Shell;

/// <summary>
/// The panel buttons of the menu: each reaches the persistent "GameManager" at the moment of the
/// tap and calls one panel operation of the game's manager.
/// </summary>
public sealed class InfoPanels : Component
{
    public void showInfoGame1() => Manager<gameMan>()?.showInfoGame();
    public void closeInfoGame1() => Manager<gameMan>()?.closeInfoGame();
    public void closeError1Panel() => Manager<gameMan>()?.closeErrorPanel();
    public void showInfoGame2() => Manager<Game2Man>()?.showInfoGame();
    public void closeInfoGame2() => Manager<Game2Man>()?.closeInfoGame();
    public void closeError2Panel() => Manager<Game2Man>()?.closeErrorPanel();
    public void showInfoGame3() => Manager<Game3man>()?.showInfoGame();
    public void closeInfoGame3() => Manager<Game3man>()?.closeInfoGame();
    public void closeError3Panel() => Manager<Game3man>()?.closeErrorPanel();

    T? Manager<T>() where T : Component
    {
        var found = Find("GameManager")?.Get<T>();
        if (found == null) Runtime.Log.Warning($"No {typeof(T).Name} on \"GameManager\".");
        return found;
    }
}
