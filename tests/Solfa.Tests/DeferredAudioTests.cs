/*
 * Checks when DeferredAudio opens its device and who waits for it, using counting backends in
 * place of real sound. Begin starts the opening, Wait returns the opened backend, and Load opens
 * the device itself if nothing has begun. Whichever path comes first, the factory given to the
 * constructor must run only once.
 */
using Solfa.Engine;
using Solfa.Engine.Raylib;

namespace Solfa.Tests;

/// <summary>The sound device opens on a worker after the first frame; what the game asks of it before then waits for it.</summary>
public class DeferredAudioTests
{
    sealed class Counting
    {
        public int Opened;

        public SilentAudio Open()
        {
            // The factory can run on a worker thread, so the count is raised atomically; a second
            // opening would then show as 2.
            Interlocked.Increment(ref Opened);
            return new SilentAudio(readFiles: false);
        }
    }

    [Fact]
    public void Nothing_opens_until_it_begins_and_frames_before_then_skip_the_device()
    {
        var device = new Counting();
        var audio = new DeferredAudio(device.Open);
        audio.Update();
        Assert.False(audio.Begun);
        Assert.False(audio.Opened);
        Assert.Equal(0, device.Opened);

        audio.Begin();
        // A repeated Begin must change nothing, hence the count of 1 below.
        audio.Begin();
        Assert.True(audio.Begun);
        Assert.IsType<SilentAudio>(audio.Wait());
        Assert.True(audio.Opened);
        Assert.Equal(1, device.Opened);
    }

    sealed class Updates : IAudioBackend
    {
        public int Count;

        public object? Load(string file, out float lengthSeconds) { lengthSeconds = 0; return null; }
        public void PlayMain(SoundPlayer player, AudioClip clip, bool fromStart) { }
        public void PauseMain(SoundPlayer player) { }
        public void StopMain(SoundPlayer player) { }
        public bool IsMainPlaying(SoundPlayer player) => false;
        public void PlayOnce(SoundPlayer player, AudioClip clip, float volume, float scale) { }
        public void SetVolume(SoundPlayer player, float volume) { }
        public void Update() => Count++;
    }

    [Fact]
    public void Once_open_every_frame_feeds_the_device()
    {
        var device = new Updates();
        var audio = new DeferredAudio(() => device);
        audio.Update();
        Assert.Equal(0, device.Count);
        audio.Begin();
        // Without this wait the worker might still be opening, and the updates below could skip
        // the device.
        audio.Wait();
        audio.Update();
        audio.Update();
        // The update made before Begin is dropped, not replayed: three calls, but only the last
        // two reach the device.
        Assert.Equal(2, device.Count);
    }

    [Fact]
    public void A_sound_asked_for_before_the_worker_opens_the_device_at_once_and_only_once()
    {
        var device = new Counting();
        var audio = new DeferredAudio(device.Open);
        var clip = audio.Load("Sounds/notes/0.wav", out _);
        // No Begin was called, so Load itself caused this opening.
        Assert.Equal(1, device.Opened);
        Assert.True(audio.Begun);
        Assert.True(audio.Opened);

        // The first frame drawn afterwards does not open a second device.
        audio.Begin();
        audio.Update();
        Assert.Equal(1, device.Opened);
        Assert.NotNull(clip);
    }

    [Fact]
    public async Task Sounds_started_while_the_worker_is_still_opening_wait_for_it()
    {
        var gate = new ManualResetEventSlim();
        var device = new Counting();
        var audio = new DeferredAudio(() =>
        {
            // Holds the opening until the test sets the gate; the time limit keeps a failed test
            // from leaving the worker blocked for good.
            gate.Wait(TimeSpan.FromSeconds(10));
            return device.Open();
        });
        audio.Begin();
        // A frame must not wait for the device: if Update blocked here, the gate would time out
        // and Opened would be true below.
        audio.Update();
        Assert.False(audio.Opened);
        var loading = Task.Run(() => audio.Load("Sounds/notes/0.wav", out _));
        // Gives Load time to return too early, which the next assertion would catch.
        await Task.Delay(100);
        Assert.False(loading.IsCompleted);
        gate.Set();
        Assert.NotNull(await loading.WaitAsync(TimeSpan.FromSeconds(10)));
        // Load took the device the worker opened instead of opening its own.
        Assert.Equal(1, device.Opened);
    }
}
