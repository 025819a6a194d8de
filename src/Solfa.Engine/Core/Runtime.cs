using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Solfa.Engine.UI;

namespace Solfa.Engine;

/// <summary>What a runtime is made with; hosts fill in their backends.</summary>
public sealed class RuntimeOptions
{
    public string ResourceRoot { get; set; } = Resources.DefaultRoot();
    public Preferences? Preferences { get; set; }
    public DebugLog? Log { get; set; }
    public IAudioBackend? Audio { get; set; }
    public IPictureLoader? Pictures { get; set; }
    public int? RandomSeed { get; set; }
    public Language? Language { get; set; }
}

/// <summary>
/// The engine: the live entities of the current screen and those kept across screens, and the
/// frame loop that drives them. Everything runs on the thread that calls <see cref="Step"/>.
/// <para>One frame: posted work; first-active steps; pointer and keys to the interface; per-frame
/// steps; routines; animations; trigger contacts; end of frame: destroys, then a screen swap if
/// one was asked for.</para>
/// </summary>
public sealed class Runtime
{
    readonly List<Entity> roots = new(64);
    readonly List<Component> frameList = new(1024);
    readonly List<Entity> pendingDestroy = new(32);
    readonly List<UiNode> uiNodes = new(512);
    readonly List<Entity> canvasList = new(16);
    readonly Stack<(float Alpha, bool Interactable, bool Blocks, bool Disabled)> groupStack = new();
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
        Localization = new Localization(options.Language);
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

    static readonly ConcurrentDictionary<Type, FieldInfo[]> LinkFields = new();

    /// <summary>A copy of a template or entity at a world position, created at once (its first-active step comes next frame).</summary>
    public Entity Instantiate(Entity original, Vector3 position)
    {
        var copy = Copy(original);
        copy.Transform.LocalPosition = position;
        Attach(copy);
        CreateTree(copy);
        return copy;
    }

    /// <summary>A copy under a parent; with <paramref name="keepWorldPosition"/> it keeps the original's world position.</summary>
    public Entity Instantiate(Entity original, Entity parent, bool keepWorldPosition = true)
    {
        var world = original.Transform.Position;
        var copy = Copy(original);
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

    static Entity Copy(Entity original)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(original, map);
        object? Remap(object? o) => o != null && map.TryGetValue(o, out var n) ? n : o;
        foreach (var (from, to) in map)
        {
            if (to is not Component c) continue;
            foreach (var f in LinkFields.GetOrAdd(c.GetType(), FindLinkFields))
            {
                var v = f.GetValue(c);
                if (v is IRemappable r) f.SetValue(c, r.CopyWith(Remap));
                else if (v != null && map.TryGetValue(v, out var n)) f.SetValue(c, n);
            }
            c.OnCopied();
        }
        return copy;
    }

    static Entity CopyTree(Entity e, Dictionary<object, object> map)
    {
        var n = new Entity(e.Name) { Tag = e.Tag, Layer = e.Layer };
        map[e] = n;
        if (!e.ActiveSelf) n.SetActive(false);
        n.Transform.LocalPosition = e.Transform.LocalPosition;
        n.Transform.LocalRotation = e.Transform.LocalRotation;
        n.Transform.LocalScale = e.Transform.LocalScale;
        foreach (var c in e.Components)
        {
            var cc = (Component)MemberwiseCloneOf(c);
            cc.Entity = null!;
            cc.Created = false;
            cc.Started = false;
            cc.Routines = null;
            map[c] = cc;
            n.Add(cc);
        }
        foreach (var k in e.Children) n.AddChild(CopyTree(k, map));
        return n;
    }

    static readonly MethodInfo CloneMethod = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    static object MemberwiseCloneOf(object o) => CloneMethod.Invoke(o, null)!;

    static FieldInfo[] FindLinkFields(Type t)
    {
        var list = new List<FieldInfo>();
        for (var type = t; type != null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = f.FieldType;
                if (typeof(Entity).IsAssignableFrom(ft) || typeof(Component).IsAssignableFrom(ft) || typeof(IRemappable).IsAssignableFrom(ft) || ft == typeof(object))
                    list.Add(f);
            }
        }
        return [.. list];
    }

    // ---------------------------------------------------------------- lookup (never cached)

    /// <summary>The first active entity with the tag.</summary>
    public Entity? FindWithTag(string tag)
    {
        for (var i = 0; i < roots.Count; i++)
        {
            var found = FindTagIn(roots[i], tag);
            if (found != null) return found;
        }
        return null;
    }

    static Entity? FindTagIn(Entity e, string tag)
    {
        if (!e.ActiveSelf || e.IsDestroyPending) return null;
        if (e.Tag == tag) return e;
        var kids = e.Children;
        for (var i = 0; i < kids.Count; i++)
        {
            var f = FindTagIn(kids[i], tag);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>
    /// An active entity by name; with "a/b/c", an active entity named a, then down through
    /// children named b and c, hidden children included.
    /// </summary>
    public Entity? Find(string nameOrPath)
    {
        var slash = nameOrPath.IndexOf('/', StringComparison.Ordinal);
        var first = slash < 0 ? nameOrPath : nameOrPath[..slash];
        for (var i = 0; i < roots.Count; i++)
        {
            var e = FindNameIn(roots[i], first);
            if (e == null) continue;
            if (slash < 0) return e;
            var d = e.Descendant(nameOrPath[(slash + 1)..]);
            if (d != null) return d;
        }
        return null;
    }

    static Entity? FindNameIn(Entity e, string name)
    {
        if (!e.ActiveSelf || e.IsDestroyPending) return null;
        if (e.Name == name) return e;
        var kids = e.Children;
        for (var i = 0; i < kids.Count; i++)
        {
            var f = FindNameIn(kids[i], name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Like <see cref="Find"/> but also through hidden entities (tests and tools).</summary>
    public Entity? FindAny(string nameOrPath)
    {
        var slash = nameOrPath.IndexOf('/', StringComparison.Ordinal);
        var first = slash < 0 ? nameOrPath : nameOrPath[..slash];
        Entity? found = null;
        foreach (var r in roots)
        {
            r.Walk(e =>
            {
                if (found != null || e.IsDestroyPending || e.Name != first) return;
                var d = slash < 0 ? e : e.Descendant(nameOrPath[(slash + 1)..]);
                if (d != null) found = d;
            });
            if (found != null) break;
        }
        return found;
    }

    /// <summary>Calls <paramref name="visit"/> for every component of the class on live entities, hidden ones included.</summary>
    public void ForEachComponent<T>(Action<T> visit) where T : class
    {
        var list = new List<T>();
        foreach (var r in roots) Collect(r, list);
        foreach (var c in list) visit(c);
    }

    static void Collect<T>(Entity e, List<T> into) where T : class
    {
        if (e.IsDestroyPending) return;
        foreach (var c in e.Components) if (c is T t) into.Add(t);
        foreach (var k in e.Children) Collect(k, into);
    }

    /// <summary>The buttons of an entity and of its active descendants.</summary>
    public static List<Button> ButtonsOf(Entity e)
    {
        var list = new List<Button>();
        void Walk(Entity x)
        {
            foreach (var c in x.Components) if (c is Button b) list.Add(b);
            foreach (var k in x.Children) if (k.ActiveSelf) Walk(k);
        }
        Walk(e);
        return list;
    }

    /// <summary>The design point at the centre of an entity: its interface rectangle, else its trigger shape or position seen through the camera.</summary>
    public Vector2? ScreenPointOf(Entity e)
    {
        if (e.Get<UiRect>() is { } r) return r.Center;
        var cam = MainCamera();
        if (cam == null) return null;
        var c = e.Get<Collider>();
        var world = c != null ? c.Center : new Vector2(e.Transform.Position.X, e.Transform.Position.Y);
        return cam.WorldToScreen(new Vector3(world, 0));
    }

    /// <summary>The camera of the screen: the active "Main Camera", else any active camera.</summary>
    public Camera? MainCamera()
    {
        var e = Find("Main Camera");
        if (e?.Get<Camera>() is { } c) return c;
        for (var i = 0; i < roots.Count; i++)
            if (roots[i].ActiveSelf && roots[i].Get<Camera>() is { } any) return any;
        return null;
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
        while (pendingDestroy.Count > 0)
        {
            var e = pendingDestroy[^1];
            pendingDestroy.RemoveAt(pendingDestroy.Count - 1);
            DestroyNow(e);
        }
        if (pendingScreen is { } next)
        {
            pendingScreen = null;
            SwapScreen(next);
            while (pendingDestroy.Count > 0)
            {
                var e = pendingDestroy[^1];
                pendingDestroy.RemoveAt(pendingDestroy.Count - 1);
                DestroyNow(e);
            }
        }
    }

    /// <summary>Taps the world entity whose trigger shape lies under the design point.</summary>
    internal void TapWorld(Vector2 design)
    {
        var cam = MainCamera();
        if (cam == null) return;
        var world = cam.ScreenToWorld(design);
        Collider? best = null;
        foreach (var r in roots) FindTapped(r, world, ref best);
        if (best != null) TellTapped(best.Entity);
    }

    /// <summary>Tells every component of the entity that it was tapped.</summary>
    internal void TellTapped(Entity tapped)
    {
        var comps = tapped.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (!comps[i].Enabled || !comps[i].Created) continue;
            try { comps[i].OnTapped(); }
            catch (Exception e) { Log.Error($"{comps[i].GetType().Name}.tapped failed: {e}"); }
        }
    }

    static void FindTapped(Entity e, Vector2 world, ref Collider? best)
    {
        if (!e.ActiveSelf || e.IsDestroyPending) return;
        if (e.Get<Collider>() is { Enabled: true } c && c.Contains(world))
        {
            // The one drawn in front wins: nearer (smaller z).
            if (best == null || e.Transform.Position.Z <= best.Entity.Transform.Position.Z) best = c;
        }
        foreach (var k in e.Children) FindTapped(k, world, ref best);
    }

    // ---------------------------------------------------------------- the interface in drawing order

    /// <summary>
    /// Every active interface entity in drawing order (canvases back to front, parents before
    /// children), computed once per frame and shared by drawing and pointer hit-testing.
    /// </summary>
    public IReadOnlyList<UiNode> UiNodes()
    {
        uiNodes.Clear();
        canvasList.Clear();
        for (var i = 0; i < roots.Count; i++) FindCanvases(roots[i]);
        // Back to front: greater z first; then by sort order.
        for (var i = 1; i < canvasList.Count; i++)
        {
            var x = canvasList[i];
            var j = i - 1;
            while (j >= 0 && Behind(x, canvasList[j])) { canvasList[j + 1] = canvasList[j]; j--; }
            canvasList[j + 1] = x;
        }
        foreach (var canvas in canvasList)
        {
            groupStack.Clear();
            groupStack.Push((1f, true, true, false));
            AddUi(canvas);
        }
        return uiNodes;
    }

    static bool Behind(Entity x, Entity y)
    {
        var zx = x.Transform.Position.Z;
        var zy = y.Transform.Position.Z;
        if (zx != zy) return zx > zy;
        return x.Require<Canvas>().SortOrder < y.Require<Canvas>().SortOrder;
    }

    void FindCanvases(Entity e)
    {
        if (!e.ActiveSelf || e.IsDestroyPending) return;
        if (e.Get<Canvas>() is { Enabled: true }) { canvasList.Add(e); return; }
        var kids = e.Children;
        for (var i = 0; i < kids.Count; i++) FindCanvases(kids[i]);
    }

    void AddUi(Entity e)
    {
        if (!e.ActiveSelf || e.IsDestroyPending) return;
        var (alpha, interactable, blocks, disabled) = groupStack.Peek();
        var pushed = false;
        var group = e.Get<CanvasGroup>() is { Enabled: true } g ? g : null;
        // A control that cannot be pressed looks so, with everything drawn on it (its label, its icon).
        var off = e.Get<Selectable>() is { Interactable: false };
        if (group != null || (off && !disabled))
        {
            if (group != null)
            {
                alpha *= group.Alpha;
                interactable &= group.Interactable;
                blocks &= group.BlocksRaycasts;
            }
            disabled |= off || !interactable;
            groupStack.Push((alpha, interactable, blocks, disabled));
            pushed = true;
        }
        if (e.Get<UiRect>() != null) uiNodes.Add(new UiNode(e, alpha, interactable, blocks, disabled || off));
        var kids = e.Children;
        for (var i = 0; i < kids.Count; i++) AddUi(kids[i]);
        if (pushed) groupStack.Pop();
    }

    /// <summary>Destroys everything (the end of the application or of a test).</summary>
    public void Shutdown()
    {
        for (var i = roots.Count - 1; i >= 0; i--) DestroyNow(roots[i]);
        pendingDestroy.Clear();
    }
}
