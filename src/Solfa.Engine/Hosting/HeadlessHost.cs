using System.Numerics;
using Solfa.Engine.UI;

namespace Solfa.Engine;

/// <summary>
/// Runs the engine without a window or a sound device, for tests and benchmarks. Time advances
/// exactly one fixed step per frame; input is scripted and goes through the real hit-testing;
/// every sound started and every log line is recorded.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const double FrameSeconds = 1.0 / 60.0;

    readonly List<Action<Input>> nextFrame = [];

    /// <param name="resourceRoot">The assets folder; by default the one beside the program.</param>
    /// <param name="language">The language to begin in when the game offers it; else the first it offers (a headless run never follows the machine's locale).</param>
    /// <param name="echoLog">Also write every log line to the console.</param>
    public HeadlessHost(string? resourceRoot = null, Preferences? preferences = null, int seed = 1234, Language? language = null, bool echoLog = false)
    {
        var log = new DebugLog();
        log.AddSink(line => { lock (Lines) Lines.Add(line); });
        if (echoLog) log.AddSink(DebugLog.ConsoleSink());
        Runtime = new Runtime(new RuntimeOptions
        {
            ResourceRoot = resourceRoot ?? Resources.DefaultRoot(),
            Preferences = preferences ?? new Preferences(),
            Log = log,
            // Runtime is set before any sound can start.
            Audio = new SilentAudio(sound => Sounds.Add(sound with { Frame = Runtime!.Time.FrameCount, Time = Runtime.Time.Now })),
            RandomSeed = seed,
            Language = language,
            SystemLocale = static () => "",
        });
        FrameCaptures = new HeadlessFrameCapture(Runtime.Dispatcher);
        Runtime.Services.Set<IFrameCapture>(FrameCaptures);
    }

    /// <summary>The frames asked to be saved (headless, none is written).</summary>
    public HeadlessFrameCapture FrameCaptures { get; }

    public Runtime Runtime { get; }

    /// <summary>Every log line, in order.</summary>
    public List<LogLine> Lines { get; } = [];

    /// <summary>The texts of the log lines.</summary>
    public IReadOnlyList<string> Log
    {
        get
        {
            lock (Lines) return Lines.ConvertAll(l => l.Text);
        }
    }

    /// <summary>Every sound started, in order, each with the frame and game time it started in.</summary>
    public List<SoundEvent> Sounds { get; } = [];

    public bool QuitRequested => Runtime.QuitRequested;

    /// <summary>Loads a screen and runs the frame that swaps it in, plus one so that its first-active steps ran.</summary>
    public void Start(string screen)
    {
        Runtime.LoadScreen(screen);
        RunFrames(2);
    }

    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++) Frame();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real (unscaled) time have passed.</summary>
    public void Advance(double seconds)
    {
        var frames = (int)Math.Ceiling(seconds / FrameSeconds - 1e-9);
        RunFrames(frames);
    }

    /// <summary>
    /// Runs frames until the condition holds; gives background work (a database, a network)
    /// real time to finish. False when it did not hold within the limits. The game-time limit is
    /// generous because idle frames are short: on a busy machine it is real time that runs out.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double maxGameSeconds = 600, double maxRealSeconds = 30)
    {
        var frames = (int)(maxGameSeconds / FrameSeconds);
        var deadline = DateTime.UtcNow.AddSeconds(maxRealSeconds);
        for (var i = 0; i < frames && DateTime.UtcNow < deadline; i++)
        {
            if (condition()) return true;
            if (!Runtime.Dispatcher.HasPending) Thread.Sleep(1);
            Frame();
        }
        return condition();
    }

    void Frame()
    {
        var input = Runtime.Input;
        input.BeginFrame();
        if (nextFrame.Count > 0)
        {
            var actions = nextFrame.ToArray();
            nextFrame.Clear();
            foreach (var a in actions) a(input);
        }
        Runtime.Step(FrameSeconds);
    }

    // ---------------------------------------------------------------- lookups for tests

    /// <summary>The entity at a name or path, hidden or not; fails the test when there is none.</summary>
    public Entity this[string path] => Runtime.FindAny(path) ?? throw new InvalidOperationException($"No entity \"{path}\" on screen \"{Runtime.CurrentScreen}\".");

    public T Get<T>(string path) where T : class => this[path].Get<T>() ?? throw new InvalidOperationException($"\"{path}\" has no {typeof(T).Name}.");

    public string TextOf(string path) => Get<Text>(path).Value;

    // ---------------------------------------------------------------- scripted input

    /// <summary>
    /// Presses and releases the pointer on the centre of an entity (an interface rectangle or a
    /// trigger shape), through the real hit-testing: a control covered by another is not pressed.
    /// Runs two frames.
    /// </summary>
    public void Tap(string path)
    {
        var e = this[path];
        if (!e.ActiveInHierarchy) throw new InvalidOperationException($"\"{path}\" is hidden: it cannot be tapped.");
        TapAt(PointOf(e));
    }

    public Vector2 PointOf(Entity e) =>
        Runtime.ScreenPointOf(e) ?? throw new InvalidOperationException($"\"{e.Name}\" has no place on the screen (no rectangle, no camera).");

    public void TapAt(Vector2 design)
    {
        nextFrame.Add(i => i.SetPointer(design, true));
        Frame();
        nextFrame.Add(i => i.SetPointer(design, false));
        Frame();
    }

    /// <summary>Presses the pointer at one point, moves it and holds it (the floating joystick); <see cref="PointerUp"/> ends it.</summary>
    public void Drag(Vector2 from, Vector2 to)
    {
        nextFrame.Add(i => i.SetPointer(from, true));
        Frame();
        nextFrame.Add(i => i.SetPointer(to, true));
        Frame();
    }

    public void PointerUp()
    {
        var p = Runtime.Input.Pointer;
        nextFrame.Add(i => i.SetPointer(p, false));
        Frame();
    }

    /// <summary>A key goes down in the next frame and up in the one after. Runs two frames.</summary>
    public void PressKey(Key key, bool control = false, bool shift = false)
    {
        nextFrame.Add(i =>
        {
            if (control) i.KeyDown(Key.LeftControl);
            if (shift) i.KeyDown(Key.LeftShift);
            i.KeyDown(key);
        });
        Frame();
        nextFrame.Add(i =>
        {
            i.KeyUp(key);
            i.KeyUp(Key.LeftControl);
            i.KeyUp(Key.LeftShift);
        });
        Frame();
    }

    public void HoldKey(Key key) => nextFrame.Add(i => i.KeyDown(key));

    public void ReleaseKey(Key key) => nextFrame.Add(i => i.KeyUp(key));

    /// <summary>Types text into the focused field in the next frame. Runs one frame.</summary>
    public void Type(string text)
    {
        nextFrame.Add(i => { foreach (var c in text) i.Type(c); });
        Frame();
    }

    /// <summary>
    /// Plays a window script headless, frame by frame, until it ends or asks to quit (screenshots
    /// are skipped); at most <paramref name="maxGameSeconds"/>. Frames run at most <paramref name="speedUp"/>
    /// times faster than real time, so that background work (a database, a network) finishes within
    /// the script's waits as it would in the window. True when the script finished.
    /// </summary>
    public bool Play(InputScript script, double maxGameSeconds = 600, double speedUp = 8)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < (int)(maxGameSeconds / FrameSeconds) && !script.Finished && !QuitRequested; i++)
        {
            while (clock.Elapsed.TotalSeconds < i * FrameSeconds / speedUp) Thread.Sleep(1);
            var input = Runtime.Input;
            input.BeginFrame();
            script.BeforeFrame(Runtime);
            script.PendingScreenshot = null;
            Runtime.Step(FrameSeconds);
        }
        return script.Finished || QuitRequested;
    }

    /// <summary>Holds every joystick of the screen at a deflection until <see cref="ReleaseJoystick"/>.</summary>
    public void HoldJoystick(float horizontal, float vertical) =>
        Runtime.ForEachComponent<Joystick>(j => j.Forced = new Vector2(horizontal, vertical));

    public void ReleaseJoystick() => Runtime.ForEachComponent<Joystick>(j => j.Forced = null);

    public void Dispose() => Runtime.Shutdown();
}
