/*
 * Draws the staff, falling notes, rocket with flame, rhythm figures and score marks as vector
 * shapes on a canvas the caller supplies. Measures are design pixels with y growing downwards; the
 * caller sets the scale. FallingNote and Figure return an action to run later, while the other
 * public methods draw at once. Paints, colours and the music font come from Art, which the builder
 * gives its fonts before it draws. The README reads the two tables and several constants, so
 * changing them changes the published measurements too.
 */
using SkiaSharp;

namespace Solfa.AssetBuilder.Pictures;

/// <summary>The pictures the three games play with: staff, falling notes, rocket, rhythm figures, score slots.</summary>
public static class GamePictures
{
    // The game 1 staff, in design pixels: 72 per world unit, one world unit per staff space.
    public const int StaffWidth = 864, StaffHeight = 576, Space = 72;
    public const float StaffCenterY = StaffHeight / 2f;

    /// <summary>Height of each note position above the staff picture's centre, in design pixels (A4 is the centre).</summary>
    public static readonly (string Note, string Pitch, string Where, int OffsetY)[] StaffPositions =
    [
        ("do", "C4", "ledger line below the staff", -180),
        ("re", "D4", "space below the first line", -144),
        ("mi", "E4", "first (bottom) line", -108),
        ("fa", "F4", "first space", -72),
        ("sol", "G4", "second line", -36),
        ("la", "A4", "second space", 0),
        ("si", "B4", "third (middle) line", 36),
    ];

    private static float LineY(int line) => StaffCenterY + 108 - ((line - 1) * Space); // line 1 = E4

    public static void Staff(SKCanvas c)
    {
        // The band reaches 60 px above the top line and 96 px below the bottom one, from y 48 to
        // 492, so that the do row at 396 + 72 = 468 still lies on it.
        using (var band = Art.RoundRect(8, LineY(5) - 60, StaffWidth - 16, LineY(1) - LineY(5) + 156, 44))
        {
            Art.Fill(c, band, SKColors.White.WithAlpha(170));
            Art.Stroke(c, band, SKColors.White, 4);
        }
        using var line = Art.StrokePaint(Art.Ink, 4);
        line.StrokeCap = SKStrokeCap.Butt;
        for (var i = 1; i <= 5; i++)
            c.DrawLine(28, LineY(i), StaffWidth - 28, LineY(i), line);
        // The do row: a ledger line across the whole width, dashed so that it reads as "below the staff".
        using var ledger = Art.StrokePaint(Art.Ink.WithAlpha(200), 4);
        ledger.StrokeCap = SKStrokeCap.Butt;
        using var dash = SKPathEffect.CreateDash([30, 18], 0);
        ledger.PathEffect = dash;
        c.DrawLine(190, LineY(1) + Space, StaffWidth - 28, LineY(1) + Space, ledger);
        // Short end bars close the staff at both sides.
        c.DrawLine(28, LineY(5), 28, LineY(1), line);
        c.DrawLine(StaffWidth - 28, LineY(5), StaffWidth - 28, LineY(1), line);
        DrawGlyph(c, "\U0001D11E", Space * 4, 44, LineY(1), Art.Ink);
    }

    private static void DrawGlyph(SKCanvas c, string glyph, float size, float x, float baseline, SKColor color)
    {
        using var font = new SKFont(Art.Music, size);
        using var path = font.GetTextPath(glyph, new SKPoint(x, baseline));
        Art.Fill(c, path, color);
    }

    // Falling note: design 100 x 180, head centre at (48, 140).
    public const int NoteWidth = 100, NoteHeight = 180;
    public const float NoteHeadX = 48, NoteHeadY = 140, NoteHeadRx = 40, NoteHeadRy = 30;

    public static Action<SKCanvas> FallingNote(string note) => c =>
    {
        NoteShape(c, Art.Note(note));
        Art.FittedLabel(c, note.ToUpperInvariant(), NoteHeadX, NoteHeadY + 1, 30, 64, SKColors.White, 3.5f);
    };

    /// <summary>The note head without colour or name: the child reads the note from its place on the staff.</summary>
    public static void PlainNote(SKCanvas c) => NoteShape(c, Art.Ink);

    private static void NoteShape(SKCanvas c, SKColor color)
    {
        using var head = new SKPath();
        head.AddOval(new SKRect(NoteHeadX - NoteHeadRx, NoteHeadY - NoteHeadRy, NoteHeadX + NoteHeadRx, NoteHeadY + NoteHeadRy));
        head.Transform(SKMatrix.CreateRotationDegrees(-20, NoteHeadX, NoteHeadY));
        // The stem runs down to the head's centre, deep into the oval. That overlap lets the union
        // below give one outline, with no line drawn where stem and head meet.
        using var stem = Art.RoundRect(NoteHeadX + 30, 12, 10, NoteHeadY - 12, 5);
        // Op gives null when the union fails, and the note is then drawn without its stem. The
        // fallback is a copy because head and whole are each disposed at the end.
        using var whole = head.Op(stem, SKPathOp.Union) ?? new SKPath(head);
        Art.Shadow(c, whole, 4);
        Art.Sticker(c, whole, color, 3.5f);
        using var gloss = new SKPath();
        gloss.AddOval(new SKRect(NoteHeadX - 28, NoteHeadY - 24, NoteHeadX + 4, NoteHeadY - 10));
        gloss.Transform(SKMatrix.CreateRotationDegrees(-20, NoteHeadX, NoteHeadY));
        Art.Fill(c, gloss, SKColors.White.WithAlpha(90));
    }

    // Rocket body: design 80 x 140, pivot at the body's centre (40, 70); nozzle mouth at (40, 138).
    public const int RocketWidth = 80, RocketHeight = 140;

    /// <summary>
    /// Builds the outlines, then paints from back to front: nozzle and fins go under the body,
    /// whose fill hides their inner edges, and nose, shade and window go on top. Nozzle, fins, body
    /// and nose mirror around x = 40, so a point moved at x needs its partner moved at 80 - x, as
    /// with 22 and 58.
    /// </summary>
    public static void Rocket(SKCanvas c)
    {
        using var fins = new SKPath();
        fins.MoveTo(22, 82);
        fins.CubicTo(8, 92, 2, 112, 4, 132);
        fins.LineTo(24, 120);
        fins.Close();
        fins.MoveTo(58, 82);
        fins.CubicTo(72, 92, 78, 112, 76, 132);
        fins.LineTo(56, 120);
        fins.Close();
        using var nozzle = new SKPath();
        nozzle.MoveTo(28, 118);
        nozzle.LineTo(52, 118);
        nozzle.LineTo(57, 138);
        nozzle.LineTo(23, 138);
        nozzle.Close();
        using var body = new SKPath();
        body.MoveTo(40, 3);
        body.CubicTo(64, 22, 66, 60, 60, 124);
        body.LineTo(20, 124);
        body.CubicTo(14, 60, 16, 22, 40, 3);
        body.Close();
        using var nose = new SKPath();
        nose.MoveTo(40, 3);
        nose.CubicTo(52, 12, 58, 24, 61, 36);
        nose.LineTo(19, 36);
        nose.CubicTo(22, 24, 28, 12, 40, 3);
        nose.Close();

        Art.Sticker(c, nozzle, SKColor.Parse("#8A93A6"), 3);
        Art.Sticker(c, fins, Art.Pink, 3);
        Art.Sticker(c, body, SKColors.White, 3);
        Art.Fill(c, nose, Art.Pink);
        Art.Stroke(c, nose, Art.Ink, 3);
        using var centreFin = Art.RoundRect(37, 96, 6, 30, 3);
        Art.Sticker(c, centreFin, Art.PinkDeep, 1.5f);
        using var shade = new SKPath();
        shade.MoveTo(48, 40);
        shade.CubicTo(58, 60, 58, 100, 56, 122);
        shade.LineTo(50, 122);
        shade.CubicTo(52, 96, 52, 62, 48, 40);
        shade.Close();
        Art.Fill(c, shade, SKColor.Parse("#DDE6F2"));
        using var ring = Art.Circle(40, 66, 15);
        Art.Sticker(c, ring, Art.Sun, 3);
        using var glass = Art.Circle(40, 66, 10);
        Art.Fill(c, glass, Art.Note("la"));
        using var glint = Art.Circle(36, 62, 3.5f);
        Art.Fill(c, glint, SKColors.White.WithAlpha(220));
        // The nose was painted over the body's outline at the tip, so the outline is drawn once
        // more to close the silhouette.
        Art.Stroke(c, body, Art.Ink, 3);
    }

    // Flame: design 48 x 80, pivot at the top centre (24, 0), which sits on the nozzle mouth.
    public const int FlameWidth = 48, FlameHeight = 80;

    public static void Flame(SKCanvas c)
    {
        // One closed drop around x = 24, flat at y 0 and pointed at y = length; the caller
        // disposes it. Control points 1.25 half-widths out make it bulge slightly: 18 swells to
        // about 19, which keeps the outer flame inside the 48 px width.
        static SKPath Drop(float halfWidth, float length)
        {
            var p = new SKPath();
            p.MoveTo(24 - halfWidth, 0);
            p.LineTo(24 + halfWidth, 0);
            p.CubicTo(24 + (halfWidth * 1.25f), length * 0.35f, 24 + (halfWidth * 0.5f), length * 0.7f, 24, length);
            p.CubicTo(24 - (halfWidth * 0.5f), length * 0.7f, 24 - (halfWidth * 1.25f), length * 0.35f, 24 - halfWidth, 0);
            p.Close();
            return p;
        }
        using var outer = Drop(18, 78);
        using var mid = Drop(12.5f, 58);
        using var core = Drop(7, 34);
        // Largest first: each shorter, narrower drop is painted over the last, and the reverse
        // order would bury the core.
        Art.Gradient(c, outer, SKColor.Parse("#FF7043"), SKColor.Parse("#E53935").WithAlpha(40));
        Art.Gradient(c, mid, SKColor.Parse("#FFB300"), SKColor.Parse("#FF8F00").WithAlpha(120));
        Art.Gradient(c, core, SKColor.Parse("#FFFDE7"), SKColor.Parse("#FFE082"));
    }

    // Rhythm figures: design height 160 with a five-line staff at y = 40, 60, 80, 100, 120 (space 20).
    public const int FigureHeight = 160, FigureSpace = 20;
    public const int FigureTopLine = 40;
    private const float MusicSize = FigureSpace * 4; // the music font's em is four staff spaces
    private const float HeadY = 90; // the second space (A4)

    /// <summary>
    /// Each name has a case in Figure, and a new row needs one too, or drawing it throws. Pulses
    /// count the whole picture, not one note: two eighths together make 1, and so do four
    /// sixteenths.
    /// </summary>
    public static readonly (string Name, string Meaning, int Pulses, int Width)[] Figures =
    [
        ("redonda", "whole note", 4, 100),
        ("blanca", "half note", 2, 100),
        ("blancapunto", "dotted half note", 3, 120),
        ("negra", "quarter note", 1, 100),
        ("corcheas", "two beamed eighth notes", 1, 130),
        ("semicorcheas", "four beamed sixteenth notes", 1, 200),
        ("silencio_redonda", "whole rest", 4, 100),
        ("silencio_blanca", "half rest", 2, 100),
        ("silencio_negra", "quarter rest", 1, 100),
    ];

    public static Action<SKCanvas> Figure(string name, int width) => c =>
    {
        using var line = Art.StrokePaint(Art.Ink.WithAlpha(150), 2);
        // Flat caps end the lines exactly at 0 and at width, so figures set side by side join up.
        // Longer ends would overlap there and show darker, since the ink is see-through.
        line.StrokeCap = SKStrokeCap.Butt;
        for (var i = 0; i < 5; i++)
            c.DrawLine(0, FigureTopLine + (i * FigureSpace), width, FigureTopLine + (i * FigureSpace), line);
        var mid = width / 2f;
        switch (name)
        {
            // The whole note has no stem, so it is centred by its own bounds and not by the black
            // head's.
            case "redonda": Glyph(c, "\U0001D15D", mid, HeadY, center: true); break;
            case "blanca": Glyph(c, "\U0001D15E", mid, HeadY); break;
            case "negra": Glyph(c, "\U0001D15F", mid, HeadY); break;
            case "blancapunto":
                Glyph(c, "\U0001D15E", mid - 8, HeadY);
                using (var dot = Art.Circle(mid + 22, HeadY, 3.6f))
                    Art.Fill(c, dot, Art.Ink);
                break;
            case "corcheas": Beamed(c, mid, 2, 48); break;
            case "semicorcheas": Beamed(c, mid, 4, 44); break;
            // The whole rest hangs from the second line from the top: its upper edge is at 59, the
            // top edge of the 2 px line at 60. The half rest stands on the middle line, its lower
            // edge at 81, the bottom edge of the line at 80.
            case "silencio_redonda": Rest(c, "\U0001D13B", mid, top: FigureTopLine + FigureSpace - 1); break;
            case "silencio_blanca": Rest(c, "\U0001D13C", mid, bottom: FigureTopLine + (2 * FigureSpace) + 1); break;
            case "silencio_negra": Rest(c, "\U0001D13D", mid, centerY: FigureTopLine + (2 * FigureSpace)); break;
            default: throw new InvalidOperationException($"no figure {name}");
        }
    };

    private static SKPath GlyphPath(string glyph)
    {
        using var font = new SKFont(Art.Music, MusicSize);
        return font.GetTextPath(glyph, SKPoint.Empty);
    }

    /// <summary>A note glyph placed so that its head is centred on (<paramref name="x"/>, <paramref name="headY"/>).</summary>
    private static void Glyph(SKCanvas c, string glyph, float x, float headY, bool center = false)
    {
        using var path = GlyphPath(glyph);
        // The black head alone serves as the ruler, because a full note's bounds take in the stem
        // and their middle would miss the head.
        using var headOnly = GlyphPath("\U0001D158");
        var head = headOnly.Bounds;
        var b = path.Bounds;
        // Every note glyph sits its head on the baseline, the head's own height above it.
        var dx = x - (center ? b.MidX : head.MidX);
        path.Transform(SKMatrix.CreateTranslation(dx, headY - head.MidY));
        Art.Fill(c, path, Art.Ink);
    }

    /// <summary>
    /// Draws count heads step px apart and centred on mid, then joins their stems. With mid 65 and
    /// step 48, two heads stand at 41 and 89.
    /// </summary>
    private static void Beamed(SKCanvas c, float mid, int count, float step)
    {
        using var headPath = GlyphPath("\U0001D158");
        var head = headPath.Bounds;
        var first = mid - (step * (count - 1) / 2f);
        const float stem = 2.2f, top = 20, beam = 10;
        for (var i = 0; i < count; i++)
        {
            var x = first + (i * step);
            using var h = GlyphPath("\U0001D158");
            h.Transform(SKMatrix.CreateTranslation(x - head.MidX, HeadY - head.MidY));
            Art.Fill(c, h, Art.Ink);
            var stemX = h.Bounds.Right - stem;
            using var s = new SKPath();
            s.AddRect(new SKRect(stemX, top, stemX + stem, HeadY - 2));
            Art.Fill(c, s, Art.Ink);
        }
        // The beam runs from the left side of the first stem to the right side of the last. Heads
        // are centred on their x, so half a head's width leads to the stem's outer side.
        var left = first + (head.Width / 2) - stem;
        var right = first + ((count - 1) * step) + (head.Width / 2);
        var beams = count == 4 ? 2 : 1;
        for (var k = 0; k < beams; k++)
        {
            using var b = new SKPath();
            // Beams are 10 px thick with a 5 px gap: y 20 to 30, then 35 to 45.
            b.AddRect(new SKRect(left, top + (k * (beam + 5)), right, top + (k * (beam + 5)) + beam));
            Art.Fill(c, b, Art.Ink);
        }
    }

    /// <summary>
    /// Centres the rest on x and places it by its upper edge, lower edge or middle. Callers give
    /// one of the three; top wins over bottom and bottom over centerY, and with none given, reading
    /// centerY throws.
    /// </summary>
    private static void Rest(SKCanvas c, string glyph, float x, float? top = null, float? bottom = null, float? centerY = null)
    {
        using var path = GlyphPath(glyph);
        var b = path.Bounds;
        var dy = top is { } t ? t - b.Top : bottom is { } bt ? bt - b.Bottom : centerY!.Value - b.MidY;
        path.Transform(SKMatrix.CreateTranslation(x - b.MidX, dy));
        Art.Fill(c, path, Art.Ink);
    }

    // Score slots: design 64 x 64, pivot at the centre. White and grey so that the round's tint colours them.
    public static readonly SKColor SlotLine = SKColor.Parse("#7C8599");
    public static readonly SKColor SlotMark = SKColor.Parse("#4A5163");

    public static void SlotQuestion(SKCanvas c)
    {
        using var shape = Art.RoundRect(6, 6, 52, 52, 12);
        Art.Fill(c, shape, SKColors.White);
        Art.Stroke(c, shape, SlotLine, 3);
        Art.Label(c, "?", 32, 31, 40, SlotMark);
    }

    public static void SlotRight(SKCanvas c)
    {
        using var shape = Art.Circle(32, 32, 27);
        Art.Fill(c, shape, SKColors.White);
        Art.Stroke(c, shape, SlotLine, 3);
        using var tick = new SKPath();
        tick.MoveTo(19, 33);
        tick.LineTo(28, 43);
        tick.LineTo(46, 21);
        Art.Stroke(c, tick, SlotMark, 7);
    }

    public static void SlotWrong(SKCanvas c)
    {
        // Eight corners, 28 px from the centre. Starting at 22.5 degrees instead of 0 puts flat
        // sides at the top, bottom, left and right; the first corner falls at about (57.9, 42.7).
        using var shape = new SKPath();
        for (var i = 0; i < 8; i++)
        {
            var a = (22.5 + (i * 45)) * Math.PI / 180;
            var pt = new SKPoint(32 + (float)(28 * Math.Cos(a)), 32 + (float)(28 * Math.Sin(a)));
            if (i == 0)
                shape.MoveTo(pt);
            else
                shape.LineTo(pt);
        }
        shape.Close();
        using var rounded = new SKPaint { IsAntialias = true, Color = SKColors.White, PathEffect = SKPathEffect.CreateCorner(5) };
        c.DrawPath(shape, rounded);
        using var edge = Art.StrokePaint(SlotLine, 3);
        // The edge needs the same rounding as the fill, or its sharp corners would stand out
        // beyond the white.
        edge.PathEffect = SKPathEffect.CreateCorner(5);
        c.DrawPath(shape, edge);
        using var cross = new SKPath();
        cross.MoveTo(22, 22);
        cross.LineTo(42, 42);
        cross.MoveTo(42, 22);
        cross.LineTo(22, 42);
        Art.Stroke(c, cross, SlotMark, 7);
    }
}
