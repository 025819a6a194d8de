using Solfa.Engine;
using Solfa.Engine.UI;
using Solfa.Game.Shell;

namespace Solfa.Game.Game2;

/// <summary>
/// The game 2 section of the main menu: the nine figure toggles (notes on the first two lines,
/// rests on the third), each with its picture and name, all off like the manager's empty choice;
/// the help and Play buttons.
/// </summary>
public static class Game2Menu
{
    public const float Width = 400, Height = 430;

    const float TileW = 128, TileH = 94, GapX = 8, GapY = 4, Top = 74;

    public static void Section(Entity section, Game2Man g2, InfoPanels panels)
    {
        section.Kids(
            Ui.Label("title", 0, 0, Width, 40, "Rhythm pulses", "Pulsos del ritmo", 30, color: Palette.Grape, style: FontStyle.Bold),
            Ui.Label("figuresLabel", 4, 44, Width - 8, 28, "Which notes and rests?", "¿Qué figuras y silencios?", 22, TextAlign.Left),
            FigureToggles(g2),
            Ui.IconButton("helpButton", 162, MainMenuScreen.ButtonsY, 56, "?", b => b.Bind(panels, p => p.showInfoGame2()), Palette.Sun, "Pictures/icons/help"),
            Ui.Button("Play", MainMenuScreen.PlayX, MainMenuScreen.ButtonsY, 168, 56, "Play", "Jugar", b => b.Bind(g2, g => g.toGame2()), Palette.Leaf, 30));
    }

    static Entity FigureToggles(Game2Man g2)
    {
        var grid = Ui.Group("figures", 0, Top, Width, 3 * TileH + 2 * GapY);
        for (var i = 0; i < Figures.All.Count; i++)
        {
            var (row, col) = (i / 3, i % 3);
            grid.Kids(FigureToggle(Figures.All[i], 4 + col * (TileW + GapX), row * (TileH + GapY), g2));
        }
        return grid;
    }

    /// <summary>A tile with the figure's picture and name that lights up while chosen.</summary>
    static Entity FigureToggle(Figure f, float x, float y, Game2Man g2)
    {
        var check = Ui.Panel("Checkmark", 0, 0, TileW, TileH, Palette.Sun, 18);
        check.Get<Image>()!.RaycastTarget = false;
        var toggle = new Toggle { Checkmark = check };
        toggle.OnValueChanged.Bind(g2, f.Toggle);
        // Long Spanish names take two lines in a smaller size.
        var spanishSize = f.Spanish.Length > 14 ? 13f : 16f;
        return new Entity(f.Name).With(new UiRect(x, y, TileW, TileH))
            .With(new Image { Tint = Color.White, Rounding = 18 })
            .With(toggle)
            .Kids(check,
                // The pictures keep blank room above and below their staff: drawn taller than
                // their share of the tile, the staff fills it and the blank room lies outside.
                Ui.Picture("Picture", 4, -14, TileW - 8, 96, f.PicturePath),
                Ui.Label("Label", 2, 64, TileW - 4, 28, f.English, f.Spanish, 16, style: FontStyle.Bold, spanishSize: spanishSize));
    }
}
