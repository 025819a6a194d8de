namespace Solfa.Engine;

/// <summary>A sound loaded from the resources. An empty clip (a missing file) plays silently.</summary>
public sealed class AudioClip
{
    internal AudioClip(string path, object? handle, float lengthSeconds)
    {
        Path = path;
        Handle = handle;
        Length = lengthSeconds;
    }

    public string Path { get; }

    /// <summary>The backend's own object; null when the clip is empty.</summary>
    public object? Handle { get; }

    public float Length { get; }

    public bool IsEmpty => Handle == null;

    public override string ToString() => Path;
}

/// <summary>What a sound device does for the engine. A host without a device uses a silent one.</summary>
public interface IAudioBackend
{
    /// <summary>Loads a clip file; null when it cannot be read. Must not throw.</summary>
    object? Load(string file, out float lengthSeconds);

    /// <summary>Starts, pauses or stops the player's own clip (streamed), at its volume.</summary>
    void PlayMain(SoundPlayer player, AudioClip clip, bool fromStart);
    void PauseMain(SoundPlayer player);
    void StopMain(SoundPlayer player);
    bool IsMainPlaying(SoundPlayer player);

    /// <summary>Plays a clip once over whatever sounds, at volume × scale.</summary>
    void PlayOnce(SoundPlayer player, AudioClip clip, float volume, float scale);

    void SetVolume(SoundPlayer player, float volume);

    /// <summary>Called once per frame (streams need feeding).</summary>
    void Update();
}

/// <summary>How a sound was started; the headless host records these.</summary>
public enum SoundKind { Main, Once }

public readonly record struct SoundEvent(SoundKind Kind, string Clip, float Volume, float Scale, string Player)
{
    /// <summary>The frame in which the sound started (set by a host that counts frames).</summary>
    public long Frame { get; init; }

    /// <summary>The scaled game time, in seconds, of that frame.</summary>
    public double Time { get; init; }
}

/// <summary>
/// A sound player on an entity: one clip of its own (the song) with play, pause and loop, and
/// any number of clips played once over it with a volume scale.
/// </summary>
public sealed class SoundPlayer : Component
{
    float volume = 1f;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; } = true;

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            if (Entity?.Runtime != null) Runtime.Audio.SetVolume(this, volume);
        }
    }

    public bool IsPlaying => Entity?.Runtime != null && Runtime.Audio.IsMainPlaying(this);

    /// <summary>Plays the player's clip from its beginning.</summary>
    public void Play()
    {
        if (Clip != null) Runtime.Audio.PlayMain(this, Clip, fromStart: true);
    }

    /// <summary>Carries on a paused clip, or starts it.</summary>
    public void UnPause()
    {
        if (Clip != null) Runtime.Audio.PlayMain(this, Clip, fromStart: false);
    }

    public void Pause() => Runtime.Audio.PauseMain(this);

    public void Stop() => Runtime.Audio.StopMain(this);

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip != null) Runtime.Audio.PlayOnce(this, clip, volume, volumeScale);
    }

    protected internal override void OnDestroyed()
    {
        if (Entity.Runtime != null) Runtime.Audio.StopMain(this);
    }
}

/// <summary>No sound device: everything is silent, nothing fails. Records what was asked.</summary>
public sealed class SilentAudio : IAudioBackend
{
    readonly Dictionary<SoundPlayer, bool> playing = [];
    readonly Action<SoundEvent>? record;
    readonly bool readFiles;

    /// <param name="record">Receives every start of a sound.</param>
    /// <param name="readFiles">Whether a clip needs its file to exist (true: missing files load empty).</param>
    public SilentAudio(Action<SoundEvent>? record = null, bool readFiles = true)
    {
        this.record = record;
        this.readFiles = readFiles;
    }

    public object? Load(string file, out float lengthSeconds)
    {
        lengthSeconds = 0;
        if (readFiles && !File.Exists(file)) return null;
        return file;
    }

    public void PlayMain(SoundPlayer player, AudioClip clip, bool fromStart)
    {
        playing[player] = true;
        record?.Invoke(new SoundEvent(SoundKind.Main, clip.Path, player.Volume, 1f, player.Entity.Name));
    }

    public void PauseMain(SoundPlayer player) => playing[player] = false;
    public void StopMain(SoundPlayer player) => playing.Remove(player);
    public bool IsMainPlaying(SoundPlayer player) => playing.TryGetValue(player, out var p) && p;

    public void PlayOnce(SoundPlayer player, AudioClip clip, float volume, float scale) =>
        record?.Invoke(new SoundEvent(SoundKind.Once, clip.Path, volume, scale, player.Entity.Name));

    public void SetVolume(SoundPlayer player, float volume) { }
    public void Update() { }
}
