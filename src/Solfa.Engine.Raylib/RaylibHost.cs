using System.Numerics;
using Raylib_cs;
using Solfa.Engine;
using static Raylib_cs.Raylib;

namespace Solfa.Engine.Raylib;

public sealed class RaylibHostOptions
{
    /// <summary>The window's title.</summary>
    public string Title { get; set; } = "";

    /// <summary>The window's icon: a picture under <see cref="ResourceRoot"/> ("Pictures/…/icon.png"); null: the system's.</summary>
    public string? Icon { get; set; }

    /// <summary>Keeps the sound library's complaints about a missing sound card out of the terminal (off: show them, to find a sound problem).</summary>
    public bool QuietAudioDevice { get; set; } = true;
    public int Width { get; set; } = Screen.DesignWidth;
    public int Height { get; set; } = Screen.DesignHeight;
    public string ResourceRoot { get; set; } = Resources.DefaultRoot();
    public Preferences? Preferences { get; set; }
    public DebugLog? Log { get; set; }

    /// <summary>Drives the game from a script; while it runs the script owns the pointer and time advances a fixed 1/60 s per frame.</summary>
    public InputScript? Script { get; set; }

    /// <summary>Quit when the script has finished.</summary>
    public bool QuitAfterScript { get; set; } = true;

    public int? RandomSeed { get; set; }

    /// <summary>Writes every sound started to the log with its frame and game time (scripted runs that are recorded).</summary>
    public bool LogSounds { get; set; }

    /// <summary>Frames per second the window waits for (with vsync); 0 draws as fast as it can, without vsync (benchmarks).</summary>
    public int TargetFps { get; set; } = 60;

    /// <summary>4× multisampling on or off; null: the choice kept in the preferences, probed on the first start (see <see cref="Raylib.Multisampling"/>).</summary>
    public bool? Multisampling { get; set; }

    /// <summary>The font files and letters the window draws texts with; null: the window library's own font.</summary>
    public FontSet? Fonts { get; set; }
}

/// <summary>
/// The game in a real window: a resizable window at 60 frames per second with vsync, the
/// interface fonts, sound through the sound card (silent when there is none), keyboard and
/// pointer in design coordinates, and screenshots on request. The first drawn frame is logged
/// with the time since the process started and the memory it holds.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    static readonly (KeyboardKey From, Key To)[] KeyMap =
    [
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
        (KeyboardKey.W, Key.W), (KeyboardKey.A, Key.A), (KeyboardKey.S, Key.S), (KeyboardKey.D, Key.D),
        (KeyboardKey.V, Key.V), (KeyboardKey.C, Key.C), (KeyboardKey.X, Key.X),
        (KeyboardKey.E, Key.E), (KeyboardKey.F, Key.F), (KeyboardKey.G, Key.G), (KeyboardKey.H, Key.H), (KeyboardKey.J, Key.J),
        (KeyboardKey.R, Key.R), (KeyboardKey.T, Key.T), (KeyboardKey.U, Key.U), (KeyboardKey.Y, Key.Y),
        (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
        (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl), (KeyboardKey.F12, Key.F12),
        (KeyboardKey.Zero, Key.Digit0), (KeyboardKey.One, Key.Digit1), (KeyboardKey.Two, Key.Digit2), (KeyboardKey.Three, Key.Digit3),
        (KeyboardKey.Four, Key.Digit4), (KeyboardKey.Five, Key.Digit5), (KeyboardKey.Six, Key.Digit6), (KeyboardKey.Seven, Key.Digit7),
        (KeyboardKey.Eight, Key.Digit8), (KeyboardKey.Nine, Key.Digit9), (KeyboardKey.Minus, Key.Minus), (KeyboardKey.Equal, Key.Equal),
        (KeyboardKey.Kp0, Key.Digit0), (KeyboardKey.Kp1, Key.Digit1), (KeyboardKey.Kp2, Key.Digit2), (KeyboardKey.Kp3, Key.Digit3),
        (KeyboardKey.Kp4, Key.Digit4), (KeyboardKey.Kp5, Key.Digit5), (KeyboardKey.Kp6, Key.Digit6), (KeyboardKey.Kp7, Key.Digit7),
        (KeyboardKey.Kp8, Key.Digit8), (KeyboardKey.Kp9, Key.Digit9), (KeyboardKey.KpSubtract, Key.Minus), (KeyboardKey.KpEqual, Key.Equal),
        (KeyboardKey.Space, Key.Space),
    ];

    readonly RaylibHostOptions options;
    readonly Fonts fonts;
    readonly Renderer renderer;
    readonly DeferredAudio audio;
    bool audioReady, audioTold;
    readonly WindowKeeper window;
    readonly RaylibFrameCapture capture;

    public RaylibHost(RaylibHostOptions options)
    {
        this.options = options;
        var log = options.Log ?? new DebugLog();
        NativeHeap.ReturnLargeBlocks();
        // The glyphs are drawn on the CPU once the first frame is on the screen (or at the first text before it).
        fonts = new Fonts(options.Fonts ?? FontSet.BuiltIn);
        SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (options.TargetFps > 0) flags |= ConfigFlags.VSyncHint;
        var msaa = options.Multisampling ?? Raylib.Multisampling.Stored(options.Preferences);
        if (msaa == true) flags |= ConfigFlags.Msaa4xHint;
        SetConfigFlags(flags);
        window = new WindowKeeper(options.Preferences, log, options.Width, options.Height);
        InitWindow(window.Stored.Width, window.Stored.Height, options.Title);
        // First start: the window opened without multisampling; what the renderer is decides the next starts.
        if (msaa == null) Raylib.Multisampling.Remember(options.Preferences, Raylib.Multisampling.RendererName(), log);
        SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        window.Apply();
        // The back key belongs to the game, not to the window library.
        SetExitKey(KeyboardKey.Null);
        SetTargetFPS(Math.Max(0, options.TargetFps));

        // The sound device opens on a worker once the first frame is drawn; a sound asked for sooner waits for it.
        var quiet = options.QuietAudioDevice;
        audio = new DeferredAudio(() => OpenAudio(quiet));
        var logged = options.LogSounds ? new LoggedAudio(audio) : null;
        Runtime = new Runtime(new RuntimeOptions
        {
            ResourceRoot = options.ResourceRoot,
            Preferences = options.Preferences,
            Log = log,
            Audio = logged ?? (IAudioBackend)audio,
            Pictures = new PictureTextures.Loader(options.ResourceRoot),
            RandomSeed = options.RandomSeed,
        });
        logged?.Attach(Runtime);
        renderer = new Renderer(Runtime, fonts);
        Runtime.MeasureText = (s, size, style) => fonts.Measure(s, size, style);
        Runtime.Input.Clipboard = static () => GetClipboardText_();
        capture = new RaylibFrameCapture(log);
        Runtime.Services.Set<IFrameCapture>(capture);

        var icon = options.Icon is { } name ? Path.Combine(options.ResourceRoot, name) : null;
        if (icon != null && File.Exists(icon))
        {
            var image = LoadImage(icon);
            SetWindowIcon(image);
            UnloadImage(image);
        }
    }

    public Runtime Runtime { get; }

    /// <summary>A sound card was found (waits for the device to finish opening).</summary>
    public bool AudioReady
    {
        get
        {
            TellAudio();
            return audioReady;
        }
    }

    /// <summary>The real sound device, or the silent one; on a worker, as it takes tens of milliseconds.</summary>
    static IAudioBackend OpenAudio(bool quiet)
    {
        var ready = false;
        // Without a sound card the sound library and the system both complain; the game says it once, when it knows.
        SetTraceLogLevel(TraceLogLevel.Error);
        QuietStderr.While(quiet, () =>
        {
            InitAudioDevice();
            ready = IsAudioDeviceReady();
        });
        SetTraceLogLevel(TraceLogLevel.Warning);
        return ready ? new RaylibAudio() : new SilentAudio();
    }

    /// <summary>Once the device has opened, says (once) whether the game is silent.</summary>
    void TellAudio(bool wait = true)
    {
        if (audioTold || !wait && !audio.Opened) return;
        audioTold = true;
        audioReady = audio.Wait() is RaylibAudio;
        if (!audioReady) Runtime.Log.Warning("No sound device: the game runs silently.");
    }

    /// <summary>Runs the game until the window is closed, the game quits, or a script ends.</summary>
    public void Run(string firstScreen)
    {
        Runtime.LoadScreen(firstScreen);
        while (Frame()) { }
    }

    bool firstDrawn;
    readonly TaskCompletionSource firstFrame = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Completes once the first frame is on the screen: work that can wait for it starts then.</summary>
    public Task FirstFrameDrawn => firstFrame.Task;

    /// <summary>Runs and draws one frame; false when the game should stop (window closed, quit, script over).</summary>
    public bool Frame()
    {
        if (WindowShouldClose() || Runtime.QuitRequested) return false;
        var script = options.Script;
        var scripted = script is { Finished: false };
        if (IsKeyPressed(KeyboardKey.F11)) window.ToggleFullScreen();
        PollInput(pointer: !scripted);
        script?.BeforeFrame(Runtime);
        Runtime.Step(scripted ? 1.0 / 60 : GetFrameTime());
        renderer.Draw();
        // The clock is read as soon as the first frame is on the screen: logging it is not part of the start.
        var drawnAt = firstDrawn ? default : DateTime.UtcNow;
        capture.AfterDraw();
        TellAudio(wait: false);
        if (!firstDrawn)
        {
            firstDrawn = true;
            LogFirstFrame(drawnAt);
            audio.Begin();
            firstFrame.TrySetResult();
            fonts.Start();
        }
        if (script?.PendingScreenshot is { } shot)
        {
            script.PendingScreenshot = null;
            Screenshot(shot);
        }
        return !(script is { Finished: true } && options.QuitAfterScript);
    }

    void LogFirstFrame(DateTime drawnAt)
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        var since = drawnAt - self.StartTime.ToUniversalTime();
        Runtime.Log.Info(FormattableString.Invariant($"First frame drawn {since.TotalMilliseconds:F0} ms after start, {self.WorkingSet64 / 1048576.0:F1} MiB resident."));
    }

    /// <summary>Saves what the window shows as a PNG.</summary>
    public void Screenshot(string file)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (dir != null) Directory.CreateDirectory(dir);
        var image = LoadImageFromScreen();
        ExportImage(image, Path.GetFullPath(file));
        UnloadImage(image);
        Runtime.Log.Info($"Screenshot saved: {file}");
    }

    void PollInput(bool pointer)
    {
        var input = Runtime.Input;
        input.BeginFrame();
        foreach (var (from, to) in KeyMap)
        {
            if (IsKeyPressed(from)) input.KeyDown(to);
            else if (IsKeyPressedRepeat(from) && to is Key.Backspace or Key.Delete or Key.Left or Key.Right) { input.KeyUp(to); input.KeyDown(to); }
            if (IsKeyReleased(from)) input.KeyUp(to);
        }
        // Letters beyond the basic plane (emoji among them) come as two halves, so that a field can refuse them whole.
        for (var c = GetCharPressed(); c != 0; c = GetCharPressed())
        {
            if (c < 32 || c > 0x10FFFF || c is >= 0xD800 and <= 0xDFFF) continue;
            if (c <= 0xFFFF) input.Type((char)c);
            else foreach (var unit in char.ConvertFromUtf32(c)) input.Type(unit);
        }
        var wheel = GetMouseWheelMove();
        if (wheel != 0) input.Scroll(wheel);
        if (!pointer) return;
        var design = renderer.WindowToDesign(GetMousePosition());
        input.SetPointer(design, IsMouseButtonDown(MouseButton.Left));
    }

    public void Dispose()
    {
        window.Save();
        Runtime.Shutdown();
        fonts.Dispose();
        // A window closed before its first frame never opened the sound device.
        if (audio.Begun && AudioReady) CloseAudioDevice();
        CloseWindow();
    }
}
