using System.Numerics;

namespace Solfa.Engine.UI;

/// <summary>
/// The rectangle of a user-interface entity, in design pixels from the top-left corner of its
/// parent's rectangle (of the design frame for a canvas child).
/// </summary>
public sealed class UiRect : Component
{
    public float X { get; set; }
    public float Y { get; set; }
    public float Width { get; set; }
    public float Height { get; set; }

    public UiRect() { }

    public UiRect(float x, float y, float width, float height)
    {
        X = x; Y = y; Width = width; Height = height;
    }

    /// <summary>The rectangle in design pixels, walking up the parents.</summary>
    public (float X, float Y, float W, float H) ScreenRect
    {
        get
        {
            float x = X, y = Y;
            for (var p = Entity.Parent; p != null; p = p.Parent)
            {
                if (p.Get<UiRect>() is { } r) { x += r.X; y += r.Y; }
            }
            return (x, y, Width, Height);
        }
    }

    public bool Contains(Vector2 p)
    {
        var r = ScreenRect;
        return p.X >= r.X && p.X <= r.X + r.W && p.Y >= r.Y && p.Y <= r.Y + r.H;
    }

    public Vector2 Center
    {
        get
        {
            var r = ScreenRect;
            return new Vector2(r.X + r.W / 2, r.Y + r.H / 2);
        }
    }
}

/// <summary>
/// The root of a user interface. Canvases are drawn after the world, back to front by the z of
/// their position: z = −60 is drawn in front of z = 0.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>The camera the canvas is drawn through; null draws in screen space. Drawing is the same either way.</summary>
    public Camera? Camera { get; set; }

    /// <summary>Breaks ties between canvases at the same z; greater is in front.</summary>
    public int SortOrder { get; set; }
}

/// <summary>Fades and locks a whole subtree of the interface.</summary>
public sealed class CanvasGroup : Component
{
    float alpha = 1f;

    /// <summary>Multiplies the alpha of everything under it; kept within 0 to 1.</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}

public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

public enum FontStyle { Regular, Bold }

/// <summary>A text on the interface. Setting the value it already holds costs nothing.</summary>
public sealed class Text : Component
{
    string value = "";

    public Text() { }

    public Text(string value, float size = 28, TextAlign align = TextAlign.Center)
    {
        this.value = value;
        Size = size;
        Align = align;
    }

    public string Value
    {
        get => value;
        set
        {
            if (ReferenceEquals(this.value, value) || string.Equals(this.value, value, StringComparison.Ordinal)) return;
            this.value = value ?? "";
            Version++;
        }
    }

    /// <summary>Changes whenever the value does (drawing caches use it).</summary>
    public int Version { get; private set; }

    public float Size { get; set; } = 28;
    public Color Color { get; set; } = Color.Hex("#2b2d42");
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Wrap { get; set; } = true;

    /// <summary>Where a line too long for the rectangle is shortened with "…" (see <see cref="TextFit"/>).</summary>
    public TextOverflow Overflow { get; set; }

    public FontStyle Style { get; set; }

    /// <summary>An outline drawn behind the letters (readable over pictures); alpha 0 for none.</summary>
    public Color Outline { get; set; } = Color.Clear;

    public override string ToString() => value;
}

/// <summary>A picture or a plain coloured rectangle; by default it takes the pointer.</summary>
public sealed class Image : Component, IMaterial
{
    /// <summary>The material colour, multiplied with the tint; its alpha fades the image.</summary>
    public Color MaterialColor { get; set; } = Color.White;

    public Picture? Picture { get; set; }

    /// <summary>A resource path loaded into <see cref="Picture"/> when the image is created (layouts use it).</summary>
    public string? PicturePath { get; set; }

    protected internal override void OnCreated()
    {
        if (Picture == null && PicturePath != null) Picture = Runtime.Resources.Picture(PicturePath);
        if (DisabledPicture == null && DisabledPicturePath != null) DisabledPicture = Runtime.Resources.Picture(DisabledPicturePath);
    }

    public Color Tint { get; set; } = Color.White;

    /// <summary>With <see cref="PreserveAspect"/>: a colour that fills the rest of the rectangle around the picture.</summary>
    public Color Matte { get; set; } = Color.Clear;

    /// <summary>Draws the picture's borders unscaled and stretches its middle (panels, buttons).</summary>
    public bool Sliced { get; set; }

    /// <summary>Nine-slice borders in file pixels (left, top, right, bottom); unset uses the picture's own.</summary>
    public (int L, int T, int R, int B) Borders { get; set; }

    public bool PreserveAspect { get; set; }

    /// <summary>Corner radius in design pixels for a plain rectangle (no picture).</summary>
    public float Rounding { get; set; }

    /// <summary>Whether the image catches the pointer (so that what lies under it is not pressed).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Drawn instead, sliced by <see cref="DisabledBorders"/>, while the image's control cannot be pressed.</summary>
    public Picture? DisabledPicture { get; set; }

    /// <summary>A resource path loaded into <see cref="DisabledPicture"/> when the image is created.</summary>
    public string? DisabledPicturePath { get; set; }

    public (int L, int T, int R, int B) DisabledBorders { get; set; }

    /// <summary>How strongly what lies on a disabled control is drawn (text, icons, images without a disabled picture).</summary>
    public const float DisabledAlpha = 0.45f;
}

/// <summary>
/// Anything the pointer can press: buttons, toggles, dropdowns, input fields. The keyboard
/// reaches the focusable ones (Tab, arrows) and presses them (Enter, Space, a shortcut key).
/// </summary>
public abstract class Selectable : Component
{
    public bool Interactable { get; set; } = true;

    /// <summary>Whether Tab and the arrow keys stop on it.</summary>
    public virtual bool Focusable => true;

    /// <summary>A key that presses the control while it can be pressed and no panel is open over it; None for none.</summary>
    public Key Shortcut { get; set; }

    /// <summary>The pointer is pressed on it now (drawing shows it pressed).</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Pressed and released over the same control.</summary>
    protected internal abstract void Click();

    /// <summary>Pressed; a click may follow.</summary>
    protected internal virtual void PointerDown(Vector2 p) { }
}

public sealed class Button : Selectable
{
    public UiEvent OnClick { get; set; } = new();

    protected internal override void Click() => OnClick.Invoke(Runtime.Log);
}

/// <summary>Toggles in one group are exclusive: turning one on turns the others off.</summary>
public sealed class ToggleGroup : Component
{
    /// <summary>Whether the last toggle that is on may be turned off by a click.</summary>
    public bool AllowSwitchOff { get; set; }
}

public sealed class Toggle : Selectable
{
    bool isOn;

    public ToggleGroup? Group { get; set; }

    /// <summary>Shown while the toggle is on (a check mark, a highlight).</summary>
    public Entity? Checkmark { get; set; }

    public UiEvent<bool> OnValueChanged { get; set; } = new();

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the state without raising the event (layouts use it for the starting state).</summary>
    public void SetWithoutNotify(bool value) => Set(value, notify: false);

    void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        isOn = value;
        Checkmark?.SetActive(value);
        if (value && Group != null && Entity?.Runtime != null)
        {
            // Others of the group go off first, so that handlers see one toggle on.
            Runtime.ForEachComponent<Toggle>(t => { if (t != this && t.Group == Group && t.isOn) t.IsOn = false; });
        }
        if (notify && Entity?.Runtime != null) OnValueChanged.Invoke(value, Runtime.Log);
    }

    protected internal override void OnCreated() => Checkmark?.SetActive(isOn);

    protected internal override void Click()
    {
        if (isOn && Group is { AllowSwitchOff: false }) return;
        IsOn = !isOn;
    }
}

/// <summary>A list of options of which one is chosen; the list opens over everything when pressed.</summary>
public sealed class Dropdown : Selectable
{
    int value;

    public List<string> Options { get; set; } = [];

    /// <summary>The caption that shows the chosen option.</summary>
    public Text? Caption { get; set; }

    public UiEvent<Dropdown> OnValueChanged { get; set; } = new();

    public bool IsOpen { get; internal set; }

    /// <summary>The row the keyboard points at in the open list; Enter or Space chooses it.</summary>
    public int Highlight { get; internal set; }

    /// <summary>Moves the keyboard's row by <paramref name="by"/>, scrolling so that it stays in view.</summary>
    internal void MoveHighlight(int by)
    {
        if (Options.Count == 0) return;
        Highlight = Math.Clamp(Highlight + by, 0, Options.Count - 1);
        if (Highlight < Scroll) Scroll = Highlight;
        if (Highlight >= Scroll + VisibleRows) Scroll = Highlight - VisibleRows + 1;
    }

    /// <summary>The first option shown in the open list (scrolled by the wheel or the arrows).</summary>
    public int Scroll { get; set; }

    public const int VisibleRows = 6;

    public int Value
    {
        get => value;
        set
        {
            var v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
            if (v == this.value) { UpdateCaption(); return; }
            this.value = v;
            UpdateCaption();
            if (Entity?.Runtime != null) OnValueChanged.Invoke(this, Runtime.Log);
        }
    }

    public string SelectedText => Options.Count == 0 ? "" : Options[Math.Clamp(value, 0, Options.Count - 1)];

    /// <summary>Picks an option without raising the event (layouts use it for the starting choice).</summary>
    public void SetWithoutNotify(int index)
    {
        value = Options.Count == 0 ? 0 : Math.Clamp(index, 0, Options.Count - 1);
        UpdateCaption();
    }

    void UpdateCaption()
    {
        if (Caption != null) Caption.Value = SelectedText;
    }

    protected internal override void OnCreated() => UpdateCaption();

    protected internal override void OnCopied() => Options = [.. Options];

    protected internal override void Click()
    {
        IsOpen = !IsOpen;
        if (IsOpen)
        {
            Scroll = Math.Clamp(value - VisibleRows / 2, 0, Math.Max(0, Options.Count - VisibleRows));
            Highlight = value;
            Runtime.Events.OpenDropdown = this;
        }
    }

    /// <summary>The rectangle of row i of the open list, in design pixels (drawing and picking share it).</summary>
    public (float X, float Y, float W, float H) RowRect(int row)
    {
        var r = Entity.Require<UiRect>().ScreenRect;
        var below = r.Y + r.H + VisibleRows * r.H <= Screen.DesignHeight;
        var top = below ? r.Y + r.H : r.Y - Math.Min(VisibleRows, Options.Count) * r.H;
        return (r.X, top + row * r.H, r.W, r.H);
    }
}

public enum InputKind { Plain, Password, Email }

/// <summary>A one-line text field: click to focus, type, Backspace/Delete, arrows, Tab to the next field, Enter to submit, Ctrl+V to paste.</summary>
public sealed class InputField : Selectable
{
    string text = "";

    public string Text
    {
        get => text;
        set
        {
            text = value ?? "";
            if (CharacterLimit > 0 && text.Length > CharacterLimit) text = text[..CharacterLimit];
            Caret = Math.Min(Caret, text.Length);
            Version++;
        }
    }

    public int Version { get; private set; }

    public InputKind Kind { get; set; }
    public int CharacterLimit { get; set; } = 64;

    /// <summary>Shown, greyed, while the field is empty.</summary>
    public Text? Placeholder { get; set; }

    /// <summary>The text component that shows what was typed (masked for passwords).</summary>
    public Text? Display { get; set; }

    /// <summary>Where Tab goes; null goes to the next field of the screen in layout order.</summary>
    public InputField? Next { get; set; }

    /// <summary>Enter was pressed in this field.</summary>
    public UiEvent OnSubmit { get; set; } = new();

    /// <summary>The characters (code points) the field takes; null takes every printable one.</summary>
    public Func<int, bool>? Accepts { get; set; }

    /// <summary>Typed or pasted characters were left out because <see cref="Accepts"/> refused them.</summary>
    public UiEvent OnRefused { get; set; } = new();

    public int Caret { get; set; }

    public bool IsFocused => Entity?.Runtime?.Events.Focused == this;

    string masked = "";

    /// <summary>The text as drawn: dots for a password (made once per change, not per frame).</summary>
    public string Shown
    {
        get
        {
            if (Kind != InputKind.Password) return text;
            if (masked.Length != text.Length) masked = new string('•', text.Length);
            return masked;
        }
    }

    protected internal override void Click()
    {
        Runtime.Events.Focus(this);
        Caret = text.Length;
    }

    internal void HandleKeys(Input input)
    {
        // Typed together, so that the two halves of a letter beyond the basic plane (an emoji) stay one letter.
        if (input.Typed.Count > 0) Insert(string.Concat(input.Typed));
        if (input.WasPressed(Key.Backspace) && Caret > 0) { text = text.Remove(Caret - 1, 1); Caret--; Version++; }
        if (input.WasPressed(Key.Delete) && Caret < text.Length) { text = text.Remove(Caret, 1); Version++; }
        if (input.WasPressed(Key.Left)) Caret = Math.Max(0, Caret - 1);
        if (input.WasPressed(Key.Right)) Caret = Math.Min(text.Length, Caret + 1);
        if (input.WasPressed(Key.Home)) Caret = 0;
        if (input.WasPressed(Key.End)) Caret = text.Length;
        if (input.Control && input.WasPressed(Key.V) && input.Clipboard() is { } pasted)
            Insert(pasted.ReplaceLineEndings("").Replace("\t", "", StringComparison.Ordinal));
        if (Display != null) Display.Value = Shown;
        if (Placeholder != null) Placeholder.Entity.SetActive(text.Length == 0);
    }

    void Insert(string s)
    {
        s = Filter(s);
        if (s.Length == 0) return;
        if (CharacterLimit > 0 && text.Length + s.Length > CharacterLimit)
        {
            var room = Math.Max(0, CharacterLimit - text.Length);
            // Never keep half of a two-unit letter.
            if (room > 0 && room < s.Length && char.IsHighSurrogate(s[room - 1])) room--;
            s = s[..room];
        }
        text = text.Insert(Caret, s);
        Caret += s.Length;
        Version++;
    }

    /// <summary>The printable, accepted letters of <paramref name="s"/>; tells <see cref="OnRefused"/> when it left any out.</summary>
    string Filter(string s)
    {
        System.Text.StringBuilder? kept = null;
        var refused = false;
        for (var i = 0; i < s.Length; i++)
        {
            var ok = System.Text.Rune.TryGetRuneAt(s, i, out var rune);
            var units = ok ? rune.Utf16SequenceLength : 1;
            var take = ok && !System.Text.Rune.IsControl(rune) && (Accepts == null || Accepts(rune.Value));
            if (!take && ok && !System.Text.Rune.IsControl(rune)) refused = true;
            if (!take && !ok) refused = true;
            if (take) (kept ??= new System.Text.StringBuilder(s.Length)).Append(s, i, units);
            i += units - 1;
        }
        if (refused && Entity?.Runtime != null) OnRefused.Invoke(Runtime.Log);
        return kept?.ToString() ?? "";
    }

    protected internal override void OnFrame()
    {
        if (Display != null) Display.Value = Shown;
        if (Placeholder != null) Placeholder.Entity.SetActive(text.Length == 0);
    }
}

/// <summary>
/// A floating joystick: it appears where the pointer is pressed inside its area and reports
/// horizontal and vertical deflection from −1 to 1, with a dead zone. Arrow keys and WASD drive
/// it too, so a keyboard plays as well as a mouse or a finger.
/// </summary>
public sealed class Joystick : Selectable
{
    public float Radius { get; set; } = 90f;

    /// <summary>Deflections shorter than this (0..1) read as rest.</summary>
    public float DeadZone { get; set; } = 0.12f;

    public float Horizontal { get; private set; }
    public float Vertical { get; private set; }

    /// <summary>Where the base appeared (design pixels) while held.</summary>
    public Vector2 Origin { get; private set; }
    public Vector2 Handle { get; private set; }
    public bool Held { get; private set; }

    /// <summary>Deflection forced by scripts and tests, used instead of the pointer while set.</summary>
    public Vector2? Forced { get; set; }

    // It is steered by holding keys, not stopped on.
    public override bool Focusable => false;

    protected internal override void PointerDown(Vector2 p)
    {
        Origin = p;
        Handle = p;
        Held = true;
    }

    protected internal override void Click() { }

    protected internal override void OnFrame()
    {
        var input = Runtime.Input;
        Vector2 d;
        if (Forced is { } f) d = f;
        else if (Held && input.PointerDown)
        {
            var off = input.Pointer - Origin;
            if (off.Length() > Radius) off = Vector2.Normalize(off) * Radius;
            Handle = Origin + off;
            d = new Vector2(off.X / Radius, -off.Y / Radius);
        }
        else
        {
            Held = false;
            d = Vector2.Zero;
            if (input.IsDown(Key.Left) || input.IsDown(Key.A)) d.X -= 1;
            if (input.IsDown(Key.Right) || input.IsDown(Key.D)) d.X += 1;
            if (input.IsDown(Key.Up) || input.IsDown(Key.W)) d.Y += 1;
            if (input.IsDown(Key.Down) || input.IsDown(Key.S)) d.Y -= 1;
        }
        var len = d.Length();
        if (len > 1) { d /= len; len = 1; }
        if (len < DeadZone) d = Vector2.Zero;
        Horizontal = d.X;
        Vertical = d.Y;
    }
}
