using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Solfa.Engine.UI;
using static Raylib_cs.Raylib;
using EColor = Solfa.Engine.Color;
using Image = Solfa.Engine.UI.Image;
using RColor = Raylib_cs.Color;
using Text = Solfa.Engine.UI.Text;

namespace Solfa.Engine.Raylib;

/// <summary>
/// Draws a frame of the runtime: the camera's background, the world's sprites by sorting order
/// and depth, then the canvases back to front, then an open dropdown's list over everything.
/// Everything is drawn in design pixels through a 2D camera that scales and letterboxes the
/// 1280×720 frame to the window, so text stays crisp at any window size.
/// </summary>
sealed class Renderer(Runtime runtime, Fonts fonts)
{
    sealed class TextLayout
    {
        public int Version = -1;
        public float Size, Width, Height;
        public FontStyle Style;
        public readonly List<string> Lines = [];
        public readonly List<float> Widths = [];
    }

    readonly ConditionalWeakTable<Text, TextLayout> layouts = [];
    readonly List<Sprite> sprites = new(512);

    public float Scale { get; private set; } = 1;
    public Vector2 Offset { get; private set; }

    public Vector2 WindowToDesign(Vector2 window) => (window - Offset) / Scale;

    public void Draw()
    {
        var w = GetScreenWidth();
        var h = GetScreenHeight();
        var box = Solfa.Engine.Letterbox.Fit(w, h);
        Scale = box.Scale;
        Offset = new Vector2(box.OffsetX, box.OffsetY);

        BeginDrawing();
        var camera = runtime.MainCamera();
        var background = ToRaylib(camera?.Background ?? EColor.Black);
        var nodes = runtime.UiNodes();
        // The first frame shows only what is in front of a cover over the whole frame (a splash): what it hides
        // is drawn from the next frame on, so the window shows something sooner than its first uses cost.
        var from = framesDrawn++ == 0 ? FrontCover(nodes) : 0;
        CollectWorld(camera);
        // A software renderer pays for every pixel it fills: the frame is filled once, by the clear where
        // nothing covers it, and not at all under an opaque picture that covers it (a backdrop, game 1's
        // background, the first frame's cover), which draws every pixel itself; clearing first cost a software
        // renderer about a fifth of game 1's frame.
        var backdrop = from == 0 && CoversFrame(nodes);
        var covered = backdrop || WorldCoversFrame(camera);
        var letterboxed = Offset.X >= 0.5f || Offset.Y >= 0.5f;
        if (letterboxed) ClearBackground(Letterbox);
        else if (!covered && from == 0) ClearBackground(background);
        BeginMode2D(new Camera2D { Offset = Offset, Zoom = Scale, Target = Vector2.Zero, Rotation = 0 });
        BeginScissorMode(box.OffsetX, box.OffsetY, box.Width, box.Height);
        if (letterboxed && !covered) DrawRectangle(0, 0, Screen.DesignWidth, Screen.DesignHeight, background);
        // The world under a backdrop that hides all of it is not drawn.
        if (camera != null && !backdrop && from == 0) DrawWorld(camera);
        sprites.Clear();
        DrawInterface(nodes, from);
        EndScissorMode();
        EndMode2D();
        EndDrawing();
    }

    int framesDrawn;
    static readonly RColor Letterbox = new(12, 16, 32, 255);

    // ---------------------------------------------------------------- world

    void CollectWorld(Camera? camera)
    {
        sprites.Clear();
        if (camera == null) return;
        var roots = runtime.Roots;
        for (var i = 0; i < roots.Count; i++) CollectSprites(roots[i]);
        // Sorting order first, then farther (greater z) first; stable for equal keys.
        for (var i = 1; i < sprites.Count; i++)
        {
            var x = sprites[i];
            var j = i - 1;
            while (j >= 0 && DrawsAfter(sprites[j], x)) { sprites[j + 1] = sprites[j]; j--; }
            sprites[j + 1] = x;
        }
    }

    /// <summary>The first sprite drawn is an unrotated opaque picture over the whole frame.</summary>
    bool WorldCoversFrame(Camera? camera)
    {
        if (camera == null || sprites.Count == 0) return false;
        var s = sprites[0];
        if (s.Transform.Rotation != 0 || (s.Tint * s.MaterialColor).A < 1) return false;
        if (s.Picture is not { Handle: PictureTextures set } || !set.For(Scale, out _, out _) || !set.Opaque) return false;
        var ppu = camera.PixelsPerUnit;
        var size = s.WorldSize(ppu) * ppu;
        var at = camera.WorldToScreen(s.Transform.Position);
        var x = at.X - s.Pivot.X * size.X;
        var y = at.Y - s.Pivot.Y * size.Y;
        return x <= 0 && y <= 0 && x + size.X >= Screen.DesignWidth && y + size.Y >= Screen.DesignHeight;
    }

    /// <summary>The first interface node drawn is an opaque picture over the whole frame, in front of the world.</summary>
    bool CoversFrame(IReadOnlyList<UiNode> nodes)
    {
        if (nodes.Count == 0) return false;
        var node = nodes[0];
        var e = node.Entity;
        // Dimming and pressing darken a picture but keep it opaque; only alpha lets the fill show.
        if (e.Get<Image>() is not { Enabled: true, Sliced: false, PreserveAspect: false } img || img.Tint.A * node.Alpha < 1) return false;
        if (img.Picture is not { Handle: PictureTextures set } || !set.For(Scale, out _, out _) || !set.Opaque) return false;
        var r = e.Get<UiRect>()!.ScreenRect;
        return r.X <= 0 && r.Y <= 0 && r.X + r.W >= Screen.DesignWidth && r.Y + r.H >= Screen.DesignHeight;
    }

    void DrawWorld(Camera camera)
    {
        var ppu = camera.PixelsPerUnit;
        for (var i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            if (s.Picture is not { Handle: PictureTextures set } pic) continue;
            var size = s.WorldSize(ppu) * ppu;
            if (!set.For(Drawn(pic, size.X, size.Y), out var tex, out var k)) continue;
            var at = camera.WorldToScreen(s.Transform.Position);
            var src = new Rectangle(0, 0, (s.FlipX ? -pic.Width : pic.Width) * k, pic.Height * k);
            var dst = new Rectangle(at.X, at.Y, size.X, size.Y);
            var origin = new Vector2(s.Pivot.X * size.X, s.Pivot.Y * size.Y);
            DrawTexturePro(tex, src, dst, origin, -s.Transform.Rotation, ToRaylib(s.Tint * s.MaterialColor));
        }
    }

    /// <summary>How many window pixels a picture's design pixel takes where it is drawn this size: above
    /// <see cref="PictureTextures.LargeFrom"/> the 2× texture keeps it sharp.</summary>
    float Drawn(Picture pic, float w, float h) =>
        Scale * MathF.Max(MathF.Abs(w) / MathF.Max(1, pic.Width * 0.5f), MathF.Abs(h) / MathF.Max(1, pic.Height * 0.5f));

    static bool DrawsAfter(Sprite a, Sprite b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder > b.SortingOrder : a.Transform.Position.Z < b.Transform.Position.Z;

    void CollectSprites(Entity e)
    {
        if (!e.ActiveSelf || e.IsDestroyPending) return;
        if (e.Get<Canvas>() != null) return;
        var comps = e.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Sprite { Enabled: true } s) sprites.Add(s);
        var kids = e.Children;
        for (var i = 0; i < kids.Count; i++) CollectSprites(kids[i]);
    }

    // ---------------------------------------------------------------- interface

    /// <summary>
    /// The frontmost node that hides the whole frame: a picture kept to its aspect on an opaque matte over
    /// all of it (0 when there is none).
    /// </summary>
    static int FrontCover(IReadOnlyList<UiNode> nodes)
    {
        for (var i = nodes.Count - 1; i > 0; i--)
        {
            var node = nodes[i];
            if (node.Entity.Get<Image>() is not { Enabled: true, PreserveAspect: true } img || (img.Matte * img.MaterialColor).A * node.Alpha < 1) continue;
            var r = node.Entity.Get<UiRect>()!.ScreenRect;
            if (r.X <= 0 && r.Y <= 0 && r.X + r.W >= Screen.DesignWidth && r.Y + r.H >= Screen.DesignHeight) return i;
        }
        return 0;
    }

    void DrawInterface(IReadOnlyList<UiNode> nodes, int from)
    {
        Dropdown? open = null;
        for (var i = from; i < nodes.Count; i++)
        {
            var node = nodes[i];
            var e = node.Entity;
            var rect = e.Get<UiRect>()!.ScreenRect;
            var r = new Rectangle(rect.X, rect.Y, rect.W, rect.H);
            var sel = e.Get<Selectable>();
            // Disabled: the disabled picture where the image has one, everything else washed out (not darkened).
            var disabled = node.Disabled || !node.Interactable;
            var pressed = sel is { IsPressed: true } && !disabled ? 0.85f : 1f;
            var faded = disabled ? Image.DisabledAlpha : 1f;

            if (e.Get<Image>() is { Enabled: true } img)
            {
                if (disabled && img.DisabledPicture is { Handle: PictureTextures offSet } offPicture && offSet.For(Scale, out var off, out var offK))
                {
                    var (l, t, rr, b) = img.DisabledBorders;
                    DrawNineSlice(off, offK, offPicture.Width, offPicture.Height, l, t, rr, b, r, ToRaylib(EColor.White.WithAlpha(node.Alpha)));
                }
                else DrawImage(img, r, node.Alpha * faded, pressed);
            }
            if (e.Get<Joystick>() is { Held: true } stick) DrawJoystick(stick, node.Alpha);
            if (e.Get<Text>() is { Enabled: true } text && text.Value.Length > 0) DrawText(text, r, node.Alpha * faded);
            if (e.Get<InputField>() is { IsFocused: true } field) DrawCaret(field, r, node.Alpha);
            if (e.Get<Dropdown>() is { IsOpen: true } dd) open = dd;
        }
        if (runtime.Events is { FocusVisible: true, FocusedControl: { } focus }) DrawFocusRing(focus);
        if (open != null) DrawOpenList(open);
    }

    static readonly RColor RingInk = ToRaylib(EColor.Hex("#1d3557"));

    /// <summary>The keyboard's focus: a dark ring with a white edge round the control, seen on light and dark grounds alike.</summary>
    static void DrawFocusRing(Selectable focus)
    {
        var (x, y, w, h) = focus.Entity.Require<UiRect>().ScreenRect;
        var rounding = focus.Entity.Get<Image>()?.Rounding ?? 0;
        // Lines are drawn outward from their rectangle: the ink 2 to 6 pixels out, the white edge 6 to 9.
        for (var ring = 0; ring < 2; ring++)
        {
            var grow = ring == 0 ? 6f : 2f;
            var r = new Rectangle(x - grow, y - grow, w + grow * 2, h + grow * 2);
            var min = MathF.Max(1, MathF.Min(r.Width, r.Height));
            var roundness = Math.Clamp((rounding + grow) * 2 / min, 0, 1);
            DrawRectangleRoundedLinesEx(r, roundness, 16, ring == 0 ? 3 : 4, ring == 0 ? RColor.White : RingInk);
        }
    }

    void DrawImage(Image img, Rectangle r, float alpha, float shade)
    {
        var tint = img.Tint * img.MaterialColor;
        tint = new EColor(tint.R * shade, tint.G * shade, tint.B * shade, tint.A * alpha);
        if (img.Picture is { Handle: PictureTextures set } pic)
        {
            var slices = img.Borders != default ? img.Borders : pic.Slices;
            if (img.Sliced && slices != default)
            {
                // Corners are drawn at their own size; the window's scale decides.
                if (!set.For(Scale, out var skin, out var ks)) return;
                var (l, t, rr, b) = slices;
                DrawNineSlice(skin, ks, pic.Width, pic.Height, l, t, rr, b, r, ToRaylib(tint));
                return;
            }
            var dst = r;
            if (img.PreserveAspect && pic.Height > 0)
            {
                var matte = img.Matte * img.MaterialColor;
                if (matte.A > 0) DrawRectangleRec(r, ToRaylib(matte.WithAlpha(matte.A * alpha)));
                var aspect = pic.Width / (float)pic.Height;
                var w = MathF.Min(r.Width, r.Height * aspect);
                var h = w / aspect;
                dst = new Rectangle(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
            }
            if (!set.For(Drawn(pic, dst.Width, dst.Height), out var tex, out var k)) return;
            DrawTexturePro(tex, new Rectangle(0, 0, pic.Width * k, pic.Height * k), dst, Vector2.Zero, 0, ToRaylib(tint));
            return;
        }
        if (img.PicturePath != null && img.Picture is { IsEmpty: true }) return;
        if (tint.A <= 0) return;
        var min = MathF.Min(r.Width, r.Height);
        if (img.Rounding > 0 && min > 0) DrawRectangleRounded(r, Math.Clamp(img.Rounding * 2 / min, 0, 1), 12, ToRaylib(tint));
        else DrawRectangleRec(r, ToRaylib(tint));
    }

    /// <summary>
    /// Corners unscaled, edges stretched one way, the middle both ways. Pictures are drawn at
    /// twice their design size, so their borders take half as many design pixels on screen;
    /// <paramref name="k"/> turns the picture's pixels into the texture's.
    /// </summary>
    static void DrawNineSlice(Texture2D tex, float k, int pw, int ph, int l, int t, int r, int b, Rectangle dst, RColor tint)
    {
        float dl = l / 2f, dt = t / 2f, dr = r / 2f, db = b / 2f;
        // A rectangle smaller than its borders squeezes them evenly.
        var sx = MathF.Min(1, dst.Width / MathF.Max(1, dl + dr));
        var sy = MathF.Min(1, dst.Height / MathF.Max(1, dt + db));
        dl *= sx; dr *= sx; dt *= sy; db *= sy;
        ReadOnlySpan<float> srcX = [0, l, pw - r, pw];
        ReadOnlySpan<float> srcY = [0, t, ph - b, ph];
        ReadOnlySpan<float> dstX = [dst.X, dst.X + dl, dst.X + dst.Width - dr, dst.X + dst.Width];
        ReadOnlySpan<float> dstY = [dst.Y, dst.Y + dt, dst.Y + dst.Height - db, dst.Y + dst.Height];
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                var sw = srcX[col + 1] - srcX[col];
                var sh = srcY[row + 1] - srcY[row];
                var w = dstX[col + 1] - dstX[col];
                var h = dstY[row + 1] - dstY[row];
                if (sw <= 0 || sh <= 0 || w <= 0 || h <= 0) continue;
                DrawTexturePro(tex, new Rectangle(srcX[col] * k, srcY[row] * k, sw * k, sh * k), new Rectangle(dstX[col], dstY[row], w, h), Vector2.Zero, 0, tint);
            }
        }
    }

    void DrawText(Text text, Rectangle r, float alpha)
    {
        var layout = Layout(text, r.Width, r.Height);
        var lineHeight = text.Size * TextFit.LineSpacing;
        var total = layout.Lines.Count * lineHeight;
        var (hx, vy) = Alignment(text.Align);
        var y = r.Y + (r.Height - total) * vy;
        var color = text.Color.WithAlpha(text.Color.A * alpha);
        for (var i = 0; i < layout.Lines.Count; i++)
        {
            var x = r.X + (r.Width - layout.Widths[i]) * hx;
            var at = new Vector2(MathF.Round(x), MathF.Round(y + (lineHeight - text.Size) / 2));
            if (text.Outline.A > 0)
            {
                var o = ToRaylib(text.Outline.WithAlpha(text.Outline.A * alpha));
                var d = MathF.Max(1.5f, text.Size / 18);
                fonts.Draw(layout.Lines[i], at + new Vector2(d, d), text.Size, text.Style, o);
            }
            fonts.Draw(layout.Lines[i], at, text.Size, text.Style, ToRaylib(color));
            y += lineHeight;
        }
    }

    static (float H, float V) Alignment(TextAlign a) => a switch
    {
        TextAlign.TopLeft => (0, 0),
        TextAlign.Top => (0.5f, 0),
        TextAlign.TopRight => (1, 0),
        TextAlign.Left => (0, 0.5f),
        TextAlign.Center => (0.5f, 0.5f),
        TextAlign.Right => (1, 0.5f),
        TextAlign.BottomLeft => (0, 1),
        TextAlign.Bottom => (0.5f, 1),
        _ => (1, 1),
    };

    /// <summary>The text's lines as drawn, remade only when the text, its size or its rectangle changes.</summary>
    TextLayout Layout(Text text, float width, float height)
    {
        var layout = layouts.GetOrCreateValue(text);
        if (layout.Version == text.Version && layout.Size == text.Size && layout.Width == width && layout.Height == height && layout.Style == text.Style) return layout;
        Relayout(layout, text, width, height);
        return layout;
    }

    // Apart from the check above: the measuring closure's captured locals would otherwise be allocated on every call.
    void Relayout(TextLayout layout, Text text, float width, float height)
    {
        layout.Version = text.Version;
        layout.Size = text.Size;
        layout.Width = width;
        layout.Height = height;
        layout.Style = text.Style;
        layout.Widths.Clear();
        var size = text.Size;
        var style = text.Style;
        TextFit.Lines(text.Value, width, TextFit.MaxLines(height, size), text.Wrap, text.Overflow, s => fonts.Measure(s, size, style).X, layout.Lines);
        for (var i = 0; i < layout.Lines.Count; i++) layout.Widths.Add(fonts.Measure(layout.Lines[i], size, style).X);
    }

    InputField? caretField;
    int caretVersion = -1, caretAt = -1;
    float caretOffset;

    void DrawCaret(InputField field, Rectangle r, float alpha)
    {
        DrawRectangleRoundedLinesEx(r, Math.Clamp(24 / MathF.Max(1, MathF.Min(r.Width, r.Height)), 0, 1), 12, 3, ToRaylib(EColor.Hex("#2a9d8f").WithAlpha(alpha)));
        if ((long)(runtime.Time.RealNow * 2) % 2 == 1 || field.Display == null) return;
        var size = field.Display.Size;
        // Measured once per change of the text or the caret, not every frame.
        if (caretField != field || caretVersion != field.Version || caretAt != field.Caret) MeasureCaret(field, field.Display, r.Width - 32);
        var x = r.X + 16 + caretOffset + 2;
        DrawRectangleRec(new Rectangle(x, r.Y + (r.Height - size) / 2, 3, size), ToRaylib(field.Display.Color.WithAlpha(alpha)));
    }

    void MeasureCaret(InputField field, Text display, float room)
    {
        var shown = field.Shown;
        var size = display.Size;
        var style = display.Style;
        var caret = Math.Min(field.Caret, shown.Length);
        caretOffset = fonts.Measure(shown[..caret], size, style).X;
        // A text too long for the field shows its end after "…": the caret counts back from there.
        if (fonts.Measure(shown, size, style).X > room)
        {
            var drawn = fonts.Measure(TextFit.Shorten(shown, room, TextOverflow.EllipsisStart, s => fonts.Measure(s, size, style).X), size, style).X;
            caretOffset = Math.Clamp(drawn - fonts.Measure(shown[caret..], size, style).X, 0, drawn);
        }
        (caretField, caretVersion, caretAt) = (field, field.Version, field.Caret);
    }

    static void DrawJoystick(Joystick stick, float alpha)
    {
        DrawCircleV(stick.Origin, stick.Radius, new RColor((byte)255, (byte)255, (byte)255, (byte)(70 * alpha)));
        DrawRing(stick.Origin, stick.Radius - 4, stick.Radius, 0, 360, 48, new RColor((byte)255, (byte)255, (byte)255, (byte)(160 * alpha)));
        DrawCircleV(stick.Handle, stick.Radius * 0.42f, new RColor((byte)255, (byte)209, (byte)102, (byte)(230 * alpha)));
    }

    void DrawOpenList(Dropdown dd)
    {
        var rows = Math.Min(Dropdown.VisibleRows, dd.Options.Count - dd.Scroll);
        if (rows <= 0) return;
        var first = dd.RowRect(0);
        var box = new Rectangle(first.X, first.Y, first.W, first.H * rows);
        DrawRectangleRec(new Rectangle(box.X + 4, box.Y + 6, box.Width, box.Height), new RColor(0, 0, 0, 60));
        DrawRectangleRec(box, RColor.White);
        var size = dd.Caption?.Size ?? 28;
        var mouse = WindowToDesign(GetMousePosition());
        for (var i = 0; i < rows; i++)
        {
            var r = dd.RowRect(i);
            var rr = new Rectangle(r.X, r.Y, r.W, r.H);
            var index = dd.Scroll + i;
            var hover = mouse.X >= r.X && mouse.X <= r.X + r.W && mouse.Y >= r.Y && mouse.Y <= r.Y + r.H;
            if (index == dd.Value) DrawRectangleRec(rr, ToRaylib(EColor.Hex("#ffd166")));
            else if (hover || index == dd.Highlight) DrawRectangleRec(rr, ToRaylib(EColor.Hex("#a8dadc")));
            if (index == dd.Highlight) DrawRectangleLinesEx(rr, 3, RingInk);
            fonts.Draw(dd.Options[index], new Vector2(r.X + 16, r.Y + (r.H - size) / 2), size, FontStyle.Regular, ToRaylib(EColor.Hex("#1d3557")));
        }
        DrawRectangleLinesEx(box, 2, ToRaylib(EColor.Hex("#2a9d8f")));
    }

    public static RColor ToRaylib(EColor c) =>
        new((byte)Math.Clamp(c.R * 255, 0, 255), (byte)Math.Clamp(c.G * 255, 0, 255), (byte)Math.Clamp(c.B * 255, 0, 255), (byte)Math.Clamp(c.A * 255, 0, 255));
}
