/*
 * Compares the number in its own label with the previous frame's and treats a rise as a point: the
 * label swells and settles over 0.35 seconds, and eight twinkles spawn around the player. Each
 * twinkle then moves, fades and destroys itself, with no link back to the label. While the player
 * is unset or inactive the burst is skipped, but the pop still runs.
 */
using System.Globalization;
using System.Numerics;
using Solfa.Engine;
using Solfa.Engine.UI;

namespace Solfa.Game.Game1;

/// <summary>
/// A little celebration for every point: the score label pops and a ring of twinkles bursts
/// from the rocket's nose. It only watches the score text, so the scoring stays where it is.
/// </summary>
public sealed class CatchCheer : Component
{
    public Entity? player;
    public Vector2 noseOffset;

    const float PopSeconds = 0.35f;
    const int Twinkles = 8;

    int last;
    float popLeft;
    float baseSize;

    protected override void OnStart()
    {
        baseSize = Entity.Get<Text>()?.Size ?? 56;
        // Starting from the number already shown means only later rises are celebrated.
        last = Read();
    }

    protected override void OnFrame()
    {
        var text = Entity.Get<Text>();
        if (text == null) return;
        var now = Read();
        if (now > last)
        {
            popLeft = PopSeconds;
            if (player is { ActiveInHierarchy: true }) Burst(player.Transform.Position + new Vector3(noseOffset, 0));
        }
        // Falls are stored too, so 3, 2, 3 cheers again at the second 3.
        last = now;
        if (popLeft > 0)
        {
            // Stopping at 0 gives a last step with u = 1, where the sine is about 0 and the base
            // size returns; halfway, 56 becomes 75.6.
            popLeft = Math.Max(0, popLeft - Time.Delta);
            var u = 1f - popLeft / PopSeconds;
            text.Size = baseSize * (1f + 0.35f * MathF.Sin(u * MathF.PI));
        }
    }

    /// <summary>
    /// Digits only: a sign, a space or empty text reads as 0.
    /// </summary>
    int Read() => int.TryParse(Entity.Get<Text>()?.Value, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : 0;

    void Burst(Vector3 at)
    {
        for (var i = 0; i < Twinkles; i++)
        {
            var angle = i * MathF.Tau / Twinkles;
            var twinkle = new Entity("twinkle")
                .With(new Sprite { PicturePath = "Pictures/deco/sparkle", SortingOrder = 40, Tint = Notes.All[i % Notes.All.Count].Colour })
                .With(new Twinkle { velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 3.6f });
            Runtime.Instantiate(twinkle, at);
        }
    }
}

/// <summary>A twinkle that flies outwards, shrinks and fades, then goes.</summary>
public sealed class Twinkle : Component
{
    public Vector2 velocity;
    public float life = 0.7f;
    float age;

    protected override void OnFrame()
    {
        var dt = Time.Delta;
        age += dt;
        Transform.Translate(velocity.X * dt, velocity.Y * dt);
        var u = Math.Clamp(age / life, 0f, 1f);
        Transform.LocalScale = new Vector2(1f - 0.7f * u);
        if (Entity.Get<Sprite>() is { } s) s.MaterialColor = Color.White.WithAlpha(1f - u);
        // By now u is 1, so the twinkle is already fully transparent.
        if (age >= life) Destroy(Entity);
    }
}
