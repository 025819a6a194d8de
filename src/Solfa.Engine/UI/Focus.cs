namespace Solfa.Engine.UI;

/// <summary>
/// A panel that holds the keyboard while it is shown: Tab and the arrow keys stay among its
/// controls, the focus moves to its first control (or <see cref="Initial"/>) when it opens and
/// goes back where it was when it closes, and Escape presses <see cref="Cancel"/>. Of several
/// open panels the one drawn in front holds the keyboard.
/// </summary>
public sealed class FocusScope : Component
{
    /// <summary>What Escape presses (the panel's close button); null: Escape is left to the screen.</summary>
    public Selectable? Cancel { get; set; }

    /// <summary>The control focused when the panel opens; null: its first control.</summary>
    public Selectable? Initial { get; set; }

    protected internal override void OnCreated() => Runtime.Events.Register(this);

    protected internal override void OnDestroyed() => Runtime.Events.Unregister(this);
}

/// <summary>
/// Makes an interface rectangle tappable like a world hit shape: a press on it raises
/// <see cref="OnTap"/> and tells every component of its entity that it was tapped. It is
/// decoration, so the keyboard does not stop on it.
/// </summary>
public sealed class TapArea : Selectable
{
    public UiEvent OnTap { get; set; } = new();

    public override bool Focusable => false;

    protected internal override void PointerDown(System.Numerics.Vector2 p)
    {
        OnTap.Invoke(Runtime.Log);
        Runtime.Events.TellTapped(Entity);
    }

    protected internal override void Click() { }
}
