/*
 * Defines the interface, icon, logo and decoration pictures as vector drawings. All lists each
 * picture with its group, name, design size and notes, paired with the method that paints it;
 * nothing is painted until a caller runs that delegate on a canvas. The painters work in design
 * pixels with fixed coordinates, so an entry's size and its painter's numbers have to change
 * together. They keep no state of their own: the canvas is all they share, and each Save is paired
 * with a Restore so that no clip or transform leaks into later drawing. Shapes, colours and paints
 * come from Art.
 */
using SkiaSharp;

namespace Solfa.AssetBuilder.Pictures;

/// <summary>Interface skins, icons, logo and decorations.</summary>
public static class UiPictures
{
    /// <summary>
    /// Group and name become the folder and file name under assets, so two entries with the same
    /// pair would write to the same files. Slices count pixels of the 2× file, not design pixels:
    /// the button's 40 + 48 would not fit its 64 design px height but fits 128. They read left,
    /// top, right, bottom: the dropdown's third value, 112, is 56 design px, so its right border
    /// starts at x 184 and keeps the chevron (205 to 223) out of the stretched middle.
    /// </summary>
    public static IEnumerable<PictureEntry> All() =>
    [
        new("ui", "panel", 96, 96, "Panel and popup skin (menus, help and error panels, score panels): cream card, sun-yellow rim, soft shadow",
            "stretch by nine-slice; content inset 24 design px", Panel) { Slices = (48, 48, 48, 56) },
        new("ui", "button", 160, 64, "Button skin, pink with a darker lip; label in white Andika Bold, about 28 design px, centred 3 px above the middle",
            "stretch by nine-slice", c => Button(c, pressed: false)) { Slices = (40, 40, 40, 48) },
        new("ui", "button_pressed", 160, 64, "The same button while held: sunk by 4 design px, no lip",
            "stretch by nine-slice", c => Button(c, pressed: true)) { Slices = (40, 40, 40, 48) },
        new("ui", "button_disabled", 160, 64, "The same button when not interactable: grey",
            "stretch by nine-slice", c => Button(c, pressed: false, disabled: true)) { Slices = (40, 40, 40, 48) },
        new("ui", "toggle_off", 48, 48, "Toggle box, off: white with a grey rim", "pivot: centre; may be stretched by nine-slice", c => Toggle(c, on: false)) { Slices = (32, 32, 32, 32) },
        new("ui", "toggle_on", 48, 48, "Toggle box, on: green with a white tick", "pivot: centre; may be stretched by nine-slice", c => Toggle(c, on: true)) { Slices = (32, 32, 32, 32) },
        new("ui", "dropdown", 240, 56, "Dropdown field (the age list of registration): white field, chevron at the right; text inset 20 design px from the left",
            "stretch by nine-slice; the right border holds the chevron", Dropdown) { Slices = (40, 40, 112, 40) },
        new("ui", "dropdown_list", 96, 96, "Open dropdown list background", "stretch by nine-slice", DropdownList) { Slices = (32, 32, 32, 32) },
        new("ui", "input", 240, 56, "Text input field (e-mail, password, nick): white with an inner shadow; text inset 20 design px",
            "stretch by nine-slice", Input) { Slices = (40, 40, 40, 40) },
        new("ui", "joystick_base", 160, 160, "Floating joystick ring of game 1", "pivot: centre", JoystickBase),
        new("ui", "joystick_knob", 72, 72, "Floating joystick knob", "pivot: centre", JoystickKnob),
        new("ui", "help_arrow", 120, 80, "Help arrow that points at a control; rotate it to point elsewhere", "pivot: centre (60, 40); the tip is at (116, 40), pointing right", HelpArrow),
        new("icons", "help", 64, 64, "Help button icon: ? on a sun-yellow disc", "pivot: centre", c => IconDisc(c, Art.Sun, Glyph.Help)),
        new("icons", "back", 64, 64, "Back button icon: left arrow on a pink disc", "pivot: centre", c => IconDisc(c, Art.Pink, Glyph.Back)),
        new("icons", "repeat", 64, 64, "Repeat (play again) icon of game 3: circular arrow on a blue disc", "pivot: centre", c => IconDisc(c, Art.Note("la"), Glyph.Repeat)),
        new("icons", "signout", 64, 64, "Sign-out icon: door with arrow on a grey-blue disc", "pivot: centre", c => IconDisc(c, SKColor.Parse("#7986CB"), Glyph.SignOut)),
        new("icons", "lang_en", 64, 64, "Language button: English", "pivot: centre", LangEn),
        new("icons", "lang_es", 64, 64, "Language button: Spanish", "pivot: centre", LangEs),
        new("icons", "leaderboard", 64, 64, "Leaderboard button icon: podium on a green disc", "pivot: centre", c => IconDisc(c, Art.Note("fa"), Glyph.Podium)),
        new("icons", "play", 64, 64, "Play button icon: triangle on a green disc", "pivot: centre", c => IconDisc(c, Art.Note("fa"), Glyph.Play)),
        new("logo", "solfa", 640, 240, "Game logo for the Login and main menu screens", "pivot: centre", Logo),
        new("deco", "cloud_big", 320, 160, "Large cloud", "pivot: centre; drift slowly sideways", c => CloudPicture(c, 320, 160)),
        new("deco", "cloud_small", 200, 100, "Small cloud", "pivot: centre", c => CloudPicture(c, 200, 100)),
        new("deco", "star", 64, 64, "Reward star (round ends, leaderboard)", "pivot: centre", StarPicture),
        new("deco", "sparkle", 48, 48, "Small four-point twinkle for effects", "pivot: centre", Sparkle),
        new("app", "icon", 256, 256, "Application icon (512 px file)", "whole picture", AppIcon),
        new("app", "window_icon", 32, 32, "Window icon (64 px file) for the title bar", "whole picture", AppIcon32),
    ];

    /// <summary>
    /// The card sits off centre, from y 4 to 88 in a 96 px picture, which leaves 8 px below it for
    /// the shadow against 4 above. The bottom slice is larger than the others (56 against 48) for
    /// the same reason.
    /// </summary>
    private static void Panel(SKCanvas c)
    {
        using var card = Art.RoundRect(6, 4, 84, 84, 22);
        Art.Shadow(c, card, 4, 70);
        Art.Fill(c, card, Art.Cream);
        Art.Stroke(c, card, Art.Sun, 5);
    }

    /// <summary>
    /// One painter serves three skins, so they share an outline and can be swapped without the
    /// button appearing to change size. Disabled only changes the colours; pressed moves the face
    /// and drops the lip.
    /// </summary>
    private static void Button(SKCanvas c, bool pressed, bool disabled = false)
    {
        var face = disabled ? Art.Grey : Art.Pink;
        var lip = disabled ? Art.Darker(Art.Grey, 0.2f) : Art.PinkDeep;
        // Raised, the face spans y 4 to 54 and the lip below it reaches 60, so 6 px of lip show.
        // Pressed, the face spans 8 to 58. The raised face's middle is y 29, 3 px above the
        // picture's middle, which is where the catalogue places the label.
        var sink = pressed ? 4 : 0;
        if (!pressed)
        {
            // The lip is a full copy of the face shape 6 px lower, painted first so that the face
            // covers all but its bottom edge.
            using var under = Art.RoundRect(4, 10, 152, 50, 22);
            Art.Fill(c, under, lip);
            Art.Stroke(c, under, Art.Ink, 3);
        }
        using var top = Art.RoundRect(4, 4 + sink, 152, 50, 22);
        Art.Gradient(c, top, Art.Lighter(face, 0.15f), face);
        Art.Stroke(c, top, Art.Ink, 3);
        using var shine = Art.RoundRect(16, 10 + sink, 128, 12, 6);
        Art.Fill(c, shine, SKColors.White.WithAlpha(70));
    }

    private static void Toggle(SKCanvas c, bool on)
    {
        using var box = Art.RoundRect(4, 4, 40, 40, 11);
        Art.Fill(c, box, on ? Art.Note("fa") : SKColors.White);
        Art.Stroke(c, box, on ? Art.Ink : Art.Grey, 3);
        if (on)
        {
            using var tick = new SKPath();
            tick.MoveTo(13, 24);
            tick.LineTo(21, 32);
            tick.LineTo(35, 15);
            Art.Stroke(c, tick, SKColors.White, 6);
        }
    }

    /// <summary>
    /// Shared by the text input and the dropdown, so both fields look alike. The width and height
    /// have to be the design size of the entry being drawn, since the outline is inset 3 px from
    /// them.
    /// </summary>
    private static void Field(SKCanvas c, float w, float h)
    {
        using var field = Art.RoundRect(3, 3, w - 6, h - 6, 16);
        Art.Fill(c, field, SKColors.White);
        c.Save();
        // The clip is set before the shift below and stays where it is, so only the blurred stroke
        // moves. Before blurring, the 6 px stroke then covers 5 px inside the top edge but 1 px
        // inside the bottom one, which reads as a shadow cast from above.
        c.ClipPath(field, antialias: true);
        using var inner = Art.StrokePaint(Art.Ink.WithAlpha(40), 6);
        inner.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2);
        c.Translate(0, 2);
        c.DrawPath(field, inner);
        c.Restore();
        // Painted after Restore, because the clip would cut off the outer half of the border; it
        // also covers the clipped edge of the shading.
        Art.Stroke(c, field, Art.Grey, 3);
    }

    private static void Dropdown(SKCanvas c)
    {
        Field(c, 240, 56);
        using var chevron = new SKPath();
        chevron.MoveTo(205, 23);
        chevron.LineTo(214, 33);
        chevron.LineTo(223, 23);
        Art.Stroke(c, chevron, Art.Pink, 5);
    }

    private static void DropdownList(SKCanvas c)
    {
        using var box = Art.RoundRect(3, 3, 90, 90, 14);
        Art.Shadow(c, box, 3);
        Art.Fill(c, box, SKColors.White);
        Art.Stroke(c, box, Art.Grey, 3);
    }

    private static void Input(SKCanvas c) => Field(c, 240, 56);

    private static void JoystickBase(SKCanvas c)
    {
        using var ring = Art.Circle(80, 80, 74);
        Art.Fill(c, ring, SKColors.White.WithAlpha(90));
        Art.Stroke(c, ring, SKColors.White.WithAlpha(220), 5);
        // The same upward triangle is turned about the ring's centre (80, 80), giving one pointer
        // for each direction. Its tip is 66 px from the centre, inside the ring's stroke, which
        // begins at 71.5.
        foreach (var angle in new[] { 0, 90, 180, 270 })
        {
            using var tri = new SKPath();
            tri.MoveTo(80, 14);
            tri.LineTo(72, 26);
            tri.LineTo(88, 26);
            tri.Close();
            tri.Transform(SKMatrix.CreateRotationDegrees(angle, 80, 80));
            Art.Fill(c, tri, SKColors.White.WithAlpha(220));
        }
    }

    private static void JoystickKnob(SKCanvas c)
    {
        using var knob = Art.Circle(36, 36, 30);
        Art.Shadow(c, knob, 3);
        Art.Gradient(c, knob, Art.Lighter(Art.Pink, 0.25f), Art.PinkDeep);
        Art.Stroke(c, knob, Art.Ink, 3);
        using var shine = Art.Circle(28, 26, 9);
        Art.Fill(c, shine, SKColors.White.WithAlpha(110));
    }

    /// <summary>
    /// The outline is symmetrical about y 40, the height of the pivot (60, 40), so the arrow stays
    /// balanced when it is rotated to point elsewhere.
    /// </summary>
    private static void HelpArrow(SKCanvas c)
    {
        using var arrow = new SKPath();
        arrow.MoveTo(6, 28);
        arrow.LineTo(66, 28);
        arrow.LineTo(66, 8);
        arrow.LineTo(114, 40);
        arrow.LineTo(66, 72);
        arrow.LineTo(66, 52);
        arrow.LineTo(6, 52);
        arrow.Close();
        // Fill and edge share one corner effect; with it on just one of them, the ink line would
        // no longer follow the yellow shape at the corners.
        using var corner = SKPathEffect.CreateCorner(6);
        using var fill = Art.FillPaint(Art.Sun);
        fill.PathEffect = corner;
        using var edge = Art.StrokePaint(Art.Ink, 4);
        edge.PathEffect = corner;
        c.DrawPath(arrow, fill);
        c.DrawPath(arrow, edge);
    }

    /// <summary>
    /// Selects the symbol IconDisc paints. A new value needs its own case there, as the switch has
    /// no default and would leave the disc empty.
    /// </summary>
    private enum Glyph { Help, Back, Repeat, SignOut, Podium, Play }

    private static void Disc(SKCanvas c, SKColor color)
    {
        using var disc = Art.Circle(32, 32, 28);
        Art.Shadow(c, disc, 2.5f);
        Art.Gradient(c, disc, Art.Lighter(color, 0.2f), color);
        Art.Stroke(c, disc, Art.Ink, 3);
    }

    private static void IconDisc(SKCanvas c, SKColor color, Glyph glyph)
    {
        Disc(c, color);
        var white = SKColors.White;
        switch (glyph)
        {
            case Glyph.Help:
                Art.Label(c, "?", 32, 31, 40, white, 3);
                break;
            case Glyph.Back:
            {
                // Shaft and head are two pieces of a single path, so all the ink goes down before
                // any white. Stroked separately, the head's ink would cut across the white shaft.
                using var p = new SKPath();
                p.MoveTo(44, 32);
                p.LineTo(20, 32);
                p.MoveTo(30, 21);
                p.LineTo(19, 32);
                p.LineTo(30, 43);
                OutlinedLine(c, p, 6);
                break;
            }
            case Glyph.Repeat:
            {
                using var arc = new SKPath();
                // Angles run clockwise from three o'clock, so the arc starts at -60° and ends at
                // 230°, leaving a 70° gap at the top. It starts near (39, 20) on a circle of
                // radius 14, and the arrowhead below is placed around that point.
                arc.AddArc(new SKRect(18, 18, 46, 46), -60, 290);
                OutlinedLine(c, arc, 5);
                using var head = new SKPath();
                head.MoveTo(46, 13);
                head.LineTo(48, 28);
                head.LineTo(34, 24);
                head.Close();
                Art.Sticker(c, head, white, 1.5f);
                break;
            }
            case Glyph.SignOut:
            {
                using var door = Art.RoundRect(17, 17, 20, 30, 3);
                Art.Sticker(c, door, white, 2);
                using var p = new SKPath();
                // The arrow starts at x 30, inside the door (17 to 37), and is painted after it,
                // so that it appears to come out of the doorway.
                p.MoveTo(30, 32);
                p.LineTo(48, 32);
                p.MoveTo(42, 25);
                p.LineTo(49, 32);
                p.LineTo(42, 39);
                OutlinedLine(c, p, 5);
                break;
            }
            case Glyph.Podium:
            {
                using var p = new SKPath();
                // The three steps share their side edges (x 26 and 38) and their base (y 46). The
                // middle one is tallest, with its top at 24, then the left at 32 and the right at
                // 36.
                p.AddRect(new SKRect(26, 24, 38, 46));
                p.AddRect(new SKRect(15, 32, 26, 46));
                p.AddRect(new SKRect(38, 36, 49, 46));
                Art.Sticker(c, p, white, 2);
                using var star = Art.Star(32, 16, 6, 2.6f);
                Art.Sticker(c, star, Art.Sun, 1.2f);
                break;
            }
            case Glyph.Play:
            {
                using var p = new SKPath();
                // The corners average to about x 32, so the triangle looks centred on the disc
                // although its bounding box is centred at 36.
                p.MoveTo(25, 18);
                p.LineTo(47, 32);
                p.LineTo(25, 46);
                p.Close();
                using var corner = SKPathEffect.CreateCorner(3);
                using var edge = Art.StrokePaint(Art.Ink, 5);
                edge.PathEffect = corner;
                using var fill = Art.FillPaint(white);
                fill.PathEffect = corner;
                // Edge first, then fill: the fill hides the inner half of the 5 px stroke and
                // leaves 2.5 px of ink outside the triangle.
                c.DrawPath(p, edge);
                c.DrawPath(p, fill);
                break;
            }
        }
    }

    /// <summary>A white line with an ink edge, the stroke of every icon symbol.</summary>
    private static void OutlinedLine(SKCanvas c, SKPath p, float width)
    {
        // The ink line is twice as wide and lies underneath, so half of the given width shows on
        // each side: 3 px for a width of 6.
        Art.Stroke(c, p, Art.Ink, width * 2);
        Art.Stroke(c, p, SKColors.White, width);
    }

    private static void LangEn(SKCanvas c)
    {
        using var disc = Art.Circle(32, 32, 28);
        Art.Shadow(c, disc, 2.5f);
        Art.Fill(c, disc, SKColor.Parse("#1E4FA8"));
        c.Save();
        // The stripes run to the picture's corners and rely on this clip to end at the disc. It is
        // lifted before the ink ring, whose outer half would otherwise be lost.
        c.ClipPath(disc, antialias: true);
        using var white = Art.StrokePaint(SKColors.White, 12);
        white.StrokeCap = SKStrokeCap.Butt;
        using var red = Art.StrokePaint(SKColor.Parse("#E53935"), 5);
        red.StrokeCap = SKStrokeCap.Butt;
        c.DrawLine(0, 0, 64, 64, white);
        c.DrawLine(64, 0, 0, 64, white);
        c.DrawLine(32, 0, 32, 64, white);
        c.DrawLine(0, 32, 64, 32, white);
        // Red goes over the finished white cross; 5 px on 12 leaves a 3.5 px white border on
        // either side.
        c.DrawLine(32, 0, 32, 64, red);
        c.DrawLine(0, 32, 64, 32, red);
        c.Restore();
        Art.Stroke(c, disc, Art.Ink, 3);
        Art.Label(c, "EN", 32, 33, 24, SKColors.White, 3);
    }

    private static void LangEs(SKCanvas c)
    {
        using var disc = Art.Circle(32, 32, 28);
        Art.Shadow(c, disc, 2.5f);
        Art.Fill(c, disc, SKColor.Parse("#D52B1E"));
        c.Save();
        c.ClipPath(disc, antialias: true);
        using var yellow = Art.FillPaint(SKColor.Parse("#FFC400"));
        // The band covers y 18 to 46, half of the disc's 56 px height, with 14 px of red left
        // above and below.
        c.DrawRect(0, 18, 64, 28, yellow);
        c.Restore();
        Art.Stroke(c, disc, Art.Ink, 3);
        Art.Label(c, "ES", 32, 33, 24, SKColors.White, 3);
    }

    public static void Logo(SKCanvas c)
    {
        const string word = "Solfa";
        using var font = new SKFont(Art.Bold, 176);
        // Letters are measured one at a time because each is placed and coloured separately; the
        // same widths later advance x, so the sum matches what is drawn.
        var widths = word.Select(ch => font.MeasureText(ch.ToString())).ToArray();
        // The extra 70 px make room for the notes after the word, so that word and notes are
        // centred together in the 640 px picture.
        var total = widths.Sum() + 70;
        var x = (640 - total) / 2;
        for (var i = 0; i < word.Length; i++)
        {
            // Letters at odd positions sit 10 px higher, on baseline 162 instead of 172.
            var bob = i % 2 == 0 ? 0 : -10;
            using var path = font.GetTextPath(word[i].ToString(), new SKPoint(x, 172 + bob));
            Art.Stroke(c, path, SKColors.White, 22);
            Art.Shadow(c, path, 5, 70);
            // The letter's position picks its colour, so a longer word needs at least as many
            // entries in NoteColors as it has letters.
            Art.Sticker(c, path, Art.NoteColors[i].Color, 5);
            x += widths[i];
        }
        // Two beamed eighths in the last two note colours finish the word.
        var nx = x + 8;
        using var notes = new SKPath();
        notes.AddOval(new SKRect(nx, 140, nx + 30, 162));
        notes.AddOval(new SKRect(nx + 38, 130, nx + 68, 152));
        // Only the two heads are in the path at this point, so only they tilt. The stems are added
        // afterwards to stay upright; moving this line below them would lean the whole figure.
        notes.Transform(SKMatrix.CreateRotationDegrees(-18, nx + 34, 146));
        notes.AddRect(new SKRect(nx + 25, 66, nx + 31, 150));
        notes.AddRect(new SKRect(nx + 63, 56, nx + 69, 140));
        using var beam = new SKPath();
        // The beam's upper corners meet the stem tops at y 66 and 56. It rises 10 px to the right,
        // the same step as between the two heads.
        beam.MoveTo(nx + 25, 66);
        beam.LineTo(nx + 69, 56);
        beam.LineTo(nx + 69, 72);
        beam.LineTo(nx + 25, 82);
        beam.Close();
        // Merging gives one silhouette, so the border and ink follow the outside and do not cross
        // where beam and stems overlap. Op returns null when it fails, and the notes are then
        // drawn without the beam.
        using var all = notes.Op(beam, SKPathOp.Union) ?? notes;
        Art.Stroke(c, all, SKColors.White, 22);
        Art.Sticker(c, all, Art.Note("la"), 5);
        Art.Label(c, "do re mi fa sol la si", 320, 218, 30, Art.Ink, 0, null, Art.Bold);
    }

    /// <summary>
    /// The same shape is painted twice, white over blue and 6 px higher, so a blue rim remains
    /// along the underside. The 8 px margin leaves room for that lift.
    /// </summary>
    private static void CloudPicture(SKCanvas c, float w, float h)
    {
        using var cloud = Art.Cloud(8, 8, w - 16, h - 16);
        Art.Fill(c, cloud, SKColor.Parse("#D6ECFA"));
        c.Save();
        c.Translate(0, -6);
        Art.Fill(c, cloud, SKColors.White);
        c.Restore();
    }

    private static void StarPicture(SKCanvas c)
    {
        using var star = Art.Star(32, 34, 28, 13);
        using var corner = SKPathEffect.CreateCorner(4);
        // Painted under the fill, so 3 of its 6 px remain visible around the star.
        using var edge = Art.StrokePaint(Art.Ink, 6);
        edge.PathEffect = corner;
        using var fill = Art.FillPaint(Art.Sun);
        fill.PathEffect = corner;
        c.DrawPath(star, edge);
        c.DrawPath(star, fill);
        using var shine = Art.Star(28, 30, 9, 4);
        Art.Fill(c, shine, SKColors.White.WithAlpha(150));
    }

    private static void Sparkle(SKCanvas c)
    {
        using var p = Art.Star(24, 24, 22, 5, 4);
        Art.Fill(c, p, SKColors.White);
        using var core = Art.Star(24, 24, 12, 3, 4);
        Art.Fill(c, core, Art.Sun);
    }

    private static void AppIcon(SKCanvas c)
    {
        using var tile = Art.RoundRect(8, 8, 240, 240, 56);
        Art.Gradient(c, tile, Art.SkyTop, SKColor.Parse("#B3E5FC"));
        c.Save();
        c.ClipPath(tile, antialias: true);
        for (var i = 0; i < Art.NoteColors.Length; i++)
        {
            using var arc = new SKPath();
            // Each radius is 14 px less than the one before (200, 186, 172 …), equal to the stroke
            // width, so the bands touch without gaps or overlaps. Their common centre, (128, 250),
            // lies just below the tile, whose bottom is 248, and the clip trims what passes its
            // edge.
            var r = 200 - (i * 14);
            arc.AddArc(new SKRect(128 - r, 250 - r, 128 + r, 250 + r), 180, 180);
            Art.Stroke(c, arc, Art.NoteColors[i].Color.WithAlpha(150), 14);
        }
        c.Restore();
        Art.Stroke(c, tile, Art.Ink, 6);
        c.Save();
        // Moves the note's own origin to (78, 28), which puts its x 50 on the tile's middle, 128.
        c.Translate(128 - 50, 28);
        c.Scale(1.0f);
        GamePictures.FallingNote("do")(c);
        c.Restore();
    }

    private static void AppIcon32(SKCanvas c)
    {
        c.Save();
        // Reuses the 256 px drawing at one eighth of its size, so both icons change together.
        // Lines shrink as well: the 6 px tile edge becomes 0.75 design px.
        c.Scale(32f / 256f);
        AppIcon(c);
        c.Restore();
    }
}
