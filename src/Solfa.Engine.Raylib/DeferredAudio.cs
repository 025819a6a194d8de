using Solfa.Engine;

namespace Solfa.Engine.Raylib;

/// <summary>
/// Sound whose device opens on a worker while the first frames are made: a call that needs the
/// device waits for it, and the per-frame update skips frames until it is open. Opening a sound
/// device takes tens of milliseconds, and the first screen rarely plays anything at once.
/// </summary>
sealed class DeferredAudio(Task<IAudioBackend> opening) : IAudioBackend
{
    IAudioBackend? open;

    /// <summary>The device once it has opened (waiting for it the first time).</summary>
    IAudioBackend Device => open ??= opening.GetAwaiter().GetResult();

    /// <summary>The device has finished opening (whether a sound card was found or not).</summary>
    public bool Opened => open != null || opening.IsCompleted;

    /// <summary>Waits for the device to open; the real device, or the silent one without a sound card.</summary>
    public IAudioBackend Wait() => Device;

    public object? Load(string file, out float lengthSeconds) => Device.Load(file, out lengthSeconds);

    public void PlayMain(SoundPlayer player, AudioClip clip, bool fromStart) => Device.PlayMain(player, clip, fromStart);

    public void PauseMain(SoundPlayer player) => Device.PauseMain(player);

    public void StopMain(SoundPlayer player) => Device.StopMain(player);

    public bool IsMainPlaying(SoundPlayer player) => Device.IsMainPlaying(player);

    public void PlayOnce(SoundPlayer player, AudioClip clip, float volume, float scale) => Device.PlayOnce(player, clip, volume, scale);

    public void SetVolume(SoundPlayer player, float volume) => Device.SetVolume(player, volume);

    public void Update()
    {
        if (open == null && !opening.IsCompleted) return;
        Device.Update();
    }
}
