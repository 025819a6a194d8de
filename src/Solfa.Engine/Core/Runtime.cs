using System.Numerics;
using Solfa.Engine.UI;

namespace Solfa.Engine;

/// <summary>
/// The engine: the live entities of the current screen and those kept across screens, and the
/// frame loop that drives them. Everything runs on the thread that calls <see cref="Step"/>.
/// One frame, in this order (a component's own callbacks are told in <see cref="Component"/>):
/// <list type="number">
/// <item>time advances (<see cref="Time"/>, clamped);</item>
/// <item>work posted to the <see cref="Dispatcher"/> runs;</item>
/// <item>first-active steps (<see cref="Component.OnStart"/>) of components that have not started, in load order;</item>
/// <item>pointer and keys go to the interface (<see cref="EventSystem"/>), which taps the world entity under a press no control took;</item>
/// <item>per-frame steps (<see cref="Component.OnFrame"/>);</item>
/// <item>timed routines (<see cref="Scheduler"/>);</item>
/// <item>animation clips and controllers;</item>
/// <item>trigger contacts that began (<see cref="Component.OnContactBegin"/>, to both entities);</item>
/// <item>end of frame: destroys take effect, then a screen asked for is swapped in.</item>
/// </list>
/// Lookups are in Runtime.Lookups.cs, copies in <see cref="EntityCopier"/>.
/// </summary>
public sealed partial class Runtime
{
    readonly List<Entity> roots = new(64);
    readonly List<Component> frameList = new(1024);
    readonly List<Entity> pendingDestroy = new(32);
    string? pendingScreen;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Log = options.Log ?? new DebugLog();
        Preferences = options.Preferences ?? new Preferences();
        Audio = options.Audio ?? new SilentAudio();
        Pictures = options.Pictures ?? new PngSizeReader();
        Random = new Rng(options.RandomSeed);
        EffectsRandom = new Rng(options.RandomSeed is int seed ? unchecked(seed * 31 + 7) : null);
        Localization = new Localization(options.Language, options.SystemLocale);
        Dispatcher = new MainThreadDispatcher(Log);
        Scheduler = new Scheduler(this);
        Resources = new Resources(this, options.ResourceRoot);
        Events = new EventSystem(this);
    }

    public Time Time { get; } = new();
    public Input Input { get; } = new();
    public Scheduler Scheduler { get; }
    public Preferences Preferences { get; }
    public DebugLog Log { get; }
    public IAudioBackend Audio { get; }
    public IPictureLoader Pictures { get; }
    public Rng Random { get; }

    /// <summary>Random numbers for looks only (a star's blinking pace), so that decoration never shifts what a seeded round draws.</summary>
    public Rng EffectsRandom { get; }
    public Localization Localization { get; }
    public MainThreadDispatcher Dispatcher { get; }
    public Contacts Contacts { get; } = new();
    public Resources Resources { get; }
    public ScreenRegistry Screens { get; } = new();
    public EventSystem Events { get; }
    public Services Services { get; } = new();

    /// <summary>Measures a text (width, height) in design pixels; hosts with fonts replace it.</summary>
    public Func<string, float, FontStyle, Vector2> MeasureText { get; set; } =
        static (s, size, _) => new Vector2(s.Length * size * 0.5f, size);

    public string? CurrentScreen { get; private set; }

    /// <summary>A screen load was asked for and has not happened yet.</summary>
    public string? PendingScreen => pendingScreen;

    public bool QuitRequested { get; private set; }

    /// <summary>Ends the application after this frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>The live root entities: the current screen's, then those kept across screens.</summary>
    public IReadOnlyList<Entity> Roots => roots;

    // ---------------------------------------------------------------- screens

    /// <summary>
    /// Starts loading a screen. The caller goes on and the current screen keeps running; the swap
    /// happens at the end of this frame. An unknown name is logged and changes nothing.
    /// </summary>
    public void LoadScreen(string name)
    {
        if (!Screens.Contains(name))
        {
            Log.Error($"No screen named \"{name}\".");
            return;
        }
        pendingScreen = name;
    }

    void SwapScreen(string name)
    {
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            var r = roots[i];
            if (!r.KeptAcrossScreens) DestroyNow(r);
        }
        Events.Reset();
        var builder = new ScreenBuilder(this, name);
        try
        {
            Screens.Get(name)!(builder);
        }
        catch (Exception e)
        {
            Log.Error($"Screen \"{name}\" failed to build: {e}");
        }
        CurrentScreen = name;
        foreach (var root in builder.Roots) Attach(root);
        foreach (var root in builder.Roots) CreateTree(root);
    }

    /// <summary>Keeps an entity (a root) across screen changes.</summary>
    public void KeepAcrossScreens(Entity e)
    {
        var root = e;
        while (root.Parent != null) root = root.Parent;
        root.KeptAcrossScreens = true;
        // Kept entities move to the end so that the screen's own come first in lookups.
        if (roots.Remove(root)) roots.Add(root);
    }

    // ---------------------------------------------------------------- lifecycle

    void Attach(Entity root)
    {
        root.Walk(e => e.Runtime = this);
        if (root.Parent == null && !roots.Contains(root)) roots.Add(root);
    }

    /// <summary>Runs the created step of every component of the tree that is active and not yet created.</summary>
    void CreateTree(Entity e)
    {
        if (!e.ActiveInHierarchy || e.IsDestroyed) return;
        var comps = e.Components;
        for (var i = 0; i < comps.Count; i++) Create(comps[i]);
        var kids = e.Children;
        for (var i = 0; i < kids.Count; i++) CreateTree(kids[i]);
    }

    void Create(Component c)
    {
        if (c.Created) return;
        c.Created = true;
        try { c.OnCreated(); }
        catch (Exception ex) { Log.Error($"{c.GetType().Name}.created on \"{c.Entity.Name}\" failed: {ex}"); }
    }

    internal void OnActivated(Entity e)
    {
        if (e.Runtime == this) CreateTree(e);
    }

    internal void OnComponentAdded(Component c)
    {
        if (c.Entity.ActiveInHierarchy) Create(c);
    }

    internal void OnParentChanged(Entity e, Entity? parent)
    {
        if (parent == null)
        {
            if (e.Runtime == this && !e.IsDestroyed && !roots.Contains(e)) roots.Add(e);
            return;
        }
        roots.Remove(e);
        if (parent.Runtime == this && e.Runtime != this)
        {
            e.Walk(x => x.Runtime = this);
            CreateTree(e);
        }
    }

    /// <summary>Destroys an entity with its children and components at the end of the frame.</summary>
    public void Destroy(Entity? e)
    {
        if (e == null || e.IsDestroyed || e.IsDestroyPending || e.IsTemplate) return;
        e.Walk(static x => x.IsDestroyPending = true);
        pendingDestroy.Add(e);
    }

    void DestroyNow(Entity e)
    {
        if (e.IsDestroyed) return;
        var kids = e.Children;
        for (var i = kids.Count - 1; i >= 0; i--) DestroyNow(kids[i]);
        var comps = e.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Created) continue;
            try { c.OnDestroyed(); }
            catch (Exception ex) { Log.Error($"{c.GetType().Name}.destroyed failed: {ex.Message}"); }
        }
        e.IsDestroyed = true;
        e.IsDestroyPending = true;
        if (e.Parent != null) e.DetachFromParent();
        else roots.Remove(e);
    }

    // ---------------------------------------------------------------- copies

    /// <summary>A copy of a template or entity at a world position, created at once (its first-active step comes next frame).</summary>
    public Entity Instantiate(Entity original, Vector3 position)
    {
        var copy = EntityCopier.Copy(original);
        copy.Transform.LocalPosition = position;
        Attach(copy);
        CreateTree(copy);
        return copy;
    }

    /// <summary>A copy under a parent; with <paramref name="keepWorldPosition"/> it keeps the original's world position.</summary>
    public Entity Instantiate(Entity original, Entity parent, bool keepWorldPosition = true)
    {
        var world = original.Transform.Position;
        var copy = EntityCopier.Copy(original);
        copy.Runtime = null;
        parent.AddChild(copy);
        if (keepWorldPosition) copy.Transform.Position = world;
        if (parent.Runtime == this)
        {
            copy.Walk(x => x.Runtime = this);
            CreateTree(copy);
        }
        return copy;
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one frame of <paramref name="realSeconds"/> (clamped to <see cref="Time.MaxFrameSeconds"/>).</summary>
    public void Step(double realSeconds)
    {
        // Awaits inside components come back to this thread, through the dispatcher.
        var outer = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Dispatcher.Context);
        try
        {
            RunFrame(realSeconds);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(outer);
        }
    }

    void RunFrame(double realSeconds)
    {
        Time.Advance(realSeconds);
        Dispatcher.Drain();

        frameList.Clear();
        for (var i = 0; i < roots.Count; i++) Gather(roots[i]);

        // First-active steps, in load order, before any per-frame step of this frame.
        for (var i = 0; i < frameList.Count; i++)
        {
            var c = frameList[i];
            if (c.Started || c.Entity.IsDestroyPending) continue;
            c.Started = true;
            try { c.OnStart(); }
            catch (Exception e) { Log.Error($"{c.GetType().Name}.start on \"{c.Entity.Name}\" failed: {e}"); }
        }

        Events.Process();

        for (var i = 0; i < frameList.Count; i++)
        {
            var c = frameList[i];
            if (c.Entity.IsDestroyPending || !c.Enabled || !c.Entity.ActiveInHierarchy) continue;
            try { c.OnFrame(); }
            catch (Exception e) { Log.Error($"{c.GetType().Name}.frame on \"{c.Entity.Name}\" failed: {e}"); }
        }

        Scheduler.Advance();

        var dt = Time.Delta;
        for (var i = 0; i < frameList.Count; i++)
        {
            var c = frameList[i];
            if (c.Entity.IsDestroyPending || !c.Entity.ActiveInHierarchy) continue;
            if (c is Animation a) a.Advance(dt);
            else if (c is AnimationController ac) ac.Drive?.Invoke(ac);
        }

        Contacts.Step(deliverContact);
        Audio.Update();
        EndFrame();
    }

    Action<Collider, Collider>? deliverContactCache;
    Action<Collider, Collider> deliverContact => deliverContactCache ??= DeliverContact;

    void DeliverContact(Collider a, Collider b)
    {
        Tell(a.Entity, b.Entity);
        Tell(b.Entity, a.Entity);
    }

    void Tell(Entity to, Entity other)
    {
        // An entity that asked to be destroyed takes no further part, not even in this frame's other contacts.
        if (to.IsDestroyPending) return;
        var comps = to.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || !c.Created) continue;
            try { c.OnContactBegin(other); }
            catch (Exception e) { Log.Error($"{c.GetType().Name}.contact on \"{to.Name}\" failed: {e}"); }
        }
    }

    void Gather(Entity e)
    {
        if (!e.ActiveSelf || e.IsDestroyPending) return;
        var comps = e.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Created && c.Enabled) frameList.Add(c);
        }
        var kids = e.Children;
        for (var i = 0; i < kids.Count; i++) Gather(kids[i]);
    }

    void EndFrame()
    {
        // Destroys first: a copy that destroyed itself while the screen came up is gone before it runs.
        DestroyPending();
        if (pendingScreen is { } next)
        {
            pendingScreen = null;
            SwapScreen(next);
            DestroyPending();
        }
    }

    void DestroyPending()
    {
        while (pendingDestroy.Count > 0)
        {
            var e = pendingDestroy[^1];
            pendingDestroy.RemoveAt(pendingDestroy.Count - 1);
            DestroyNow(e);
        }
    }

    /// <summary>The interface in drawing order (see <see cref="EventSystem.UiNodes"/>).</summary>
    public IReadOnlyList<UiNode> UiNodes() => Events.UiNodes();

    /// <summary>Destroys everything (the end of the application or of a test).</summary>
    public void Shutdown()
    {
        for (var i = roots.Count - 1; i >= 0; i--) DestroyNow(roots[i]);
        pendingDestroy.Clear();
    }
}
