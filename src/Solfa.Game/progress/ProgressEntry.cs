using Solfa.Engine;
using Solfa.Engine.UI;
using Solfa.Game.Ads;
using Solfa.Game.Shell;

namespace Solfa.Game.Progress;

/// <summary>
/// The main menu's way to "Progress": a button that opens a panel with the grown-up check; once a
/// grown-up has passed it, the menu gives way to the progress page. Cancel (or Escape) closes the panel.
/// </summary>
public sealed class ProgressEntry : Component
{
    // Set by the layout (Build).
    public Entity? panel;
    public GrownUpCheck? check;

    /// <summary>Bound to the entry button.</summary>
    public void openPanel()
    {
        if (panel == null) return;
        panel.SetActive(true);
        check?.Restart();
    }

    /// <summary>Bound to Cancel.</summary>
    public void closePanel() => panel?.SetActive(false);

    /// <summary>Bound to the grown-up check's success.</summary>
    public void openProgress()
    {
        panel?.SetActive(false);
        Log("Progress: a grown-up opened the page");
        FindWithTag("GameController")?.Get<gameMan>()?.offCanvas();
        FindWithTag("Ads")?.Get<MobileAds>()?.HideBannerAd();
        LoadScreen(ProgressScreen.Name);
    }

    /// <summary>For the menu canvas: the entry button in the bottom-left corner, below game 1's card, and the panel over a shade.</summary>
    public static Entity Build(Picture skin)
    {
        const float x = 290, y = 140, w = 700, h = 440;
        var entry = new ProgressEntry();
        var check = GrownUpCheck.Build("GrownUpCheck", x + 50, y + 150, w - 100, e => e.Bind(entry, p => p.openProgress()));
        var cancel = Ui.Button("Cancel", x + (w - 220) / 2, y + h - 76, 220, 56, "Cancel", "Cancelar", b => b.Bind(entry, p => p.closePanel()), Palette.Teal, 28);
        var panel = Ui.Shade("ProgressPanel").With(new FocusScope { Cancel = cancel.Get<Button>() }).Hidden().Kids(
            Ui.Card("Card", x, y, w, h, skin),
            Ui.Label("Title", x + 30, y + 24, w - 60, 56, "Progress, for grown-ups", "Progreso, para adultos", 38, color: Palette.Grape, style: FontStyle.Bold),
            Ui.Label("Text", x + 40, y + 84, w - 80, 60,
                "What each child gets right, mixes up and could practise next.",
                "Lo que cada niño acierta, confunde y podría practicar.", 24),
            check,
            cancel);
        var button = Ui.Button("Progress", 16, 652, 150, 48, "Progress", "Progreso", b => b.Bind(entry, p => p.openPanel()), Palette.Grape, 22);
        entry.panel = panel;
        entry.check = check.Get<GrownUpCheck>();
        return Ui.Group("ProgressEntry", 0, 0, Screen.DesignWidth, Screen.DesignHeight).With(entry).Kids(button, panel);
    }
}
