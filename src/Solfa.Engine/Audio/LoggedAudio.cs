using System.Globalization;

namespace Solfa.Engine;

/// <summary>
/// A sound device that writes every sound started to the debug log ("sound PLAYER CLIP frame N at
/// SECONDS", the frame and its game time) before handing it on, so that a recording of a scripted
/// window run can be matched against the frames that played each sound.
/// </summary>
public sealed class LoggedAudio(IAudioBackend inner) : IAudioBackend
{
    Runtime? runtime;

    /// <summary>The runtime whose clock and log the lines use; sounds started before it is set are not logged.</summary>
    public void Attach(Runtime r) => runtime = r;

    void Write(SoundPlayer player, AudioClip clip)
    {
        if (runtime is not { } r) return;
        r.Log.Info(string.Create(CultureInfo.InvariantCulture, $"sound {player.Entity.Name} {clip.Path} frame {r.Time.FrameCount} at {r.Time.Now:F3}"));
    }

    public object? Load(string file, out float lengthSeconds) => inner.Load(file, out lengthSeconds);

    public void PlayMain(SoundPlayer player, AudioClip clip, bool fromStart)
    {
        Write(player, clip);
        inner.PlayMain(player, clip, fromStart);
    }

    public void PauseMain(SoundPlayer player) => inner.PauseMain(player);

    public void StopMain(SoundPlayer player) => inner.StopMain(player);

    public bool IsMainPlaying(SoundPlayer player) => inner.IsMainPlaying(player);

    public void PlayOnce(SoundPlayer player, AudioClip clip, float volume, float scale)
    {
        Write(player, clip);
        inner.PlayOnce(player, clip, volume, scale);
    }

    public void SetVolume(SoundPlayer player, float volume) => inner.SetVolume(player, volume);

    public void Update() => inner.Update();
}
