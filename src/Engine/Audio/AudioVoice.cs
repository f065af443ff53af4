namespace Quorlin.Engine;

/// <summary>One clip playing: its play head, volume, pitch and looping. Sources and one-shots are voices.</summary>
public sealed class AudioVoice
{
    public AudioVoice(AudioClip clip, float volume = 1f, float pitch = 1f, bool loop = false)
    {
        this.clip = clip;
        this.volume = volume;
        this.pitch = pitch;
        this.loop = loop;
    }

    // a voice made ahead, silent until it is restarted with a clip
    private AudioVoice()
    {
        clip = null!;
        isPlaying = false;
    }

    internal static AudioVoice Unplayed() => new();

    public AudioClip clip { get; private set; }
    public float volume;
    public float pitch;
    public bool loop;
    /// <summary>Seconds into the clip.</summary>
    public float time { get; private set; }
    public bool isPlaying { get; private set; } = true;
    private bool _wrapped;

    // only its source stops or advances a voice, and takes it off its lists as it ends: a listed one-shot plays
    internal void Stop() => isPlaying = false;

    /// <summary>An ended voice plays a new clip from its start.</summary>
    internal AudioVoice Restart(AudioClip clip, float volume, float pitch, bool loop)
    {
        this.clip = clip;
        this.volume = volume;
        this.pitch = pitch;
        this.loop = loop;
        time = 0f;
        isPlaying = true;
        _wrapped = false;
        return this;
    }

    internal void Advance(float seconds)
    {
        if (!isPlaying) return;
        time += seconds * MathF.Max(0f, pitch);
        if (time < clip.length) return;
        if (loop) { time %= clip.length; _wrapped = true; }
        else { time = clip.length; isPlaying = false; }
    }

    /// <summary>Adds the newest <c>output.Length</c> samples up to the play head, scaled by volume.</summary>
    public void MixInto(float[] output)
    {
        if (!isPlaying) return;
        var head = (int)(time * clip.frequency);
        var n = output.Length;
        for (var k = 0; k < n; k++)
        {
            var i = head - n + 1 + k;
            if (i < 0)
            {
                if (!_wrapped) continue;
                i = ((i % clip.samples) + clip.samples) % clip.samples;
            }
            output[k] += clip.GetSample(i) * volume;
        }
    }
}
