/*
 * Draws the five screen backgrounds and the house adverts in two languages, and lists them as
 * catalogue entries. Each entry holds a drawing method, or a closure over its texts and colours,
 * that runs only when the picture is rendered. Backgrounds are layered from back to front,
 * starting with a sky. Adverts go through Interstitial or Banner, which place an Illustration
 * built partly from the shapes in GamePictures. Helpers that move the canvas restore it before
 * they return.
 */
using SkiaSharp;

namespace Solfa.AssetBuilder.Pictures;

/// <summary>Screen backgrounds and the house adverts.</summary>
public static class ScenePictures
{
    private const int W = 1280, H = 720;

    public static IEnumerable<PictureEntry> All() =>
    [
        new("backgrounds", "login", W, H, "Background of the \"Login\" screen: morning sky, sun, hills, a few floating notes", "fills the screen", Login),
        new("backgrounds", "menu", W, H, "Background of the \"MainMenu\" screen: sky with a rainbow in the note colours over the hills", "fills the screen", Menu),
        new("backgrounds", "game1", W, H, "Background of the \"Game1\" screen: calm sky kept plain in the middle, where the staff goes", "fills the screen", Game1),
        new("backgrounds", "game2", W, H, "Background of the \"Game2\" screen: warm peach with soft beat dots", "fills the screen", Game2),
        new("backgrounds", "game3", W, H, "Background of the \"Game3\" screen: mint to sky with sound waves at the sides", "fills the screen", Game3),
        .. Adverts("", "Play in Solfa",
            ("Catch the notes!", "Fly the rocket to the right line"),
            ("Count the beats!", "How many pulses in the bar?"),
            ("Train your ear!", "Listen, then name the notes"),
            ("Sing as you play!", "Say do, re, mi out loud"),
            "Catch the falling notes!", "Can you name that note?", "Play a little every day!"),
        // The same adverts in Spanish: the game shows the ones of the player's language.
        .. Adverts("_es", "Juega en Solfa",
            ("¡Atrapa las notas!", "Lleva el cohete a su línea"),
            ("¡Cuenta los pulsos!", "¿Cuántos pulsos tiene el compás?"),
            ("¡Entrena el oído!", "Escucha y nombra las notas"),
            ("¡Canta al tocar!", "Di do, re, mi en voz alta"),
            "¡Atrapa las notas que caen!", "¿Sabes qué nota es?", "¡Toca un poco cada día!"),
    ];

    /// <summary>
    /// Makes one language's set of four interstitials and three banners. The suffix goes into each
    /// name and keeps the paths of the two sets apart; with the same suffix twice, the builder
    /// would stop on a duplicate path. An empty suffix marks the English set.
    /// </summary>
    private static IEnumerable<PictureEntry> Adverts(string suffix, string play,
        (string Title, string Line) game1, (string Title, string Line) game2, (string Title, string Line) game3, (string Title, string Line) tip,
        string banner1, string banner3, string bannerTip)
    {
        var language = suffix.Length == 0 ? "" : " (Spanish)";
        return
        [
            new("ads", "interstitial_game1" + suffix, 600, 500, "House advert (interstitial) for game 1" + language, "fills the advert frame; keep it whole", c => Interstitial(c, game1.Title, game1.Line, play, Art.SkyTop, Art.SkyBottom, AdArt.Rocket)),
            new("ads", "interstitial_game2" + suffix, 600, 500, "House advert (interstitial) for game 2" + language, "fills the advert frame; keep it whole", c => Interstitial(c, game2.Title, game2.Line, play, SKColor.Parse("#FFB88C"), SKColor.Parse("#FFE8C7"), AdArt.Rhythm)),
            new("ads", "interstitial_game3" + suffix, 600, 500, "House advert (interstitial) for game 3" + language, "fills the advert frame; keep it whole", c => Interstitial(c, game3.Title, game3.Line, play, SKColor.Parse("#8EDCC4"), SKColor.Parse("#E0F7F0"), AdArt.Ear)),
            new("ads", "interstitial_tip" + suffix, 600, 500, "House advert (interstitial): practice tip" + language, "fills the advert frame; keep it whole", c => Interstitial(c, tip.Title, tip.Line, play, SKColor.Parse("#C5A8F0"), SKColor.Parse("#F1E8FF"), AdArt.Stars)),
            new("ads", "banner_game1" + suffix, 320, 50, "House advert (banner) for game 1" + language, "fills the banner frame", c => Banner(c, banner1, Art.SkyTop, AdArt.Rocket)),
            new("ads", "banner_game3" + suffix, 320, 50, "House advert (banner) for game 3" + language, "fills the banner frame", c => Banner(c, banner3, SKColor.Parse("#4DB6AC"), AdArt.Ear)),
            new("ads", "banner_tip" + suffix, 320, 50, "House advert (banner): practice tip" + language, "fills the banner frame", c => Banner(c, bannerTip, SKColor.Parse("#9575CD"), AdArt.Stars)),
        ];
    }

    private static void Sky(SKCanvas c, SKColor top, SKColor bottom)
    {
        using var p = new SKPath();
        p.AddRect(new SKRect(0, 0, W, H));
        Art.Gradient(c, p, top, bottom);
    }

    /// <summary>
    /// Both ridges run down to the bottom corners, so the far one must be filled first and the near
    /// one covers its lower part. The ridges rise and fall around baseY, the near one mostly below
    /// it.
    /// </summary>
    private static void Hills(SKCanvas c, float baseY, SKColor back, SKColor front)
    {
        using var far = new SKPath();
        far.MoveTo(0, baseY);
        far.CubicTo(260, baseY - 90, 520, baseY - 60, 700, baseY - 20);
        far.CubicTo(800, baseY + 2, 1060, baseY - 100, W, baseY - 40);
        far.LineTo(W, H);
        far.LineTo(0, H);
        far.Close();
        Art.Fill(c, far, back);
        using var near = new SKPath();
        near.MoveTo(0, baseY + 60);
        near.CubicTo(300, baseY - 10, 560, baseY + 70, 820, baseY + 40);
        near.CubicTo(1020, baseY + 10, 1180, baseY + 30, W, baseY + 50);
        near.LineTo(W, H);
        near.LineTo(0, H);
        near.Close();
        Art.Fill(c, near, front);
    }

    private static void CloudAt(SKCanvas c, float x, float y, float w, byte alpha = 255)
    {
        using var cloud = Art.Cloud(x, y, w, w / 2);
        // Drawn in a layer so that a see-through cloud shows the sky, not its own shading.
        using var layer = new SKPaint { Color = SKColors.White.WithAlpha(alpha) };
        c.SaveLayer(layer);
        Art.Fill(c, cloud, SKColor.Parse("#D6ECFA"));
        // The white copy sits w / 40 higher than the blue one, so a thin blue rim shows
        // underneath: 6.5 px for a 260 px cloud. Restore undoes this shift along with the layer.
        c.Translate(0, -w / 40);
        Art.Fill(c, cloud, SKColors.White);
        c.Restore();
    }

    /// <summary>
    /// Places a falling note with its picture's centre, not its head, on (x, y). The last translate
    /// moves the middle of the 100 x 180 design to the origin, so that turning and scaling happen
    /// around it; in another order the note would swing away from its place. The layer fades the
    /// finished note as a whole, so its overlapping parts don't show through one another.
    /// </summary>
    private static void FloatingNote(SKCanvas c, float x, float y, float scale, float angle, string note, byte alpha)
    {
        c.Save();
        c.Translate(x, y);
        c.RotateDegrees(angle);
        c.Scale(scale);
        c.Translate(-50, -90);
        using var layer = new SKPaint { Color = SKColors.White.WithAlpha(alpha) };
        c.SaveLayer(layer);
        GamePictures.FallingNote(note)(c);
        c.Restore();
        c.Restore();
    }

    private static void Login(SKCanvas c)
    {
        Sky(c, Art.SkyTop, Art.SkyBottom);
        using var sun = Art.Circle(1110, 130, 70);
        using var glow = Art.Circle(1110, 130, 110);
        // The glow has to come before the sun, which it would otherwise veil.
        Art.Fill(c, glow, SKColors.White.WithAlpha(90));
        Art.Fill(c, sun, Art.Sun);
        CloudAt(c, 80, 70, 260);
        CloudAt(c, 760, 150, 200, 230);
        Hills(c, 560, Art.Grass, Art.GrassDeep);
        FloatingNote(c, 150, 420, 0.7f, -12, "do", 150);
        FloatingNote(c, 1150, 420, 0.6f, 10, "sol", 150);
        FloatingNote(c, 330, 250, 0.45f, 8, "mi", 110);
        FloatingNote(c, 980, 300, 0.5f, -8, "la", 110);
    }

    private static void Menu(SKCanvas c)
    {
        Sky(c, Art.SkyTop, Art.SkyBottom);
        for (var i = 0; i < Art.NoteColors.Length; i++)
        {
            using var arc = new SKPath();
            var r = 640 - (i * 26);
            // All arcs share the centre (640, 720), the middle of the bottom edge, and 180 degrees
            // from 180 is the upper half. Radii shrink by 26 px, the same as the stroke width, so
            // the bands 640, 614, 588 and so on touch without gaps. Change both together.
            arc.AddArc(new SKRect(640 - r, 720 - r, 640 + r, 720 + r), 180, 180);
            Art.Stroke(c, arc, Art.Lighter(Art.NoteColors[i].Color, 0.3f), 26);
        }
        CloudAt(c, -40, 480, 300);
        CloudAt(c, 1020, 470, 300);
        CloudAt(c, 520, 60, 180);
        Hills(c, 610, Art.Grass, Art.GrassDeep);
    }

    private static void Game1(SKCanvas c)
    {
        Sky(c, SKColor.Parse("#8ED2FF"), SKColor.Parse("#EAF8FF"));
        CloudAt(c, -60, 40, 240, 200);
        CloudAt(c, 1110, 90, 220, 200);
        CloudAt(c, 1130, 560, 180, 160);
        CloudAt(c, -40, 580, 200, 160);
        using var sparkle = Art.Star(1180, 330, 10, 3, 4);
        Art.Fill(c, sparkle, SKColors.White.WithAlpha(200));
        using var sparkle2 = Art.Star(90, 360, 8, 2.5f, 4);
        Art.Fill(c, sparkle2, SKColors.White.WithAlpha(200));
    }

    private static void Game2(SKCanvas c)
    {
        Sky(c, SKColor.Parse("#FFD9B8"), SKColor.Parse("#FFF3E3"));
        // The fixed seed puts the dots in the same places on each build. Every dot takes three
        // numbers in the order x, y, radius, so one more call in the loop would move all later
        // dots. Upper bounds are exclusive: radii run from 18 to 59.
        var rng = new Random(7);
        for (var i = 0; i < 26; i++)
        {
            var color = Art.NoteColors[i % 7].Color.WithAlpha(40);
            using var dot = Art.Circle(rng.Next(0, W), rng.Next(0, H), rng.Next(18, 60));
            Art.Fill(c, dot, color);
        }
        // Four beat marks along the bottom, like a metronome's count.
        for (var i = 0; i < 4; i++)
        {
            // Centres at 500, 593, 686 and 779 lie evenly around the middle of the screen; the
            // first beat is the larger one.
            using var beat = Art.Circle(500 + (i * 93), 676, i == 0 ? 16 : 11);
            Art.Fill(c, beat, Art.Ink.WithAlpha(40));
        }
    }

    private static void Game3(SKCanvas c)
    {
        Sky(c, SKColor.Parse("#BDEFD9"), SKColor.Parse("#D9F1FF"));
        for (var side = 0; side < 2; side++)
        {
            // The centres lie 60 px outside the screen. Five rings of up to 450 px reach about x
            // 390 from the left and 890 from the right, which leaves the middle plain.
            var cx = side == 0 ? -60f : W + 60f;
            for (var i = 1; i <= 5; i++)
            {
                using var arc = new SKPath();
                var r = 90 * i;
                // Each arc spans 100 degrees and faces inwards: -50 to 50 points right, 130 to 230
                // points left.
                arc.AddArc(new SKRect(cx - r, 360 - r, cx + r, 360 + r), side == 0 ? -50 : 130, 100);
                // Rings fade outwards from alpha 145 to 45. A seventh ring would give 170 - 175 =
                // -5, which doesn't fit a byte.
                Art.Stroke(c, arc, SKColors.White.WithAlpha((byte)(170 - (i * 25))), 14);
            }
        }
    }

    /// <summary>The little pictures that illustrate the adverts, drawn in a square of the given size.</summary>
    public enum AdArt { Rocket, Rhythm, Ear, Stars }

    private static void Illustration(SKCanvas c, AdArt art, float size)
    {
        // The art is laid out in a 200 px square: size 220 scales it by 1.1 for an interstitial,
        // and 46 by 0.23 for a banner.
        var k = size / 200f;
        c.Save();
        c.Scale(k);
        switch (art)
        {
            case AdArt.Rocket:
                c.Save();
                c.Translate(100, 110);
                c.RotateDegrees(15);
                c.Translate(-40, -80);
                c.Save();
                // Puts the flame's top centre at (40, 136) in the rocket's own coordinates, 2 px
                // above the nozzle mouth. The rocket is drawn afterwards and hides the join. The
                // inner save and restore keep this offset from moving the rocket as well.
                c.Translate(16, 136);
                GamePictures.Flame(c);
                c.Restore();
                GamePictures.Rocket(c);
                c.Restore();
                FloatingNote(c, 22, 40, 0.42f, -10, "do", 255);
                FloatingNote(c, 178, 60, 0.42f, 10, "sol", 255);
                break;
            case AdArt.Rhythm:
                c.Save();
                // The quarter note spans x -30 to 70 and the eighths 70 to 200, so their staff
                // lines meet at 70. Each figure is one pulse, which is why the badge says 2; other
                // figures here need another number.
                c.Translate(-30, 20);
                GamePictures.Figure("negra", 100)(c);
                c.Translate(100, 0);
                GamePictures.Figure("corcheas", 130)(c);
                c.Restore();
                using (var badge = Art.Circle(168, 40, 28))
                    Art.Sticker(c, badge, Art.Sun, 3);
                Art.Label(c, "2", 168, 40, 36, Art.Ink);
                break;
            case AdArt.Ear:
                using (var ear = new SKPath())
                {
                    ear.MoveTo(80, 170);
                    ear.CubicTo(40, 160, 40, 30, 110, 30);
                    ear.CubicTo(170, 30, 170, 110, 130, 130);
                    ear.CubicTo(112, 140, 118, 170, 80, 170);
                    ear.Close();
                    Art.Sticker(c, ear, SKColor.Parse("#FFCCBC"), 4);
                    using var inner = new SKPath();
                    inner.MoveTo(92, 120);
                    inner.CubicTo(80, 80, 100, 60, 120, 70);
                    inner.CubicTo(135, 80, 125, 100, 112, 100);
                    Art.Stroke(c, inner, Art.Ink, 6);
                }
                for (var i = 1; i <= 3; i++)
                {
                    using var wave = new SKPath();
                    // Ovals around (150, 100) grow by 14 px sideways and 22 px in height per step,
                    // and only the 110 degrees facing right are drawn, so the waves spread away
                    // from the ear.
                    wave.AddArc(new SKRect(150 - (i * 14), 100 - (i * 22), 150 + (i * 14), 100 + (i * 22)), -55, 110);
                    Art.Stroke(c, wave, Art.NoteColors[(i * 2) % 7].Color, 7);
                }
                break;
            case AdArt.Stars:
                for (var i = 0; i < 3; i++)
                {
                    // The middle star is larger and 25 px higher than its neighbours.
                    using var star = Art.Star(45 + (i * 55), i == 1 ? 70 : 95, i == 1 ? 42 : 30, i == 1 ? 19 : 14);
                    Art.Sticker(c, star, Art.Sun, 4);
                }
                Art.Label(c, "do re mi", 100, 165, 38, Art.Ink);
                break;
        }
        c.Restore();
    }

    private static void Interstitial(SKCanvas c, string title, string line, string play, SKColor top, SKColor bottom, AdArt art)
    {
        using var frame = Art.RoundRect(0, 0, 600, 500, 0);
        Art.Gradient(c, frame, top, bottom);
        using var card = Art.RoundRect(24, 24, 552, 452, 36);
        Art.Fill(c, card, SKColors.White.WithAlpha(140));
        Art.Stroke(c, card, SKColors.White, 6);
        Art.FittedLabel(c, title, 300, 84, 58, 520, SKColors.White, 6);
        c.Save();
        // The 220 px illustration spans x 190 to 410, centred on the 600 px advert, and ends at y
        // 340, above the line of text at 376.
        c.Translate(190, 120);
        Illustration(c, art, 220);
        c.Restore();
        Art.FittedLabel(c, line, 300, 376, 30, 520, Art.Ink);
        using var pill = Art.RoundRect(180, 408, 240, 56, 28);
        Art.Sticker(c, pill, Art.Pink, 3);
        Art.FittedLabel(c, play, 300, 434, 28, 220, SKColors.White, 2.5f);
    }

    private static void Banner(SKCanvas c, string text, SKColor color, AdArt art)
    {
        using var frame = Art.RoundRect(0, 0, 320, 50, 0);
        Art.Gradient(c, frame, Art.Lighter(color, 0.2f), color);
        c.Save();
        c.Translate(4, 2);
        Illustration(c, art, 46);
        c.Restore();
        // The text gets 222 px around x 174, from 63 to 285, which keeps it between the
        // illustration ending at 50 and the star starting at 298.
        Art.FittedLabel(c, text, 174, 25, 24, 222, SKColors.White, 2.5f);
        using var note = Art.Star(306, 25, 8, 3.5f);
        Art.Sticker(c, note, Art.Sun, 1.5f);
    }
}
