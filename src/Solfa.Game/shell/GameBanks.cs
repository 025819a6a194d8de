using System.Globalization;
using Solfa.Engine;

namespace Solfa.Game.Shell;

// The three game sound banks keep their clips and player class-wide, so any component of their
// screen plays a sound without finding the bank. Each visit to the screen creates the bank anew.
// Sound names are compared exactly: "Error" is not "error".

/// <summary>Game 1's bank, on the "Game1" screen: rocket, coin and error at a quiet 0.2.</summary>
public sealed class audioSource : Component
{
    public static AudioClip? rocket;
    public static AudioClip? coin;
    public static AudioClip? error;
    public static SoundPlayer? audSource;

    protected override void OnCreated()
    {
        rocket = Runtime.Resources.Clip("Sounds/rocket");
        coin = Runtime.Resources.Clip("Sounds/coin");
        error = Runtime.Resources.Clip("Sounds/error2");
        audSource = Entity.Get<SoundPlayer>();
        if (audSource != null) audSource.Volume = 0.2f;
    }

    public static void PlaySound(string audio)
    {
        var clip = audio switch { "rocket" => rocket, "coin" => coin, "error" => error, _ => null };
        if (clip == null || audSource?.Entity?.Runtime is not { } runtime) return;
        audSource.PlayOneShot(clip, 0.3f);
        if (audio == "rocket") runtime.Log.Info(audSource.Volume.ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>Game 2's bank, on the "Game2" screen: tic, go, coin and error at 0.3.</summary>
public sealed class Audio : Component
{
    public static AudioClip? tic;
    public static AudioClip? go;
    public static AudioClip? coin;
    public static AudioClip? error;
    public static SoundPlayer? audSource;

    protected override void OnCreated()
    {
        tic = Runtime.Resources.Clip("Sounds/tic");
        go = Runtime.Resources.Clip("Sounds/go");
        coin = Runtime.Resources.Clip("Sounds/coin");
        error = Runtime.Resources.Clip("Sounds/error2");
        audSource = Entity.Get<SoundPlayer>();
        if (audSource != null) audSource.Volume = 0.3f;
    }

    public static void PlaySound(string audio)
    {
        var clip = audio switch { "tic" => tic, "go" => go, "coin" => coin, "error" => error, _ => null };
        if (clip != null) audSource?.PlayOneShot(clip, 0.3f);
    }
}

/// <summary>Game 3's bank, on the "Game3" screen: the twelve notes at full scale, coin and error very soft.</summary>
public sealed class AudioG3 : Component
{
    public static AudioClip? don, dos, re, res, mi, fa, fas, sol, sols, la, las, si;
    public static AudioClip? coin;
    public static AudioClip? error;
    public static SoundPlayer? audSource;

    protected override void OnCreated()
    {
        (don, dos, re, res, mi, fa, fas, sol, sols, la, las, si) = NoteSounds.Load(Runtime.Resources);
        coin = Runtime.Resources.Clip("Sounds/coin");
        error = Runtime.Resources.Clip("Sounds/error2");
        audSource = Entity.Get<SoundPlayer>();
    }

    public static void PlayNoteSound(int audio)
    {
        var clip = NoteSounds.Pick(audio, don, dos, re, res, mi, fa, fas, sol, sols, la, las, si);
        if (clip != null) audSource?.PlayOneShot(clip, 1f);
    }

    public static void PlaySound(string audio)
    {
        var clip = audio switch { "coin" => coin, "error" => error, _ => null };
        if (clip != null) audSource?.PlayOneShot(clip, 0.09f);
    }
}
