/*
 * Plays decoded clips and streamed songs through raylib, and can silence the process's error
 * output while a callback runs. Load decodes a clip into a handle that carries its file path;
 * PlayOnce plays the decoded samples from it, while PlayMain opens a separate stream on the same
 * path, one per player. Streams get their data from Update, so it has to be called regularly while
 * a song plays. RaylibHost opens the device inside QuietStderr.While and creates this backend only
 * when the device is ready.
 */
using Raylib_cs;
using Solfa.Engine;
using static Raylib_cs.Raylib;

namespace Solfa.Engine.Raylib;

/// <summary>
/// Sound through raylib: clips played once are decoded sounds with a few aliases each, so the
/// same clip can overlap itself; a player's own clip (the song) is a stream fed every frame.
/// </summary>
sealed class RaylibAudio : IAudioBackend
{
    const int AliasesPerClip = 4;

    sealed class Loaded(string file, Sound sound)
    {
        public readonly string File = file;
        public readonly Sound Sound = sound;
        public readonly Sound[] Aliases = new Sound[AliasesPerClip];
        /// <summary>
        /// Index of the alias the next PlayOnce takes; stays within 0 to AliasesPerClip - 1.
        /// </summary>
        public int Next;
    }

    sealed class Stream
    {
        public Music Music;
        public string File = "";
        public bool Playing;
    }

    readonly Dictionary<SoundPlayer, Stream> streams = [];
    /// <summary>
    /// The streams Update walks. A paused stream stays listed, but an unloaded one must be removed,
    /// or Update would feed freed music.
    /// </summary>
    readonly List<Stream> active = [];

    public object? Load(string file, out float lengthSeconds)
    {
        lengthSeconds = 0;
        var sound = LoadSound(file);
        // No frames means the file could not be decoded; the null handle makes PlayOnce and
        // PlayMain do nothing.
        if (sound.FrameCount == 0) return null;
        // Frames over frames per second: 88200 at 44100 Hz gives 2 s. A rate of 0 counts as 1.
        lengthSeconds = sound.FrameCount / (float)Math.Max(1u, sound.Stream.SampleRate);
        var loaded = new Loaded(file, sound);
        loaded.Aliases[0] = sound;
        // An alias shares the sample data of the first sound but has its own playback and volume.
        for (var i = 1; i < AliasesPerClip; i++) loaded.Aliases[i] = LoadSoundAlias(sound);
        return loaded;
    }

    public void PlayOnce(SoundPlayer player, AudioClip clip, float volume, float scale)
    {
        if (clip.Handle is not Loaded l) return;
        var s = l.Aliases[l.Next];
        // Slots go round 0, 1, 2, 3, 0, so a fifth overlapping start restarts the oldest one.
        l.Next = (l.Next + 1) % AliasesPerClip;
        SetSoundVolume(s, Math.Clamp(volume * scale, 0f, 1f));
        PlaySound(s);
    }

    public void PlayMain(SoundPlayer player, AudioClip clip, bool fromStart)
    {
        if (clip.Handle is not Loaded l) return;
        // The player's open stream is reused only for the same file; otherwise the old one is
        // released before its entry is replaced.
        if (!streams.TryGetValue(player, out var st) || st.File != l.File)
        {
            if (st != null) { StopMusicStream(st.Music); UnloadMusicStream(st.Music); active.Remove(st); }
            st = new Stream { Music = LoadMusicStream(l.File), File = l.File };
            streams[player] = st;
        }
        st.Music.Looping = player.Loop;
        SetMusicVolume(st.Music, player.Volume);
        if (fromStart || !st.Playing && !IsMusicStreamPlaying(st.Music))
        {
            StopMusicStream(st.Music);
            PlayMusicStream(st.Music);
        }
        else ResumeMusicStream(st.Music);
        st.Playing = true;
        if (!active.Contains(st)) active.Add(st);
    }

    public void PauseMain(SoundPlayer player)
    {
        if (!streams.TryGetValue(player, out var st)) return;
        PauseMusicStream(st.Music);
        st.Playing = false;
    }

    public void StopMain(SoundPlayer player)
    {
        // Unlike a pause, this drops the stream, so the next PlayMain loads the file again.
        if (!streams.Remove(player, out var st)) return;
        StopMusicStream(st.Music);
        UnloadMusicStream(st.Music);
        active.Remove(st);
    }

    public bool IsMainPlaying(SoundPlayer player) => streams.TryGetValue(player, out var st) && st.Playing;

    public void SetVolume(SoundPlayer player, float volume)
    {
        if (streams.TryGetValue(player, out var st)) SetMusicVolume(st.Music, volume);
    }

    public void Update()
    {
        for (var i = 0; i < active.Count; i++)
            if (active[i].Playing) UpdateMusicStream(active[i].Music);
    }
}

/// <summary>Keeps the sound library's complaints about a missing sound card out of the player's terminal.</summary>
static class QuietStderr
{
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int dup(int fd);

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int dup2(int from, int to);

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true, CharSet = System.Runtime.InteropServices.CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    static extern int open([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPStr)] string path, int flags);

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int close(int fd);

    /// <summary>Runs <paramref name="action"/> with the process's error output sent nowhere when <paramref name="quiet"/> (on Linux).</summary>
    public static void While(bool quiet, Action action)
    {
        if (!quiet || !OperatingSystem.IsLinux()) { action(); return; }
        int saved = -1, devnull = -1;
        try
        {
            // Descriptor 2 is the whole process's error output, so other threads are muted too;
            // this copy is what restores it.
            saved = dup(2);
            devnull = open("/dev/null", 1);
            // A failed redirect leaves the messages on the terminal, which is all it costs.
            if (saved >= 0 && devnull >= 0) _ = dup2(devnull, 2);
            action();
        }
        catch (DllNotFoundException) { action(); }
        finally
        {
            // Runs even when the action throws. The copy is closed after dup2, since descriptor 2
            // then refers to the same output by itself.
            if (saved >= 0) { _ = dup2(saved, 2); _ = close(saved); }
            if (devnull >= 0) _ = close(devnull);
        }
    }
}
