using System.Collections;
using Quorlin.Engine;

/// <summary>
/// The background music of a scene: a random track, looped, flat and quiet; desktop keys for
/// volume and track; a fade-out on real time when the match asks for it.
/// </summary>
public sealed class MusicPlayer : Component
{
    public const float Volume = 0.2f;
    public const string EnabledKey = "MusicEnabled";
    private const float KeyStep = 0.1f;
    private const float FadeStep = 0.02f;
    private const double FadeFloor = 0.02;
    private const float FadeSeconds = 0.1f;

    public AudioClip[] musics = [];

    /// <summary>The music player of the current scene; a destroyed one reads as absent.</summary>
    public static MusicPlayer? Instance;

    /// <summary>Set to ask for a fade-out, taken up in the next frame.</summary>
    public static bool stopTrigger;

    public AudioSource? musicSource;
    public int lastRnd;

    protected override void OnStart()
    {
        Instance = this;
        stopTrigger = false;
        musicSource = sceneObject.AddComponent<AudioSource>();
        musicSource.playOnAwake = false;
        if (musics.Length == 0)
        {
            Log.Warning($"MusicPlayer on \"{name}\" has no tracks");
            return;
        }
        musicSource.clip = musics.Length < 2 ? musics[0] : musics[RandomPick()];
        musicSource.loop = true;
        musicSource.spatialBlend = 0f;
        musicSource.volume = Volume;
        if (Preferences.GetInt(EnabledKey, 1) != 0) musicSource.Play();
    }

    /// <summary>A track other than the last one chosen.</summary>
    private int RandomPick()
    {
        int pick;
        do pick = Rng.Range(0, musics.Length);
        while (pick == lastRnd);
        lastRnd = pick;
        return pick;
    }

    public void Play()
    {
        if (musicSource == null) return;
        if (!musicSource.isPlaying) musicSource.Play();
        musicSource.volume = Volume;
    }

    public void Stop()
    {
        if (musicSource != null) musicSource.Stop();
    }

    protected override void OnFrame()
    {
        if (musicSource == null || musics.Length == 0) return;
        var source = musicSource;
        if (Input.GetKeyDown(KeyCode.EqualsKey)) source.volume += KeyStep;
        if (Input.GetKeyDown(KeyCode.Minus)) source.volume -= KeyStep;
        if (Input.GetKeyDown(KeyCode.M)) PlayTrack(lastRnd + 1 >= musics.Length ? 0 : lastRnd + 1);
        if (Input.GetKeyDown(KeyCode.N)) PlayTrack(lastRnd - 1 < 0 ? musics.Length - 1 : lastRnd - 1);
        source.volume = Maths.Clamp01(source.volume);
        if (stopTrigger)
        {
            stopTrigger = false;
            StartRoutine(FadeOut(source));
        }
    }

    private void PlayTrack(int index)
    {
        var source = musicSource!;
        source.Stop();
        lastRnd = index;
        source.clip = musics[index];
        source.Play();
    }

    // the track keeps playing at what is left of the volume
    private static IEnumerator FadeOut(AudioSource source)
    {
        while (source && source.volume > FadeFloor)
        {
            source.volume -= FadeStep;
            yield return Wait.RealSeconds(FadeSeconds);
        }
    }
}
