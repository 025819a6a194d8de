using Solfa.Engine;
using Solfa.Game.Ads;

namespace Solfa.Game.Shell;

/// <summary>The main menu with the manager object and its menu canvas.</summary>
public static class MainMenuScreen
{
    public static void Build(ScreenBuilder s)
    {
        s.Add(new Entity("Main Camera").With(new Camera { Background = Palette.Sky }));
        var gm = new gameMan();
        var g2 = new Game2Man();
        var g3 = new Game3man();
        var menu = Ui.Canvas("MenuCanvas").Kids(Ui.Label("Title", 0, 40, 1280, 100, "Solfa", "Solfa", 80));
        gm.menu = g2.menu = g3.menu = menu;
        s.Add(new Entity("GameManager") { Tag = "GameController" }
            .With(gm).With(g2).With(g3).With(new AudioMain()).With(new SoundPlayer { Loop = true })
            .Kids(menu));
        var info = new InfoPanels();
        s.Add(Ui.Canvas("Canvas2", z: 10).With(info).Kids(
            new Entity("infoPanels").Kids(
                Ui.Panel("errorSelect1", 240, 160, 800, 400).Hidden(),
                Ui.Panel("errorSelect2", 240, 160, 800, 400).Hidden(),
                Ui.Panel("errorSelect3", 240, 160, 800, 400).Hidden(),
                Ui.Panel("infoGame1", 240, 160, 800, 400).Hidden(),
                Ui.Panel("infoGame2", 240, 160, 800, 400).Hidden(),
                Ui.Panel("infoGame3", 240, 160, 800, 400).Kids(
                    new Entity("notes").Kids(new Entity("g3arrow_up").Hidden(), new Entity("g3arrow_up2").Hidden())).Hidden())));
        s.Add(new Entity("Ads") { Tag = "Ads" }.With(new MobileAds()));
    }
}
