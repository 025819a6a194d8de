using Solfa.Engine;
using Solfa.Engine.UI;

namespace Solfa.Game.Game1;

/// <summary>
/// Steers the rocket: every frame it moves by the joystick's deflection times the speed, with
/// no inertia, and passes the deflection to the rocket's and the flame's animations.
/// </summary>
public sealed class PlayerController : Component
{
    /// <summary>World units per second at full deflection.</summary>
    public float speed = 8.0f;

    public Joystick? joystick;

    /// <summary>The rocket's own animation ("Horizontal", "Vertical", "Magnitude").</summary>
    public AnimationController? animator;

    /// <summary>The flame's animation ("Vertical").</summary>
    public AnimationController? flameAnim;

    protected override void OnFrame()
    {
        var h = joystick?.Horizontal ?? 0f;
        var v = joystick?.Vertical ?? 0f;
        var dt = Time.Delta;
        Transform.Translate(h * speed * dt, v * speed * dt);
        if (animator != null)
        {
            animator.SetFloat("Horizontal", h);
            animator.SetFloat("Vertical", v);
            animator.SetFloat("Magnitude", MathF.Sqrt(h * h + v * v));
        }
        flameAnim?.SetFloat("Vertical", v);
    }
}

/// <summary>
/// Keeps an object inside the camera's view (the rocket must never be steered out of sight),
/// with a margin in world units. Runs after the motion of the frame.
/// </summary>
public sealed class StayInView : Component
{
    public float marginX = 0.6f;
    public float marginTop = 1.0f;
    public float marginBottom = 1.6f;

    protected override void OnFrame()
    {
        var cam = Runtime.MainCamera();
        if (cam == null) return;
        var c = cam.Transform.Position;
        var halfW = cam.HalfHeight * Screen.DesignWidth / Screen.DesignHeight;
        var p = Transform.Position;
        var x = Math.Clamp(p.X, c.X - halfW + marginX, c.X + halfW - marginX);
        var y = Math.Clamp(p.Y, c.Y - cam.HalfHeight + marginBottom, c.Y + cam.HalfHeight - marginTop);
        if (x != p.X || y != p.Y) Transform.Position = p with { X = x, Y = y };
    }
}
