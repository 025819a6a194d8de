using System.Numerics;
using Solfa.Engine;
using Solfa.Engine.UI;
using Solfa.Game.Ads;
using Solfa.Game.Shell;

namespace Solfa.Game.Tests.Shell;

/// <summary>What the shell tests do and look at on the main menu.</summary>
public static class MenuSteps
{
    public const string Song = "Sounds/emusicmp4";

    public static Entity Manager(this HeadlessHost host) => host["GameManager"];

    public static int ManagerCount(this HeadlessHost host) => host.Runtime.Roots.Count(r => r.Name == "GameManager" && !r.IsDestroyed);

    public static MobileAds AdManager(this HeadlessHost host) => host.Get<MobileAds>("Ads");

    public static int SongStarts(this HeadlessHost host) => host.Sounds.Count(s => s.Kind == SoundKind.Main && s.Clip == Song);

    public static bool SongPlaying(this HeadlessHost host) => host.Manager().Get<AudioMain>()!.audSource!.IsPlaying;

    /// <summary>Waits until the first menu's banner has loaded and shows.</summary>
    public static void WaitForBanner(this HeadlessHost host) =>
        Assert.True(host.RunUntil(() => host.AdManager().bannerView is { IsShowing: true }), "the banner never showed");

    public static bool BannerShowing(this HeadlessHost host) => host.AdManager().bannerView is { IsShowing: true };

    /// <summary>
    /// The controls and texts that lie in the bottom 100 pixels under the banner's width (hidden ones
    /// included), among every object that is not an advert.
    /// </summary>
    public static List<string> UnderTheBanner(this HeadlessHost host)
    {
        var banner = host.Runtime.FindAny("AdLayer/Banner")!.Require<UiRect>().ScreenRect;
        var top = Screen.DesignHeight - 100f;
        Assert.True(banner.Y >= top && banner.Y + banner.H <= Screen.DesignHeight, "the banner lies outside its strip");
        var covered = new List<string>();
        foreach (var root in host.Runtime.Roots.Where(r => r.Name != "AdLayer"))
            root.Walk(e =>
            {
                if (e.IsDestroyPending || e.Get<UiRect>() is not { } rect || (e.Get<Selectable>() == null && e.Get<Text>() == null)) return;
                var r = rect.ScreenRect;
                if (r.Y + r.H > top && r.X < banner.X + banner.W && r.X + r.W > banner.X) covered.Add(e.Path);
            });
        return covered;
    }

    /// <summary>Chooses enough items for a game: games 1 and 2 through their toggles, game 3 on its manager until its toggles come.</summary>
    public static void ChooseTwo(this HeadlessHost host, int game)
    {
        var m = host.Manager();
        switch (game)
        {
            case 1:
                host.Tap("Game1Section/notes/DO");
                host.Tap("Game1Section/notes/RE");
                break;
            case 2:
                host.Tap("Game2Section/figures/negra");
                host.Tap("Game2Section/figures/blanca");
                break;
            case 3:
                var g3 = m.Get<Game3man>()!;
                g3.noteDict["0"] = 0;
                g3.noteDict["4"] = 4;
                g3.totalNotes = 2;
                break;
            default: throw new ArgumentOutOfRangeException(nameof(game));
        }
    }

    /// <summary>The way back of a game screen: the rounds of games 1 and 2 return through their own operations.</summary>
    public static void BackToMenu(this HeadlessHost host, int game)
    {
        if (game == 1)
        {
            host.Get<Solfa.Game.Game1.PlayGame>("PlayGame").toMainMenu2();
            host.RunFrames(2);
            return;
        }
        if (game == 2)
        {
            host.Get<Solfa.Game.Game2.PlayGame2>("PlayGame2").toMainMenu();
            host.RunFrames(2);
            return;
        }
        host.Tap("Canvas/Back");
        host.RunFrames(1);
    }

    /// <summary>Every live entity with its shown flag and place: what "nothing else changed" compares.</summary>
    public static Dictionary<string, (bool Active, Vector3 Position)> Snapshot(this HeadlessHost host)
    {
        var all = new Dictionary<string, (bool, Vector3)>();
        foreach (var root in host.Runtime.Roots)
            root.Walk(e => { if (!e.IsDestroyPending) all[e.Path] = (e.ActiveSelf, e.Transform.LocalPosition); });
        return all;
    }
}
