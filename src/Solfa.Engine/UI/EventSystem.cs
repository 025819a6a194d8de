using System.Numerics;

namespace Solfa.Engine.UI;

/// <summary>One entity of the interface in drawing order, with what its canvas groups say.</summary>
/// <summary>An interface entity as drawn and hit-tested this frame; Disabled: it is, or lies on, a control that cannot be pressed.</summary>
public readonly record struct UiNode(Entity Entity, float Alpha, bool Interactable, bool BlocksPointer, bool Disabled = false);

/// <summary>
/// Routes the pointer and the keyboard to the interface: the topmost control under the pointer
/// is pressed, a release over the same control clicks it, the last pressed control is the
/// selected object, and a focused input field takes the typing. A press that no control or
/// picture takes goes to the world: the entity whose trigger shape lies under it is tapped.
/// <para>The keyboard: Tab and Shift+Tab go to the next and previous control in layout order,
/// the arrow keys to the nearest control that way, Enter and Space press the selected control, a
/// control's shortcut key presses it; an open panel (<see cref="FocusScope"/>) holds all of these
/// among its own controls, and Escape presses its cancel button. Escape that closes nothing is
/// left to the screen (the back key).</para>
/// </summary>
public sealed partial class EventSystem
{
    /// <summary>How long a control pressed from the keyboard looks pressed, in real seconds.</summary>
    const double KeyPressLook = 0.12;

    readonly Runtime runtime;
    readonly List<Selectable> focusables = new(64);
    readonly List<(FocusScope Scope, Entity? Before)> openScopes = new(4);
    readonly List<FocusScope> scopes = new(16);
    Selectable? pressed;
    Selectable? keyPressed;
    double keyPressedUntil;

    internal EventSystem(Runtime runtime) => this.runtime = runtime;

    /// <summary>The control last pressed or moved to with the keyboard: the focused control.</summary>
    public Entity? Selected { get; private set; }

    /// <summary>The keyboard moved or pressed the focus since the pointer was last pressed: the window draws the focus ring.</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>The selected control while the keyboard can reach it (shown, focusable, in the open panel).</summary>
    public Selectable? FocusedControl
    {
        get
        {
            var sel = Selected?.Get<Selectable>();
            return sel != null && CanFocus(sel) && Inside(sel.Entity, TopScope) ? sel : null;
        }
    }

    /// <summary>The open panel that holds the keyboard; null when none is open.</summary>
    public FocusScope? TopScope { get; private set; }

    public InputField? Focused { get; private set; }

    public Dropdown? OpenDropdown { get; internal set; }

    public void Focus(InputField? field)
    {
        Focused = field;
        if (field != null) { field.Caret = field.Text.Length; Selected = field.Entity; }
    }

    /// <summary>Makes <paramref name="control"/> the focused control; an input field also takes the typing.</summary>
    public void Select(Selectable? control)
    {
        Selected = control?.Entity;
        if (control is InputField f) Focus(f);
        else Focused = null;
    }

    internal void Reset()
    {
        pressed = null;
        keyPressed = null;
        Selected = null;
        Focused = null;
        OpenDropdown = null;
        TopScope = null;
        openScopes.Clear();
    }

    internal void Process()
    {
        var input = runtime.Input;
        if (OpenDropdown is { } dd && (!dd.Entity.ActiveInHierarchy || dd.Entity.IsDestroyed)) { dd.IsOpen = false; OpenDropdown = null; }
        if (Focused is { } f && (!f.Entity.ActiveInHierarchy || f.Entity.IsDestroyed)) Focused = null;
        if (keyPressed != null && runtime.Time.RealNow >= keyPressedUntil)
        {
            if (keyPressed != pressed) keyPressed.IsPressed = false;
            keyPressed = null;
        }

        if (input.PointerPressed)
        {
            FocusVisible = false;
            Press(input.Pointer);
        }
        if (input.PointerReleased) Release(input.Pointer);
        FollowPanels();
        Keyboard(input);
    }

    void Press(Vector2 p)
    {
        if (OpenDropdown is { } dd)
        {
            for (var row = 0; row < Math.Min(Dropdown.VisibleRows, dd.Options.Count - dd.Scroll); row++)
            {
                var r = dd.RowRect(row);
                if (p.X >= r.X && p.X <= r.X + r.W && p.Y >= r.Y && p.Y <= r.Y + r.H)
                {
                    dd.IsOpen = false;
                    OpenDropdown = null;
                    dd.Value = dd.Scroll + row;
                    return;
                }
            }
            dd.IsOpen = false;
            OpenDropdown = null;
            if (dd.Entity.Require<UiRect>().Contains(p)) return;
        }

        var hit = HitTest(p, out var blocked);
        if (hit != null)
        {
            pressed = hit;
            hit.IsPressed = true;
            Selected = hit.Entity;
            if (hit is not InputField) Focused = null;
            hit.PointerDown(p);
            return;
        }
        Focused = null;
        if (!blocked) TapWorld(p);
    }

    void Release(Vector2 p)
    {
        var was = pressed;
        pressed = null;
        if (was == null) return;
        was.IsPressed = false;
        if (was is Joystick) return;
        var hit = HitTest(p, out _);
        if (hit == was && was.Interactable && was.Entity.ActiveInHierarchy) was.Click();
    }

    // ---------------------------------------------------------------- panels that hold the keyboard

    /// <summary>
    /// Follows the panels that opened and closed since the last frame: an opened one takes the
    /// focus, a closed one gives it back to where it was before.
    /// </summary>
    void FollowPanels()
    {
        TopScope = FindTopScope();
        // A panel that closes onto another still open hands on where the focus goes back to.
        Entity? handedOn = null;
        for (var i = openScopes.Count - 1; i >= 0; i--)
        {
            var (scope, before) = openScopes[i];
            if (IsOpen(scope)) continue;
            openScopes.RemoveAt(i);
            var back = before?.Get<Selectable>();
            if (back != null && CanFocus(back) && Inside(back.Entity, TopScope)) Select(back);
            else
            {
                handedOn ??= before;
                if (Selected != null && !Inside(Selected, TopScope)) Select(null);
            }
        }
        if (TopScope is not { } top || Contains(top)) return;
        openScopes.Add((top, handedOn ?? Selected));
        var initial = top.Initial is { } i0 && CanFocus(i0) && Inside(i0.Entity, top) ? i0 : null;
        if (initial == null)
        {
            Collect(top);
            initial = focusables.Count > 0 ? focusables[0] : null;
        }
        Select(initial);
    }

    bool Contains(FocusScope scope)
    {
        for (var i = 0; i < openScopes.Count; i++)
            if (openScopes[i].Scope == scope) return true;
        return false;
    }

    static bool IsOpen(FocusScope scope) => scope.Enabled && !scope.Entity.IsDestroyed && scope.Entity.ActiveInHierarchy;

    internal void Register(FocusScope scope) => scopes.Add(scope);

    internal void Unregister(FocusScope scope) => scopes.Remove(scope);

    FocusScope? FindTopScope()
    {
        // Most frames no panel is open, or one: no walk over the interface is needed.
        FocusScope? open = null;
        var count = 0;
        for (var i = 0; i < scopes.Count; i++)
        {
            if (!IsOpen(scopes[i])) continue;
            open = scopes[i];
            count++;
        }
        if (count <= 1) return open;
        var nodes = UiNodes();
        for (var i = nodes.Count - 1; i >= 0; i--)
            if (nodes[i].Entity.Get<FocusScope>() is { Enabled: true } scope) return scope;
        return null;
    }

    static bool Inside(Entity e, FocusScope? scope)
    {
        if (scope == null) return true;
        for (var a = e; a != null; a = a.Parent)
            if (a == scope.Entity) return true;
        return false;
    }

    static bool CanFocus(Selectable s) =>
        s.Focusable && s.Enabled && s.Interactable && !s.Entity.IsDestroyed && !s.Entity.IsDestroyPending && s.Entity.ActiveInHierarchy && GroupsAllow(s.Entity);

    static bool GroupsAllow(Entity e)
    {
        for (var a = e; a != null; a = a.Parent)
            if (a.Get<CanvasGroup>() is { Enabled: true, Interactable: false }) return false;
        return true;
    }

    /// <summary>The focusable controls of the open panel (of the screen when none is open), in layout order.</summary>
    void Collect(FocusScope? scope)
    {
        focusables.Clear();
        var nodes = UiNodes();
        for (var i = 0; i < nodes.Count; i++)
        {
            var node = nodes[i];
            if (!node.Interactable) continue;
            if (node.Entity.Get<Selectable>() is not { } s || !s.Focusable || !s.Enabled || !s.Interactable) continue;
            if (Inside(node.Entity, scope)) focusables.Add(s);
        }
    }

    // ---------------------------------------------------------------- keys

    void Keyboard(Input input)
    {
        if (OpenDropdown is { } dd)
        {
            if (input.Wheel < 0) dd.Scroll = Math.Min(dd.Scroll + 1, Math.Max(0, dd.Options.Count - Dropdown.VisibleRows));
            if (input.Wheel > 0) dd.Scroll = Math.Max(dd.Scroll - 1, 0);
            if (input.WasPressed(Key.Down)) dd.MoveHighlight(1);
            if (input.WasPressed(Key.Up)) dd.MoveHighlight(-1);
            if (input.WasPressed(Key.Enter) || input.WasPressed(Key.Space))
            {
                dd.IsOpen = false;
                OpenDropdown = null;
                dd.Value = dd.Highlight;
            }
            else if (input.WasPressed(Key.Escape) || input.WasPressed(Key.Tab))
            {
                dd.IsOpen = false;
                OpenDropdown = null;
            }
            else if (!input.AnyPressed) return;
            // The open list takes every key: nothing behind it moves.
            FocusVisible = true;
            ConsumeNavigation(input);
            return;
        }

        if (input.WasPressed(Key.Escape) && TopScope?.Cancel is { } cancel && CanFocus(cancel))
        {
            input.Consume(Key.Escape);
            Activate(cancel);
            return;
        }

        if (input.WasPressed(Key.Tab))
        {
            input.Consume(Key.Tab);
            FocusVisible = true;
            Step(input.Shift ? -1 : 1);
            return;
        }

        if (Focused is { } field)
        {
            if (input.WasPressed(Key.Enter))
            {
                input.Consume(Key.Enter);
                field.OnSubmit.Invoke(runtime.Log);
                return;
            }
            // Left and right move the caret; up and down leave the field.
            if (input.WasPressed(Key.Up) || input.WasPressed(Key.Down))
            {
                FocusVisible = true;
                Toward(input.WasPressed(Key.Up) ? new Vector2(0, -1) : new Vector2(0, 1));
                return;
            }
            if (field.Interactable) field.HandleKeys(input);
            return;
        }

        if (!input.AnyPressed) return;
        if (input.WasPressed(Key.Left)) Arrow(new Vector2(-1, 0));
        if (input.WasPressed(Key.Right)) Arrow(new Vector2(1, 0));
        if (input.WasPressed(Key.Up)) Arrow(new Vector2(0, -1));
        if (input.WasPressed(Key.Down)) Arrow(new Vector2(0, 1));

        if ((input.WasPressed(Key.Enter) || input.WasPressed(Key.Space)) && FocusedControl is { } focused)
        {
            input.Consume(Key.Enter);
            input.Consume(Key.Space);
            FocusVisible = true;
            Activate(focused);
            return;
        }
        Shortcuts(input);
    }

    static void ConsumeNavigation(Input input)
    {
        input.Consume(Key.Up);
        input.Consume(Key.Down);
        input.Consume(Key.Enter);
        input.Consume(Key.Space);
        input.Consume(Key.Escape);
        input.Consume(Key.Tab);
    }

    void Arrow(Vector2 direction)
    {
        // Keys held to steer (a round with no controls on screen) move no focus and show no ring.
        Collect(TopScope);
        if (focusables.Count == 0) return;
        FocusVisible = true;
        Toward(direction);
    }

    void Shortcuts(Input input)
    {
        Collect(TopScope);
        for (var i = 0; i < focusables.Count; i++)
        {
            var s = focusables[i];
            if (s.Shortcut == Key.None || !input.WasPressed(s.Shortcut)) continue;
            input.Consume(s.Shortcut);
            Activate(s);
            return;
        }
    }

    /// <summary>Presses a control from the keyboard: a click, a toggle, an opened list, a field that takes the typing.</summary>
    void Activate(Selectable control)
    {
        if (control is InputField field)
        {
            Focus(field);
            return;
        }
        if (keyPressed != null && keyPressed != pressed) keyPressed.IsPressed = false;
        keyPressed = control;
        keyPressedUntil = runtime.Time.RealNow + KeyPressLook;
        control.IsPressed = true;
        control.Click();
    }

    /// <summary>Tab: the next (or previous) control in layout order, round the end.</summary>
    void Step(int by)
    {
        Collect(TopScope);
        if (focusables.Count == 0) return;
        var current = FocusedControl;
        var at = current != null ? focusables.IndexOf(current) : -1;
        Selectable next;
        if (at < 0) next = by > 0 ? focusables[0] : focusables[^1];
        else if (by > 0 && current is InputField { Next: { } linked } && CanFocus(linked) && Inside(linked.Entity, TopScope)) next = linked;
        else next = focusables[(at + by + focusables.Count) % focusables.Count];
        Select(next);
    }

    /// <summary>
    /// An arrow key: the nearest control that way. Controls in line with the focused one (their
    /// rectangles overlap across the way of travel) come first, so a grid is walked row by row
    /// and column by column; with none in line, the nearest one off the line.
    /// </summary>
    void Toward(Vector2 direction)
    {
        Collect(TopScope);
        if (focusables.Count == 0) return;
        if (FocusedControl is not { } from)
        {
            Select(focusables[0]);
            return;
        }
        var a = from.Entity.Require<UiRect>().ScreenRect;
        Selectable? best = null;
        var bestInLine = false;
        var bestScore = float.MaxValue;
        for (var i = 0; i < focusables.Count; i++)
        {
            var c = focusables[i];
            if (c == from) continue;
            var b = c.Entity.Require<UiRect>().ScreenRect;
            if (!Ahead(a, b, direction, out var gap, out var inLine, out var off)) continue;
            var score = inLine ? gap + off * 0.01f : gap + off * 2;
            if ((inLine && !bestInLine) || (inLine == bestInLine && score < bestScore))
            {
                best = c;
                bestInLine = inLine;
                bestScore = score;
            }
        }
        if (best != null) Select(best);
    }

    /// <summary>
    /// Whether rectangle <paramref name="b"/> lies ahead of <paramref name="a"/> in the direction; the gap
    /// between them that way, whether they overlap across it, and how far apart their centres are across it.
    /// </summary>
    static bool Ahead((float X, float Y, float W, float H) a, (float X, float Y, float W, float H) b, Vector2 direction,
        out float gap, out bool inLine, out float off)
    {
        var horizontal = direction.Y == 0;
        // Along the way of travel (positive ahead) and across it.
        float aStart = horizontal ? a.X : a.Y, aEnd = horizontal ? a.X + a.W : a.Y + a.H;
        float bStart = horizontal ? b.X : b.Y, bEnd = horizontal ? b.X + b.W : b.Y + b.H;
        float aAcross0 = horizontal ? a.Y : a.X, aAcross1 = horizontal ? a.Y + a.H : a.X + a.W;
        float bAcross0 = horizontal ? b.Y : b.X, bAcross1 = horizontal ? b.Y + b.H : b.X + b.W;
        var sign = horizontal ? direction.X : direction.Y;
        var aCentre = (aStart + aEnd) / 2;
        var bCentre = (bStart + bEnd) / 2;
        gap = 0;
        inLine = false;
        off = 0;
        if (sign > 0 ? bCentre <= aCentre + 1 || bEnd <= aEnd : bCentre >= aCentre - 1 || bStart >= aStart) return false;
        gap = MathF.Max(0, sign > 0 ? bStart - aEnd : aStart - bEnd);
        inLine = MathF.Min(aAcross1, bAcross1) - MathF.Max(aAcross0, bAcross0) > 0;
        off = MathF.Abs((bAcross0 + bAcross1) / 2 - (aAcross0 + aAcross1) / 2);
        return true;
    }

    /// <summary>
    /// A key that stands for a control presses it as a tap on its centre would: the control is
    /// selected and clicked only when it is what the pointer would reach there, shown,
    /// interactable and not covered. False when the press went nowhere.
    /// </summary>
    public bool ClickByKey(Selectable control)
    {
        if (!control.Entity.ActiveInHierarchy || control.Entity.Get<UiRect>() is not { } rect) return false;
        if (HitTest(rect.Center, out _) != control) return false;
        Selected = control.Entity;
        if (control is not InputField) Focused = null;
        control.Click();
        return true;
    }

    /// <summary>The topmost interactable control under the point; <paramref name="blocked"/> when a picture or a disabled control took it.</summary>
    public Selectable? HitTest(Vector2 p, out bool blocked)
    {
        blocked = false;
        var nodes = UiNodes();
        for (var i = nodes.Count - 1; i >= 0; i--)
        {
            var node = nodes[i];
            if (!node.BlocksPointer) continue;
            var e = node.Entity;
            var rect = e.Get<UiRect>();
            if (rect == null || !rect.Contains(p)) continue;
            var sel = e.Get<Selectable>();
            if (sel == null && e.Get<Image>() is not { RaycastTarget: true, Enabled: true }) continue;
            // The press belongs to the nearest control at or above what was hit.
            for (var a = e; a != null && sel == null; a = a.Parent) sel = a.Get<Selectable>();
            blocked = true;
            if (sel == null || !sel.Enabled || !sel.Interactable || !node.Interactable) return null;
            return sel;
        }
        return null;
    }
}
