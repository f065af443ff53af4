namespace Quorlin.Engine;

/// <summary>A mono sound: a length and samples, synthesised or given. Content registers clips by name.</summary>
[SharedByCopies]
public sealed class AudioClip
{
    private readonly Func<int, float> _sample;

    private AudioClip(string name, int sampleCount, int frequency, Func<int, float> sample)
    {
        this.name = name;
        samples = Math.Max(1, sampleCount);
        this.frequency = frequency;
        _sample = sample;
    }

    public string name { get; }
    /// <summary>Samples per second.</summary>
    public int frequency { get; }
    public int samples { get; }
    public int channels => 1;
    public float length => samples / (float)frequency;

    public float GetSample(int index) => index >= 0 && index < samples ? _sample(index) : 0f;

    /// <summary>A sine tone; its samples follow amplitude × sin(2π·hz·t).</summary>
    public static AudioClip Tone(string name, float seconds, float hz, float amplitude = 0.5f, int frequency = 22050)
    {
        var w = 2.0 * Math.PI * hz / frequency;
        return new AudioClip(name, (int)MathF.Round(seconds * frequency), frequency, i => amplitude * (float)Math.Sin(w * i));
    }

    public static AudioClip Silence(string name, float seconds, int frequency = 22050) =>
        new(name, (int)MathF.Round(seconds * frequency), frequency, _ => 0f);

    public static AudioClip FromSamples(string name, float[] data, int frequency = 22050)
    {
        var copy = (float[])data.Clone();
        return new AudioClip(name, copy.Length, frequency, i => copy[i]);
    }

    public override string ToString() => $"AudioClip({name}, {length:F2}s)";
}

/// <summary>Clips by name, as content supplies them.</summary>
public static class AudioClips
{
    private static readonly Dictionary<string, AudioClip> Clips = [];

    public static void Register(AudioClip clip) => Clips[clip.name] = clip;

    /// <summary>The clip of that name; null with a log line when none is registered.</summary>
    public static AudioClip? Find(string name)
    {
        if (Clips.TryGetValue(name, out var c)) return c;
        Log.Warning($"Audio clip \"{name}\" not found");
        return null;
    }

    public static void Clear() => Clips.Clear();
}
