namespace Quorlin.Engine;

/// <summary>The listener's master volume and pause, applied by a view to everything it plays.</summary>
public static class AudioListener
{
    private static float _volume = 1f;

    public static float volume { get => _volume; set => _volume = Maths.Clamp01(value); }
    public static bool pause { get; set; }
}

/// <summary>A sound played once at a world position, with no source object.</summary>
public readonly struct PositionedSound(AudioVoice voice, Vec3 position)
{
    public AudioVoice voice { get; } = voice;
    public Vec3 position { get; } = position;
    public AudioClip clip => voice.clip;
}

/// <summary>
/// Plays clips from its object: one main clip (looping or not, with a delay) and any number of
/// one-shots over it. Its play heads advance with real time; <see cref="GetOutputData"/> returns the
/// newest samples of what it plays.
/// </summary>
public sealed class AudioSource : Component
{
    // room for every source there is, given as sources are made: a sound that starts in a later frame, or a
    // crowd's sounds at points, take room they have; one ended lends its voice to a later one
    private static readonly List<AudioSource> Playing = [];
    private static readonly List<AudioSource> Pass = [];
    private static readonly List<PositionedSound> AtPoints = new(64);
    private static int _sources;

    // the main voice and a mark of whose it is, both taken by a copy as they are: the copy tells they are not its
    // own, and a source asked whether it plays reads no holder for them
    [SharedByCopies] private AudioVoice? _main;
    [SharedByCopies] private AudioSource? _mainFor;
    // the one-shots' list knows its source, so a copy, which shares the list it found, tells it is not its own
    // from the list alone: a source asked whether it plays reads no holder between it and its voices
    [SharedByCopies] private Voices? _oneShots;
    private float _volume = 1f;
    private float _delay;

    private float _pitch = 1f;
    private bool _loop;

    public AudioClip? clip;
    public bool playOnAwake = true;
    public bool mute;

    /// <summary>Changes reach the clip already playing.</summary>
    public bool loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (Main is { } m) m.loop = value;
        }
    }

    /// <summary>Play speed and tone; changes reach the clip already playing.</summary>
    public float pitch
    {
        get => _pitch;
        set
        {
            _pitch = value;
            if (Main is { } m) m.pitch = value;
        }
    }
    /// <summary>0 plays flat (2D), 1 fully positioned (3D).</summary>
    public float spatialBlend;
    public float minDistance = 1f;
    public float maxDistance = 500f;

    /// <summary>0..1; higher values are capped.</summary>
    public float volume
    {
        get => _volume;
        set
        {
            _volume = Maths.Clamp01(value);
            if (Main is { } m) m.volume = _volume;
        }
    }

    public bool isPlaying => (Main?.isPlaying ?? false) || _delay > 0f || ShotPlaying();

    // every enemy's voice asks each frame whether it still speaks. A one-shot leaves the list in the pass
    // that ends it, and only that pass or a stop of the source ends one, so a listed one plays: the count
    // answers without reading the voices
    private bool ShotPlaying() => Shots is { Count: > 0 };
    /// <summary>Seconds into the main clip.</summary>
    public float time => Main?.time ?? 0f;

    /// <summary>Every one-shot sound now playing at a world position.</summary>
    public static IReadOnlyList<PositionedSound> soundsAtPoints => AtPoints;

    // Instantiated copies start silent: voices belong to the source that started them.
    private AudioVoice? Main => ReferenceEquals(_mainFor, this) ? _main : null;
    // made with the source, with room for the voices of a burst of hits: its first one-shots come in later frames that make nothing
    private List<AudioVoice> OneShots => Shots ?? (_oneShots = NewShots());
    private const int OneShotRoom = 8;
    // the one-shots of a source that has played one: reads of a silent source make nothing
    private List<AudioVoice>? Shots => _oneShots is { } own && ReferenceEquals(own.source, this) ? own : null;

    private sealed class Voices(AudioSource? source) : List<AudioVoice>(OneShotRoom)
    {
        public AudioSource? source = source;
    }

    // the empty one-shot lists of destroyed sources, for the next sources made: a crowd's copies come and go
    private static readonly Stack<Voices> SpareShots = new();

    private Voices NewShots()
    {
        if (!SpareShots.TryPop(out var list)) return new Voices(this);
        list.source = this;
        return list;
    }

    /// <summary>
    /// One-shots that ended, of every source, oldest first, with the frame they ended in. A one-shot lines up
    /// its sound on one from here, but only once a whole frame has passed without it: a view that copies the
    /// voices each frame has seen it end. Shared by the sources, so a source's first sound finds one too.
    /// </summary>
    private static readonly Queue<(AudioVoice voice, int endedFrame)> Ended = new(64);

    private static void Ending(AudioVoice v) => Ended.Enqueue((v, Runtime.Current.FrameCount));

    // Voices made ahead as sources start (which counts as a creation), for a sound that starts in a frame that
    // makes nothing while no voice ended long enough ago; the queue of ended ones has room for every voice made.
    private static readonly Stack<AudioVoice> Spare = new(SpareVoices);
    private const int SpareVoices = 16;
    private static int _voices;

    private static AudioVoice EndedOrNewVoice(AudioClip clip, float volume, float pitch, bool loop = false)
    {
        if (Ended.TryPeek(out var oldest) && oldest.endedFrame < Runtime.Current.FrameCount - 1)
        {
            Ended.Dequeue();
            return oldest.voice.Restart(clip, volume, pitch, loop);
        }
        return Spare.TryPop(out var spare) ? spare.Restart(clip, volume, pitch, loop) : NewVoice().Restart(clip, volume, pitch, loop);
    }

    private static AudioVoice NewVoice()
    {
        Ended.EnsureCapacity(++_voices);
        return AudioVoice.Unplayed();
    }

    /// <summary>The source's main voice is replaced or dropped: a view that copies the voices sees it go.</summary>
    private void LeaveMain(AudioVoice? next)
    {
        if (Main is { } old) Ending(old);
        _main = next;
        _mainFor = this;
    }

    public void Play()
    {
        _delay = 0f;
        if (clip is null)
        {
            Log.Warning($"AudioSource on \"{name}\" has no clip to play");
            return;
        }
        LeaveMain(EndedOrNewVoice(clip, _volume, _pitch, _loop));
        Track();
    }

    /// <summary>Plays the clip after <paramref name="seconds"/> of real time.</summary>
    public void PlayDelayed(float seconds)
    {
        if (seconds <= 0f) { Play(); return; }
        LeaveMain(null);
        _delay = seconds;
        Track();
    }

    public void Stop()
    {
        _delay = 0f;
        Main?.Stop();
        if (Shots is not { } shots) return;
        foreach (var v in shots)
        {
            v.Stop();
            Ending(v);
        }
        shots.Clear();
    }

    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null)
        {
            Log.Warning($"AudioSource on \"{name}\": PlayOneShot without a clip");
            return;
        }
        OneShots.Add(EndedOrNewVoice(oneShot, _volume * Maths.Clamp01(volumeScale), pitch));
        Track();
    }

    /// <summary>Plays a clip once at a world position, fire and forget.</summary>
    public static void PlayClipAtPoint(AudioClip? clip, Vec3 position, float volume = 1f)
    {
        if (clip is null)
        {
            Log.Warning("PlayClipAtPoint without a clip");
            return;
        }
        AtPoints.Add(new PositionedSound(EndedOrNewVoice(clip, Maths.Clamp01(volume), 1f), position));
    }

    /// <summary>
    /// Adds every voice now playing, with where it plays and how spatial it is, for a view to play:
    /// the sources' main clips and one-shots, then the sounds at points.
    /// </summary>
    public static void CollectVoices(List<(AudioVoice voice, Vec3 position, float spatialBlend)> into)
    {
        foreach (var s in Playing)
        {
            if (!s || s.mute) continue;
            var at = s.transform.position;
            if (s.Main is { isPlaying: true } m) into.Add((m, at, s.spatialBlend));
            if (s.Shots is not { } shots) continue;
            foreach (var v in shots)
                if (v.isPlaying) into.Add((v, at, s.spatialBlend));
        }
        foreach (var p in AtPoints)
            if (p.voice.isPlaying) into.Add((p.voice, p.position, 1f));
    }

    /// <summary>Fills <paramref name="samples"/> with the newest output samples, oldest first; silence when nothing plays.</summary>
    public void GetOutputData(float[] samples, int channel)
    {
        Array.Clear(samples);
        if (channel != 0 || mute) return;
        Main?.MixInto(samples);
        if (Shots is not { } shots) return;
        foreach (var v in shots) v.MixInto(samples);
    }

    // a source's list of one-shots is made with it: its first sound, often a player's first hit, builds no list then
    protected override void OnCreate()
    {
        _ = OneShots;
        _sources++;
        Playing.EnsureCapacity(_sources);
        Pass.EnsureCapacity(_sources);
    }

    protected override void OnStart()
    {
        while (Spare.Count < SpareVoices) Spare.Push(NewVoice());
    }

    protected override void OnDestroy()
    {
        _sources--;
        // the source no longer owns it: asked again, it makes a list of its own
        if (_oneShots is { Count: 0 } own && ReferenceEquals(own.source, this))
        {
            own.source = null;
            SpareShots.Push(own);
        }
    }

    protected override void OnEnable()
    {
        if (playOnAwake && clip is not null) Play();
    }

    protected override void OnDisable()
    {
        Stop();
        Playing.Remove(this);
    }

    private void Track()
    {
        if (!Playing.Contains(this)) Playing.Add(this);
    }

    private void Advance(float dt)
    {
        if (_delay > 0f)
        {
            _delay -= dt;
            if (_delay <= 0f)
            {
                var over = -_delay;
                Play();
                Main?.Advance(over);
            }
        }
        else Main?.Advance(dt);
        if (Shots is not { } shots) return;
        foreach (var v in shots) v.Advance(dt);
        for (var i = shots.Count - 1; i >= 0; i--)
        {
            if (shots[i].isPlaying) continue;
            Ending(shots[i]);
            shots.RemoveAt(i);
        }
    }

    /// <summary>Advances every playing voice by the frame's real time.</summary>
    internal static void AdvanceAll(float dt)
    {
        // a source that ends may start or stop others
        Pass.AddRange(Playing);
        foreach (var s in Pass)
        {
            if (!s) { Playing.Remove(s); continue; }
            s.Advance(dt);
            if (!s.isPlaying) Playing.Remove(s);
        }
        Pass.Clear();
        foreach (var p in AtPoints) p.voice.Advance(dt);
        var kept = 0;
        for (var i = 0; i < AtPoints.Count; i++)
        {
            var p = AtPoints[i];
            if (p.voice.isPlaying) AtPoints[kept++] = p;
            else Ending(p.voice);
        }
        AtPoints.RemoveRange(kept, AtPoints.Count - kept);
    }
}
