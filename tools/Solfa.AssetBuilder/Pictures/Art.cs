/*
 * Holds the shared colours and fonts and draws the basic shapes of the pictures. RoundRect,
 * Circle, Star, Cloud and TextPath build paths, which Fill, Stroke, Gradient, Sticker and Shadow
 * then paint on a canvas; Label and FittedLabel do both steps for text. The typefaces are static
 * state, loaded on first use from the folder set by UseFonts, so that has to be called before any
 * text is drawn from another folder. Paths and paints returned to a caller are the caller's to
 * dispose.
 */
using SkiaSharp;

namespace Solfa.AssetBuilder.Pictures;

/// <summary>The palette, the fonts and the drawing helpers that every picture shares, so that they all look alike.</summary>
public static class Art
{
    /// <summary>One colour per note, used wherever a note appears (falling notes, buttons, logo).</summary>
    public static readonly (string Name, SKColor Color)[] NoteColors =
    [
        ("do", SKColor.Parse("#E53935")),
        ("re", SKColor.Parse("#FB8C00")),
        ("mi", SKColor.Parse("#FDD835")),
        ("fa", SKColor.Parse("#43A047")),
        ("sol", SKColor.Parse("#00ACC1")),
        ("la", SKColor.Parse("#1E88E5")),
        ("si", SKColor.Parse("#8E24AA")),
    ];

    /// <summary>
    /// Also the default outline of Sticker and Label and the tint of Shadow, so a change here
    /// reaches all of them.
    /// </summary>
    public static readonly SKColor Ink = SKColor.Parse("#2D3047");
    public static readonly SKColor White = SKColors.White;
    public static readonly SKColor Cream = SKColor.Parse("#FFF8E7");
    public static readonly SKColor Sun = SKColor.Parse("#FFD54F");
    public static readonly SKColor SunDeep = SKColor.Parse("#FFB300");
    public static readonly SKColor Pink = SKColor.Parse("#FF5C8A");
    public static readonly SKColor PinkDeep = SKColor.Parse("#D63E6C");
    public static readonly SKColor Grey = SKColor.Parse("#B0B8C8");
    public static readonly SKColor SkyTop = SKColor.Parse("#6EC6FF");
    public static readonly SKColor SkyBottom = SKColor.Parse("#E3F6FF");
    public static readonly SKColor Grass = SKColor.Parse("#7CCB6A");
    public static readonly SKColor GrassDeep = SKColor.Parse("#5DB456");

    /// <summary>
    /// The match is case-sensitive, and First throws for a name that is not in NoteColors.
    /// </summary>
    public static SKColor Note(string name) => NoteColors.First(n => n.Name == name).Color;

    /// <summary>
    /// Scales each channel towards 0 and keeps alpha: with the default, 200 becomes 150. The share
    /// must stay within 0 to 1 for the result to fit a byte.
    /// </summary>
    public static SKColor Darker(SKColor c, float by = 0.25f) =>
        new((byte)(c.Red * (1 - by)), (byte)(c.Green * (1 - by)), (byte)(c.Blue * (1 - by)), c.Alpha);

    /// <summary>
    /// Moves each channel part of the way to 255: with the default, 100 becomes 100 + 155 * 0.35,
    /// cut to 154.
    /// </summary>
    public static SKColor Lighter(SKColor c, float by = 0.35f) =>
        new((byte)(c.Red + ((255 - c.Red) * by)), (byte)(c.Green + ((255 - c.Green) * by)), (byte)(c.Blue + ((255 - c.Blue) * by)), c.Alpha);

    /// <summary>
    /// A relative path, so the default only works when the tool runs from the folder that contains
    /// assets.
    /// </summary>
    private static string fontDir = "assets/Fonts";
    private static SKTypeface? bold, regular, music;

    public static void UseFonts(string dir)
    {
        fontDir = dir;
        // Forgets the loaded faces; otherwise the properties would go on returning fonts from the
        // previous folder.
        bold = regular = music = null;
    }

    /// <summary>
    /// FromFile returns null when it cannot load the font, which is turned into an error here
    /// rather than at some later drawing call.
    /// </summary>
    private static SKTypeface Load(string file) =>
        SKTypeface.FromFile(Path.Combine(fontDir, file)) ?? throw new InvalidOperationException($"font {file} is missing from {fontDir}");

    public static SKTypeface Bold => bold ??= Load("Andika-Bold.ttf");
    public static SKTypeface Regular => regular ??= Load("Andika-Regular.ttf");
    public static SKTypeface Music => music ??= Load("Euterpe.ttf");

    public static SKPaint FillPaint(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    /// <summary>
    /// Round joins keep wide outlines from growing long spikes at sharp corners, such as those of
    /// stars and letters.
    /// </summary>
    public static SKPaint StrokePaint(SKColor c, float width) => new()
    {
        Color = c,
        IsAntialias = true,
        Style = SKPaintStyle.Stroke,
        StrokeWidth = width,
        StrokeJoin = SKStrokeJoin.Round,
        StrokeCap = SKStrokeCap.Round,
    };

    public static void Fill(SKCanvas c, SKPath p, SKColor color)
    {
        using var paint = FillPaint(color);
        c.DrawPath(p, paint);
    }

    public static void Stroke(SKCanvas c, SKPath p, SKColor color, float width)
    {
        using var paint = StrokePaint(color, width);
        c.DrawPath(p, paint);
    }

    /// <summary>Fills with a vertical gradient from <paramref name="top"/> to <paramref name="bottom"/> over the path's bounds.</summary>
    public static void Gradient(SKCanvas c, SKPath p, SKColor top, SKColor bottom)
    {
        // The colours span this shape's own height, so two shapes of different heights both run
        // through the whole gradient.
        var b = p.Bounds;
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, b.Top), new SKPoint(0, b.Bottom), [top, bottom], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader, IsAntialias = true };
        c.DrawPath(p, paint);
    }

    /// <summary>Fills, then outlines: the sticker look shared by notes, icons and the logo.</summary>
    public static void Sticker(SKCanvas c, SKPath p, SKColor fill, float outline = 4, SKColor? outlineColor = null)
    {
        // A stroke is centred on the path, so half of it falls inside. Drawing it at double width
        // and then filling over the inner half leaves exactly the asked width outside: outline 4
        // strokes 8. Filling first would let the stroke eat into the shape.
        Stroke(c, p, outlineColor ?? Ink, outline * 2);
        Fill(c, p, fill);
    }

    public static SKPath RoundRect(float x, float y, float w, float h, float r)
    {
        var p = new SKPath();
        p.AddRoundRect(new SKRect(x, y, x + w, y + h), r, r);
        return p;
    }

    public static SKPath Circle(float x, float y, float r)
    {
        var p = new SKPath();
        p.AddCircle(x, y, r);
        return p;
    }

    /// <summary>
    /// Alternates outer and inner corners, 180 / points degrees apart, so five points give ten
    /// corners at steps of 36 degrees. As y grows downwards, the default rotation of -90 puts the
    /// first tip straight up.
    /// </summary>
    public static SKPath Star(float cx, float cy, float outer, float inner, int points = 5, float rotation = -90)
    {
        var p = new SKPath();
        for (var i = 0; i < points * 2; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = (rotation + (i * 180.0 / points)) * Math.PI / 180;
            var pt = new SKPoint(cx + (float)(r * Math.Cos(a)), cy + (float)(r * Math.Sin(a)));
            if (i == 0)
                p.MoveTo(pt);
            else
                p.LineTo(pt);
        }
        p.Close();
        return p;
    }

    /// <summary>A puffy cloud: overlapping circles on a flat base, as one outline.</summary>
    public static SKPath Cloud(float x, float y, float w, float h)
    {
        var p = new SKPath();
        // The corner radius is half the base height (0.55 h), which makes the ends of the base
        // full half circles.
        p.AddRoundRect(new SKRect(x, y + (h * 0.45f), x + w, y + h), h * 0.275f, h * 0.275f);
        p.AddCircle(x + (w * 0.28f), y + (h * 0.55f), h * 0.32f);
        p.AddCircle(x + (w * 0.5f), y + (h * 0.4f), h * 0.4f);
        p.AddCircle(x + (w * 0.72f), y + (h * 0.55f), h * 0.3f);
        // Merges the overlapping pieces into one contour; without this an outline would also trace
        // the circles inside the cloud. If merging fails, the unmerged path is used.
        return p.Simplify() ?? p;
    }

    public static SKPath TextPath(string text, SKTypeface face, float size, float x, float baseline, SKTextAlign align = SKTextAlign.Center)
    {
        using var font = new SKFont(face, size) { Subpixel = true };
        var width = font.MeasureText(text);
        // The path is laid out from its left edge, so alignment is worked out by hand: for x 100
        // and a width of 40, centred text starts at 80 and right-aligned text at 60.
        var left = align switch { SKTextAlign.Center => x - (width / 2), SKTextAlign.Right => x - width, _ => x };
        return font.GetTextPath(text, new SKPoint(left, baseline));
    }

    /// <summary>Bold text with a dark outline, readable on any colour; <paramref name="centerY"/> is the middle of the capitals.</summary>
    public static void Label(SKCanvas c, string text, float x, float centerY, float size, SKColor fill, float outline = 0, SKColor? outlineColor = null, SKTypeface? face = null)
    {
        // Capitals are taken as about 0.7 of the font size high, so the baseline goes half of that
        // below the centre: 14 px for size 40.
        using var path = TextPath(text, face ?? Bold, size, x, centerY + (size * 0.35f));
        if (outline > 0)
            Stroke(c, path, outlineColor ?? Ink, outline * 2);
        Fill(c, path, fill);
    }

    /// <summary>Bold text shrunk until it fits <paramref name="maxWidth"/>.</summary>
    public static void FittedLabel(SKCanvas c, string text, float x, float centerY, float size, float maxWidth, SKColor fill, float outline = 0)
    {
        using var font = new SKFont(Bold, size);
        var w = font.MeasureText(text);
        // Width grows in proportion to size, so one scaling is enough: text 200 wide at size 40
        // with a limit of 150 is drawn at 30. Shorter text keeps its size, and the outline is not
        // counted in the width.
        if (w > maxWidth)
            size *= maxWidth / w;
        Label(c, text, x, centerY, size, fill, outline);
    }

    /// <summary>
    /// Call it before drawing the shape itself, or the blurred copy lands on top. Save and Restore
    /// keep the offset from moving later drawing.
    /// </summary>
    public static void Shadow(SKCanvas c, SKPath p, float dy, byte alpha = 60)
    {
        using var paint = new SKPaint { Color = Ink.WithAlpha(alpha), IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3) };
        c.Save();
        c.Translate(0, dy);
        c.DrawPath(p, paint);
        c.Restore();
    }
}
