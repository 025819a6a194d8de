using Solfa.Engine;

namespace Solfa.Game.Shell;

/// <summary>
/// The menu sound bank on the manager object: the menu song, which is the player's own clip, and
/// the twelve note sounds played once over it.
/// </summary>
public sealed class AudioMain : Component
{
    AudioClip? song1;
    AudioClip? don, dos, re, res, mi, fa, fas, sol, sols, la, las, si;

    /// <summary>The sound player on the manager object.</summary>
    public SoundPlayer? audSource;

    protected override void OnCreated()
    {
        var r = Runtime.Resources;
        song1 = r.Clip("Sounds/emusicmp4");
        (don, dos, re, res, mi, fa, fas, sol, sols, la, las, si) = NoteSounds.Load(r);
        audSource = Entity.Get<SoundPlayer>();
    }

    /// <summary>Makes the song the player's clip and plays it from its beginning.</summary>
    public void StartSong()
    {
        if (audSource == null) return;
        audSource.Clip = song1;
        audSource.Play();
    }

    public void StopSong() => audSource?.Pause();

    /// <summary>Logs the number, then plays that note once over the song; a number outside 0..11 plays nothing.</summary>
    public void PlayNoteSound(int audio)
    {
        Log(audio);
        var clip = NoteSounds.Pick(audio, don, dos, re, res, mi, fa, fas, sol, sols, la, las, si);
        if (clip != null) audSource?.PlayOneShot(clip, 1f);
    }
}

/// <summary>The twelve note sounds, "Sounds/notes/0" (do) to "Sounds/notes/11" (si), shared by the menu and game 3 banks.</summary>
public static class NoteSounds
{
    public const int Count = 12;

    public static string PathOf(int noteIndex) => "Sounds/notes/" + noteIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static (AudioClip, AudioClip, AudioClip, AudioClip, AudioClip, AudioClip, AudioClip, AudioClip, AudioClip, AudioClip, AudioClip, AudioClip) Load(Resources r) =>
        (r.Clip(PathOf(0)), r.Clip(PathOf(1)), r.Clip(PathOf(2)), r.Clip(PathOf(3)), r.Clip(PathOf(4)), r.Clip(PathOf(5)),
         r.Clip(PathOf(6)), r.Clip(PathOf(7)), r.Clip(PathOf(8)), r.Clip(PathOf(9)), r.Clip(PathOf(10)), r.Clip(PathOf(11)));

    /// <summary>The clip of a note index, or null for any other number.</summary>
    public static AudioClip? Pick(int noteIndex, AudioClip? don, AudioClip? dos, AudioClip? re, AudioClip? res, AudioClip? mi, AudioClip? fa,
        AudioClip? fas, AudioClip? sol, AudioClip? sols, AudioClip? la, AudioClip? las, AudioClip? si) => noteIndex switch
        {
            0 => don,
            1 => dos,
            2 => re,
            3 => res,
            4 => mi,
            5 => fa,
            6 => fas,
            7 => sol,
            8 => sols,
            9 => la,
            10 => las,
            11 => si,
            _ => null,
        };
}
