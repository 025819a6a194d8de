using Solfa.Engine;

namespace Solfa.Game.Shell;

/// <summary>
/// The panel and canvas moves that the three manager components share. Every call finds its
/// objects by name at the moment of use, as the panels live on the menu screen and the managers
/// outlive it.
/// </summary>
public static class MenuPanels
{
    /// <summary>The z that puts "Canvas2" in front of the menu canvas.</summary>
    public const float FrontZ = -60;

    public static void Show(Runtime runtime, string panel) => Panel(runtime, panel)?.SetActive(true);

    public static void Hide(Runtime runtime, string panel) => Panel(runtime, panel)?.SetActive(false);

    static Entity? Panel(Runtime runtime, string panel)
    {
        var found = runtime.Find("infoPanels")?.Child(panel);
        if (found == null) runtime.Log.Warning($"No panel \"infoPanels/{panel}\" on this screen.");
        return found;
    }

    /// <summary>Moves "Canvas2" to the front (same x and y, z = −60); nothing moves it back.</summary>
    public static void BringCanvas2Forward(Runtime runtime)
    {
        var canvas2 = runtime.Find("Canvas2");
        if (canvas2 == null)
        {
            runtime.Log.Warning("No \"Canvas2\" on this screen.");
            return;
        }
        var p = canvas2.Transform.Position;
        canvas2.Transform.Position = new System.Numerics.Vector3(p.X, p.Y, FrontZ);
    }
}
