using Solfa.Engine;
using Solfa.Engine.UI;
using Solfa.Game.Shell;

namespace Solfa.Game.Game1;

/// <summary>Fills the game 1 section of the main menu (400×430) with its settings, help and Play buttons.</summary>
public static class Game1Menu
{
    public const float Width = 400, Height = 430;

    public static void Section(Entity section, gameMan gm)
    {
        var panels = new InfoPanels();
        section.Kids(
            Ui.Label("title", 0, 0, Width, 40, "Falling notes", "Notas que caen", 30, style: FontStyle.Bold),
            Ui.IconButton("helpButton", 162, 366, 56, "?", b => b.Bind(panels, p => p.showInfoGame1()), Palette.Sun, "Pictures/icons/help").With(panels));
    }
}
