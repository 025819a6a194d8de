using System.Numerics;

namespace Solfa.Engine;

/// <summary>
/// The keys the game reads: navigation and editing, the letters of the joystick, of editing and
/// of the answer keys, the digit row with minus and equals.
/// </summary>
public enum Key
{
    None, Escape, Enter, Tab, Backspace, Delete, Left, Right, Up, Down, Home, End,
    W, A, S, D, V, C, X, LeftShift, RightShift, LeftControl, RightControl, F12,
    E, F, G, H, J, R, T, U, Y,

    /// <summary>The digits of the main row (and the keypad), then the two keys right of 0.</summary>
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9, Minus, Equal,

    Space,
}

/// <summary>
/// Input as seen by the game during one frame: keys that went down, keys held, typed characters,
/// and the pointer in design coordinates (1280×720). A host fills it before each frame.
/// </summary>
public sealed class Input
{
    readonly HashSet<Key> down = [];
    readonly HashSet<Key> pressed = [];
    readonly List<char> typed = new(16);

    public bool WasPressed(Key key) => pressed.Contains(key);

    /// <summary>Some key went down during this frame.</summary>
    public bool AnyPressed => pressed.Count > 0;
    public bool IsDown(Key key) => down.Contains(key);
    public IReadOnlyList<char> Typed => typed;

    public bool Shift => IsDown(Key.LeftShift) || IsDown(Key.RightShift);
    public bool Control => IsDown(Key.LeftControl) || IsDown(Key.RightControl);

    /// <summary>The back key (Escape) went down during this frame.</summary>
    public bool BackPressed => WasPressed(Key.Escape);

    /// <summary>Mouse wheel movement this frame (positive: away from the player).</summary>
    public float Wheel { get; private set; }

    /// <summary>Where the pointer (mouse or finger) is, in design pixels.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1720:Identifier contains type name", Justification = "The pointer is the mouse or the finger, not a memory pointer.")]
    public Vector2 Pointer { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }

    /// <summary>Text the host's clipboard holds, for paste.</summary>
    public Func<string?> Clipboard { get; set; } = static () => null;

    // ---- Filled by hosts ----

    public void BeginFrame()
    {
        pressed.Clear();
        typed.Clear();
        PointerPressed = false;
        PointerReleased = false;
        Wheel = 0;
    }

    public void Scroll(float amount) => Wheel += amount;

    public void KeyDown(Key key)
    {
        if (down.Add(key)) pressed.Add(key);
    }

    public void KeyUp(Key key) => down.Remove(key);

    /// <summary>
    /// The interface used this press (Escape closed a panel, Enter pressed a button): what runs
    /// later in the frame no longer sees it go down. The key stays held.
    /// </summary>
    public void Consume(Key key) => pressed.Remove(key);

    public void Type(char c) => typed.Add(c);

    public void MovePointer(Vector2 designPosition) => Pointer = designPosition;

    public void SetPointer(Vector2 designPosition, bool isDown)
    {
        Pointer = designPosition;
        if (isDown && !PointerDown) PointerPressed = true;
        if (!isDown && PointerDown) PointerReleased = true;
        PointerDown = isDown;
    }
}
