using Solfa.Engine;
using Solfa.Engine.UI;

namespace Solfa.Game.Shell;

/// <summary>
/// Fades its logo out: four seconds after it first becomes active the logo's material alpha falls
/// by the frame time each frame (about one second from opaque), then the logo is hidden. All in
/// scaled time, so it stands still while the game time scale is 0.
/// </summary>
public sealed class LogoFade : Component
{
    /// <summary>The logo; drawn by a sprite or image whose material colour carries the transparency.</summary>
    public Entity? logo;

    protected override void OnStart() => StartRoutine(FadeLogo());

    IEnumerator<Wait> FadeLogo()
    {
        var renderer = logo?.Get<IMaterial>();
        if (logo == null || renderer == null)
        {
            Debug.Warning($"LogoFade on \"{Entity.Name}\": no logo to fade.");
            yield break;
        }
        var colour = renderer.MaterialColor;
        var alpha = colour.A;
        yield return Wait.Seconds(4);
        while (alpha > 0)
        {
            alpha -= Time.Delta;
            renderer.MaterialColor = colour.WithAlpha(alpha);
            yield return Wait.Frame;
        }
        logo.SetActive(false);
    }
}

/// <summary>
/// Fades the canvas group on its own object: five seconds after it first becomes active (and after
/// each <see cref="fade"/>) the group's alpha falls by half the frame time each frame, so an opaque
/// group is gone in two seconds; then the group stops taking presses. Its other flags stay as they are.
/// </summary>
public sealed class FadeUI : Component
{
    protected override void OnStart() => StartRoutine(fadeCou());

    /// <summary>Starts another fade beside any that is still running (two together fade twice as fast).</summary>
    public void fade() => StartRoutine(fadeCou());

    IEnumerator<Wait> fadeCou()
    {
        var group = Entity.Get<CanvasGroup>();
        if (group == null)
        {
            Debug.Warning($"FadeUI on \"{Entity.Name}\": no canvas group.");
            yield break;
        }
        yield return Wait.Seconds(5);
        while (group.Alpha > 0)
        {
            group.Alpha -= 0.5f * Time.Delta;
            yield return Wait.Frame;
        }
        group.Interactable = false;
        yield return Wait.Frame;
    }
}

/// <summary>
/// A star that blinks at its own pace: it draws a period of 5 to 10 seconds once, then plays the
/// clip "stars" of its own animation at the end of every period, for as long as it lives.
/// </summary>
public sealed class Blinkstars : Component
{
    public Animation? anim;

    /// <summary>The period drawn when the star started, in scaled seconds.</summary>
    public float Period { get; private set; }

    protected override void OnStart()
    {
        anim = Entity.Get<Animation>();
        StartRoutine(StarEffect());
    }

    IEnumerator<Wait> StarEffect()
    {
        Period = Runtime.EffectsRandom.Range(5f, 10f);
        while (true)
        {
            yield return Wait.Seconds(Period);
            anim?.Play("stars");
        }
    }
}

/// <summary>The first cloud of the game 3 screen: a tap plays its clip "cloudg3_1tap".</summary>
public sealed class CloudTap : Component
{
    public Animation? cloud1;

    protected override void OnTapped() => cloud1?.Play("cloudg3_1tap");
}

/// <summary>The second cloud of the game 3 screen: a tap plays its clip "tap2".</summary>
public sealed class Cloud2Tap : Component
{
    public Animation? cloud2;

    protected override void OnTapped() => cloud2?.Play("tap2");
}

/// <summary>The pieces of the screen effects that the layouts place: the splash, the stars, the fading hint, the clouds.</summary>
public static class Effects
{
    /// <summary>
    /// The splash over the first screen: the logo on the sky, in front of everything, kept across
    /// screens so that a returning player (sent on to the menu at once) sees it too. It takes no
    /// presses: the screen under it works from the first frame. Once per run: a later visit to
    /// the screen finds it already there.
    /// </summary>
    public static void AddSplash(ScreenBuilder s)
    {
        if (s.Runtime.FindAny("Splash") != null) return;
        var logo = new Entity("SplashLogo").With(new UiRect(0, 0, Screen.DesignWidth, Screen.DesignHeight))
            .With(new Image { PicturePath = "Pictures/logo/solfa", PreserveAspect = true, Matte = Palette.Sky, RaycastTarget = false });
        s.Add(Ui.Canvas("Splash", z: -20000).With(new KeepAcrossScreens()).With(new LogoFade { logo = logo }).Kids(
            new Entity("Frame").With(new UiRect(0, 0, Screen.DesignWidth, Screen.DesignHeight)).Kids(logo)));
    }

    /// <summary>A blinking star: a twinkle that grows and brightens for a moment every period.</summary>
    public static Entity Star(string name, float x, float y, float size = 40) =>
        new Entity(name).With(new UiRect(x, y, size, size))
            .With(new Image { PicturePath = "Pictures/deco/sparkle", PreserveAspect = true, RaycastTarget = false, Tint = Color.White.WithAlpha(RestAlpha) })
            .With(new Animation().With(StarsClip))
            .With(new Blinkstars());

    const float RestAlpha = 0.55f;

    public static readonly Clip StarsClip = new("stars",
        new Track(Channel.ScaleX, new Keyframe(0, 1), new Keyframe(0.35f, 1.9f), new Keyframe(0.8f, 1)),
        new Track(Channel.ScaleY, new Keyframe(0, 1), new Keyframe(0.35f, 1.9f), new Keyframe(0.8f, 1)),
        new Track(Channel.Alpha, new Keyframe(0, RestAlpha), new Keyframe(0.35f, 1), new Keyframe(0.8f, RestAlpha)));

    /// <summary>Stars at their places on a screen's sky, in design pixels.</summary>
    public static Entity[] Stars(params (float X, float Y)[] places)
    {
        var stars = new Entity[places.Length];
        for (var i = 0; i < places.Length; i++) stars[i] = Star($"Star{i + 1}", places[i].X, places[i].Y, i % 2 == 0 ? 40 : 30);
        return stars;
    }

    /// <summary>A hint in a soft panel that fades five seconds after it shows; a tap on it asks for another fade.</summary>
    public static Entity FadingHint(string name, float x, float y, float w, float h, string english, string spanish)
    {
        var fader = new FadeUI();
        var tap = new TapArea();
        tap.OnTap.Bind(fader, f => f.fade());
        var panel = Ui.Panel(name, x, y, w, h, Palette.Paper.WithAlpha(0.92f), 24).With(new CanvasGroup()).With(fader).With(tap);
        return panel.Kids(
            Ui.Picture("Sparkle", 10, (h - 40) / 2, 40, 40, "Pictures/deco/sparkle"),
            Ui.Label("Text", 56, 4, w - 64, h - 8, english, spanish, 21, TextAlign.Left));
    }
}

/// <summary>The two tappable clouds of the game 3 screen: a tap on the first makes it hop, on the second makes it wobble.</summary>
public static class Clouds
{
    public static readonly Clip Hop = new("cloudg3_1tap",
        new Track(Channel.PositionY, new Keyframe(0, 0), new Keyframe(0.18f, -26), new Keyframe(0.42f, 0), new Keyframe(0.52f, -6), new Keyframe(0.62f, 0)),
        new Track(Channel.ScaleX, new Keyframe(0, 1), new Keyframe(0.42f, 1), new Keyframe(0.5f, 1.12f), new Keyframe(0.62f, 1)),
        new Track(Channel.ScaleY, new Keyframe(0, 1), new Keyframe(0.42f, 1), new Keyframe(0.5f, 0.88f), new Keyframe(0.62f, 1)));

    public static readonly Clip Wobble = new("tap2",
        new Track(Channel.PositionX, new Keyframe(0, 0), new Keyframe(0.12f, 16), new Keyframe(0.28f, -14), new Keyframe(0.44f, 8), new Keyframe(0.6f, 0)),
        new Track(Channel.ScaleX, new Keyframe(0, 1), new Keyframe(0.3f, 1.08f), new Keyframe(0.6f, 1)));

    /// <summary>The first cloud ("cloud1", <see cref="CloudTap"/>) and the second ("cloud2", <see cref="Cloud2Tap"/>) at their places.</summary>
    public static Entity[] Pair((float X, float Y, float W, float H) first, (float X, float Y, float W, float H) second)
    {
        var hop = new Animation().With(Hop);
        var wobble = new Animation().With(Wobble);
        return
        [
            Cloud("cloud1", first, "Pictures/deco/cloud_big", hop).With(new CloudTap { cloud1 = hop }),
            Cloud("cloud2", second, "Pictures/deco/cloud_small", wobble).With(new Cloud2Tap { cloud2 = wobble }),
        ];
    }

    static Entity Cloud(string name, (float X, float Y, float W, float H) at, string picture, Animation anim) =>
        new Entity(name).With(new UiRect(at.X, at.Y, at.W, at.H))
            .With(new Image { PicturePath = picture, PreserveAspect = true })
            .With(new TapArea())
            .With(anim);
}

/// <summary>Keeps its object across screen changes from the moment it is created.</summary>
public sealed class KeepAcrossScreens : Component
{
    protected override void OnCreated() => Runtime.KeepAcrossScreens(Entity);
}
