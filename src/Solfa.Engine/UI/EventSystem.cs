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
/// </summary>
public sealed class EventSystem
{
    readonly Runtime runtime;
    Selectable? pressed;

    internal EventSystem(Runtime runtime) => this.runtime = runtime;

    /// <summary>The control last pressed.</summary>
    public Entity? Selected { get; private set; }

    public InputField? Focused { get; private set; }

    public Dropdown? OpenDropdown { get; internal set; }

    public void Focus(InputField? field)
    {
        Focused = field;
        if (field != null) { field.Caret = field.Text.Length; Selected = field.Entity; }
    }

    internal void Reset()
    {
        pressed = null;
        Selected = null;
        Focused = null;
        OpenDropdown = null;
    }

    internal void Process()
    {
        var input = runtime.Input;
        if (OpenDropdown is { } dd && (!dd.Entity.ActiveInHierarchy || dd.Entity.IsDestroyed)) { dd.IsOpen = false; OpenDropdown = null; }
        if (Focused is { } f && (!f.Entity.ActiveInHierarchy || f.Entity.IsDestroyed)) Focused = null;

        if (input.PointerPressed) Press(input.Pointer);
        if (input.PointerReleased) Release(input.Pointer);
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
        if (!blocked) runtime.TapWorld(p);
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

    void Keyboard(Input input)
    {
        if (OpenDropdown is { } dd)
        {
            if (input.WasPressed(Key.Down) || input.Wheel < 0) dd.Scroll = Math.Min(dd.Scroll + 1, Math.Max(0, dd.Options.Count - Dropdown.VisibleRows));
            if (input.WasPressed(Key.Up) || input.Wheel > 0) dd.Scroll = Math.Max(dd.Scroll - 1, 0);
        }
        if (Focused is not { } field) return;
        if (input.WasPressed(Key.Tab))
        {
            Focus(NextField(field, input.Shift));
            return;
        }
        if (input.WasPressed(Key.Enter))
        {
            field.OnSubmit.Invoke(runtime.Log);
            return;
        }
        if (field.Interactable) field.HandleKeys(input);
    }

    InputField? NextField(InputField from, bool backwards)
    {
        if (!backwards && from.Next is { } n && n.Entity.ActiveInHierarchy) return n;
        var fields = runtime.UiFields();
        var i = fields.IndexOf(from);
        if (i < 0 || fields.Count == 0) return from;
        return fields[(i + (backwards ? fields.Count - 1 : 1)) % fields.Count];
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
        var nodes = runtime.UiNodes();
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
