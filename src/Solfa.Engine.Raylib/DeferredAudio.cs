using Solfa.Engine;

namespace Solfa.Engine.Raylib;

/// <summary>
/// Sound whose device opens on a worker once the first frame is on the screen: a call that needs the
/// device before then opens it at once, or waits for the worker; the per-frame update skips frames
/// until it is open. Opening a sound device takes tens of milliseconds, and the first screen rarely
/// plays anything at once.
/// </summary>
sealed class DeferredAudio(Func<IAudioBackend> openDevice) : IAudioBackend
{
    IAudioBackend? open;
    Task<IAudioBackend>? opening;

    /// <summary>Starts opening the device on a worker (once).</summary>
    public void Begin() => opening ??= Task.Run(openDevice);

    /// <summary>Opening has begun (on the worker, or at once for a sound asked for first).</summary>
    public bool Begun => opening != null;

    /// <summary>The device once it has opened (opening it here, or waiting for the worker, the first time).</summary>
    IAudioBackend Device => open ??= (opening ??= Task.FromResult(openDevice())).GetAwaiter().GetResult();

    /// <summary>The device has finished opening (whether a sound card was found or not).</summary>
    public bool Opened => open != null || opening is { IsCompleted: true };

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
        if (!Opened) return;
        Device.Update();
    }
}
