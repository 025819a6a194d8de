using System.Numerics;

namespace Solfa.Engine;

/// <summary>What a keyframe track of a clip drives.</summary>
public enum Channel { PositionX, PositionY, ScaleX, ScaleY, Rotation, Alpha, Red, Green, Blue, SpriteFrame }

public readonly record struct Keyframe(float Time, float Value);

public sealed class Track(Channel channel, params Keyframe[] keys)
{
    public Channel Channel { get; } = channel;
    public Keyframe[] Keys { get; } = keys;

    public float Sample(float t)
    {
        var k = Keys;
        if (k.Length == 0) return 0;
        if (t <= k[0].Time) return k[0].Value;
        for (var i = 1; i < k.Length; i++)
        {
            if (t > k[i].Time) continue;
            var a = k[i - 1];
            var b = k[i];
            if (Channel == Channel.SpriteFrame) return a.Value;
            var u = b.Time <= a.Time ? 1 : (t - a.Time) / (b.Time - a.Time);
            return a.Value + (b.Value - a.Value) * u;
        }
        return k[^1].Value;
    }
}

/// <summary>
/// A named animation clip: keyframe tracks over time. Position, rotation and scale tracks are
/// offsets from where the entity stood when the clip started, so a clip can play anywhere. On an
/// interface entity they move and scale its rectangle instead (positions in design pixels, y down;
/// scale about the rectangle's centre).
/// </summary>
public sealed class Clip(string name, params Track[] tracks)
{
    public string Name { get; } = name;
    public Track[] Tracks { get; } = tracks;
    public bool Loop { get; init; }
    public float Length { get; } = tracks.Length == 0 ? 0 : tracks.Max(t => t.Keys.Length == 0 ? 0 : t.Keys[^1].Time);
}

/// <summary>Plays clips by name on its entity, in scaled time.</summary>
public sealed class Animation : Component
{
    Clip? playing;
    float t;
    Vector3 basePosition;
    Vector2 baseScale;
    float baseRotation;
    UI.UiRect? rect;
    (float X, float Y, float W, float H) baseRect;

    public Dictionary<string, Clip> Clips { get; set; } = [];

    public string? Playing => playing?.Name;

    /// <summary>How many times a clip was started (tests look at it).</summary>
    public int PlayCount { get; private set; }

    public string? LastPlayed { get; private set; }

    public Animation With(Clip clip)
    {
        Clips[clip.Name] = clip;
        return this;
    }

    protected internal override void OnCopied() => Clips = new Dictionary<string, Clip>(Clips);

    /// <summary>Starts the clip from its beginning; an unknown name is logged and ignored.</summary>
    public void Play(string name)
    {
        PlayCount++;
        LastPlayed = name;
        if (!Clips.TryGetValue(name, out var clip))
        {
            Runtime.Log.Warning($"No animation clip \"{name}\" on \"{Entity.Name}\"");
            return;
        }
        if (playing != null) Apply(playing.Length);
        playing = clip;
        t = 0;
        basePosition = Transform.LocalPosition;
        baseScale = Transform.LocalScale;
        baseRotation = Transform.LocalRotation;
        rect = Entity.Get<UI.UiRect>();
        if (rect != null) baseRect = (rect.X, rect.Y, rect.Width, rect.Height);
    }

    internal void Advance(float dt)
    {
        if (playing == null) return;
        t += dt;
        if (t >= playing.Length)
        {
            if (playing.Loop && playing.Length > 0) t %= playing.Length;
            else
            {
                Apply(playing.Length);
                Transform.LocalPosition = basePosition;
                Transform.LocalScale = baseScale;
                Transform.LocalRotation = baseRotation;
                if (rect != null) (rect.X, rect.Y, rect.Width, rect.Height) = baseRect;
                playing = null;
                return;
            }
        }
        Apply(t);
    }

    static Color WithChannel(Color c, Channel channel, float v) => channel switch
    {
        Channel.Red => c with { R = v },
        Channel.Green => c with { G = v },
        Channel.Blue => c with { B = v },
        _ => c with { A = v },
    };

    void Apply(float time)
    {
        var clip = playing!;
        var pos = basePosition;
        var scale = baseScale;
        var rot = baseRotation;
        for (var i = 0; i < clip.Tracks.Length; i++)
        {
            var track = clip.Tracks[i];
            var v = track.Sample(time);
            switch (track.Channel)
            {
                case Channel.PositionX: pos.X = basePosition.X + v; break;
                case Channel.PositionY: pos.Y = basePosition.Y + v; break;
                case Channel.ScaleX: scale.X = baseScale.X * v; break;
                case Channel.ScaleY: scale.Y = baseScale.Y * v; break;
                case Channel.Rotation: rot = baseRotation + v; break;
                case Channel.Alpha or Channel.Red or Channel.Green or Channel.Blue:
                    if (Entity.Get<Sprite>() is { } s) s.Tint = WithChannel(s.Tint, track.Channel, v);
                    if (Entity.Get<UI.Image>() is { } img) img.Tint = WithChannel(img.Tint, track.Channel, v);
                    break;
                case Channel.SpriteFrame:
                    if (Entity.Get<Sprite>() is { Frames.Count: > 0 } sp)
                        sp.Picture = sp.Frames[Math.Clamp((int)v, 0, sp.Frames.Count - 1)];
                    break;
            }
        }
        if (rect != null)
        {
            // Offsets and scales were worked out on the transform's terms; the rectangle takes them.
            var w = baseRect.W * scale.X / (baseScale.X == 0 ? 1 : baseScale.X);
            var h = baseRect.H * scale.Y / (baseScale.Y == 0 ? 1 : baseScale.Y);
            rect.X = baseRect.X + (pos.X - basePosition.X) + (baseRect.W - w) / 2;
            rect.Y = baseRect.Y + (pos.Y - basePosition.Y) + (baseRect.H - h) / 2;
            rect.Width = w;
            rect.Height = h;
            return;
        }
        Transform.LocalPosition = pos;
        Transform.LocalScale = scale;
        Transform.LocalRotation = rot;
    }
}

/// <summary>
/// An animation controller with named float parameters. What the parameters do to the picture is
/// the controller's <see cref="Drive"/>, run every frame after the per-frame steps.
/// </summary>
public sealed class AnimationController : Component
{
    public Dictionary<string, float> Parameters { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Applies the parameters to the entity (tilt, flame length, …).</summary>
    public Action<AnimationController>? Drive { get; set; }

    public void SetFloat(string name, float value) => Parameters[name] = value;

    public float GetFloat(string name) => Parameters.TryGetValue(name, out var v) ? v : 0f;

    protected internal override void OnCopied() => Parameters = new Dictionary<string, float>(Parameters, StringComparer.Ordinal);
}
