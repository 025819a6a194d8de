using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Solfa.Frame.Bench;

/// <summary>
/// The anchors: raylib driven directly, with no engine in between. <see cref="Same"/> draws what the game 1
/// screen draws (the game's own pictures at the game's sizes, mipmaps and trilinear filtering, the Andika
/// font); <see cref="Bare"/> a bare game-1-like scene (clear colour, staff lines, 21 small sprites, 6 texts).
/// Both time frames 200 to 600, uncapped.
/// </summary>
public static class RawScenes
{
    static readonly string[] NoteNames = ["do", "re", "mi", "fa", "sol", "la", "si"];

    public const int Warm = 200, Timed = 400;

    public static (double Ms, double Bytes) Same(string assets, bool msaa, string? shot)
    {
        Open(msaa);
        Texture2D Tex(string p)
        {
            var t = Raylib.LoadTexture(Path.Combine(assets, "Pictures", p + ".png"));
            Raylib.GenTextureMipmaps(ref t);
            Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
            return t;
        }
        var bg = Tex("backgrounds/game1");
        var staff = Tex("staff/pentagrama");
        var body = Tex("rocket/body");
        var flame = Tex("rocket/flame");
        var star = Tex("deco/star");
        var jb = Tex("ui/joystick_base");
        var jk = Tex("ui/joystick_knob");
        var notes = NoteNames.Select(n => Tex("notes/" + n)).ToArray();
        var cps = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).ToArray();
        var font = Raylib.LoadFontEx(Path.Combine(assets, "Fonts", "Andika-Bold.ttf"), 96, cps, cps.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        var pos = new Vector2[20];
        for (var i = 0; i < 20; i++) pos[i] = new(140 + 1000 * i / 19f, 20 + 500f * (i * 7 % 20) / 20);
        static void Pic(Texture2D t, float x, float y, float w, float h) =>
            Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), new Rectangle(x, y, w, h), Vector2.Zero, 0, Color.White);
        return Time(() =>
        {
            for (var i = 0; i < 20; i++) { pos[i].Y += 0.6f; if (pos[i].Y > 560) pos[i].Y = 20; }
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(12, 16, 32, 255));
            Raylib.BeginMode2D(new Camera2D { Zoom = 1 });
            Raylib.BeginScissorMode(0, 0, 1280, 720);
            Raylib.DrawRectangle(0, 0, 1280, 720, new Color(190, 225, 250, 255));
            Pic(bg, 0, 0, 1280, 720);
            Pic(staff, 208, 72, 864, 576);
            for (var i = 0; i < 20; i++) Pic(notes[i % 7], pos[i].X, pos[i].Y, 100, 180);
            Pic(flame, 616, 640, 48, 80);
            Pic(body, 600, 528, 80, 140);
            Pic(jb, 100, 480, 160, 160);
            Pic(jk, 144, 524, 72, 72);
            Raylib.DrawRectangleRounded(new Rectangle(24, 16, 200, 80), 1f, 12, new Color(255, 250, 240, 235));
            Pic(star, 38, 24, 64, 64);
            Raylib.DrawTextEx(font, "0", new Vector2(120, 36), 56, 1.12f, Color.DarkBlue);
            Raylib.EndScissorMode();
            Raylib.EndMode2D();
            Raylib.EndDrawing();
        }, shot);
    }

    public static (double Ms, double Bytes) Bare(string assets, bool msaa, string? shot)
    {
        Open(msaa);
        var img = Raylib.GenImageGradientRadial(64, 64, 0.5f, Color.Orange, Color.Blank);
        var tex = Raylib.LoadTextureFromImage(img);
        var font = Raylib.LoadFontEx(Path.Combine(assets, "Fonts", "Andika-Regular.ttf"), 32, null, 0);
        var rnd = new Random(1);
        var pos = new Vector2[20];
        for (var i = 0; i < 20; i++) pos[i] = new(rnd.Next(0, 1280), rnd.Next(0, 720));
        return Time(() =>
        {
            for (var i = 0; i < 20; i++) { pos[i].Y += 1.2f; if (pos[i].Y > 720) pos[i].Y = 0; }
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(200, 230, 255, 255));
            for (var l = 0; l < 5; l++) Raylib.DrawRectangle(100, 250 + l * 40, 1080, 3, Color.Black);
            for (var i = 0; i < 20; i++) Raylib.DrawTextureEx(tex, pos[i], 0, 1.5f, Color.White);
            Raylib.DrawTextureEx(tex, new Vector2(600, 500), 0, 2f, Color.Red);
            for (var t = 0; t < 6; t++) Raylib.DrawTextEx(font, "Score 12 DO RE", new Vector2(20, 20 + t * 36), 32, 1, Color.DarkBlue);
            Raylib.EndDrawing();
        }, shot);
    }

    /// <summary>A bare window's start: process start to its first drawn frame, and the memory held then.</summary>
    public static (double Ms, double MiB) Start()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(1280, 720, "bare");
        Raylib.SetTargetFPS(60);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(200, 230, 255, 255));
        Raylib.EndDrawing();
        // As the game does: the clock is read as soon as the frame is on the screen.
        var drawnAt = DateTime.UtcNow;
        using var self = Process.GetCurrentProcess();
        var result = ((drawnAt - self.StartTime.ToUniversalTime()).TotalMilliseconds, self.WorkingSet64 / 1048576.0);
        Raylib.CloseWindow();
        return result;
    }

    /// <summary>
    /// A window whose first frame draws what any screen's does, with raylib alone: the login's backdrop (its built
    /// 1× texture), a rounded panel and a line of text in the interface font. A software renderer compiles its
    /// shaders when they are first used, which a bare window never does.
    /// </summary>
    public static (double Ms, double MiB) StartDrawn(string assets)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(1280, 720, "drawn");
        Raylib.SetTargetFPS(60);
        var backdrop = Raylib.LoadTexture(Path.Combine(assets, "Textures", "backgrounds", "login.qoi"));
        Raylib.SetTextureFilter(backdrop, TextureFilter.Bilinear);
        var cps = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).ToArray();
        var font = Raylib.LoadFontEx(Path.Combine(assets, "Fonts", "Andika-Regular.ttf"), 96, cps, cps.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(12, 16, 32, 255));
        Raylib.DrawTexturePro(backdrop, new Rectangle(0, 0, 1280, 720), new Rectangle(0, 0, 1280, 720), Vector2.Zero, 0, Color.White);
        Raylib.DrawRectangleRounded(new Rectangle(400, 200, 480, 320), 0.1f, 12, new Color(255, 250, 240, 235));
        Raylib.DrawTextEx(font, "Sign in", new Vector2(440, 230), 48, 1, Color.DarkBlue);
        Raylib.EndDrawing();
        // As the game does: the clock is read as soon as the frame is on the screen.
        var drawnAt = DateTime.UtcNow;
        using var self = Process.GetCurrentProcess();
        var result = ((drawnAt - self.StartTime.ToUniversalTime()).TotalMilliseconds, self.WorkingSet64 / 1048576.0);
        Raylib.CloseWindow();
        return result;
    }

    static void Open(bool msaa)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (msaa) Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(1280, 720, "raw raylib");
        Raylib.SetTargetFPS(0);
    }

    static (double Ms, double Bytes) Time(Action frame, string? shot)
    {
        for (var i = 0; i < Warm; i++) frame();
        var alloc = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < Timed; i++) frame();
        var ms = sw.Elapsed.TotalMilliseconds / Timed;
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - alloc) / (double)Timed;
        if (shot != null)
        {
            var image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, shot);
            Raylib.UnloadImage(image);
        }
        Raylib.CloseWindow();
        return (ms, bytes);
    }
}
