/*
 * Checks how a voice's play head moves through a clip and what reaches the mixing buffer. The
 * tests drive a voice by hand with Advance, then read its time and isPlaying or the samples
 * written by MixInto.
 */
using Quorlin.Engine;

namespace Quorlin.Engine.Tests.Audio;

public class AudioVoiceTests
{
    [Fact]
    public void Output_samples_follow_the_clip_at_the_play_head_times_volume()
    {
        var clip = AudioClip.Tone("beep", 1f, 441f, amplitude: 0.8f, frequency: 44100);
        var voice = new AudioVoice(clip, volume: 0.5f);
        voice.Advance(0.1f);
        var output = new float[2];
        voice.MixInto(output);
        // The last sample mixed is the one at the play head: 0.1 s at 44100 Hz puts the head near
        // sample 4410, so output[0] is the sample before it and output[1] the one at it.
        var head = (int)(voice.time * clip.frequency);
        Assert.Equal(clip.GetSample(head - 1) * 0.5f, output[0], 5);
        Assert.Equal(clip.GetSample(head) * 0.5f, output[1], 5);
        Assert.NotEqual(0f, output[0] + output[1]);
    }

    [Fact]
    public void A_one_shot_ends_at_its_length_and_falls_silent()
    {
        var voice = new AudioVoice(AudioClip.Tone("t", 0.5f, 200f));
        voice.Advance(0.49f);
        Assert.True(voice.isPlaying);
        voice.Advance(0.02f);
        Assert.False(voice.isPlaying);
        var output = new float[16];
        voice.MixInto(output);
        Assert.All(output, s => Assert.Equal(0f, s));
    }

    [Fact]
    public void A_looping_voice_wraps_its_play_head_and_keeps_playing()
    {
        var voice = new AudioVoice(AudioClip.Tone("t", 0.5f, 200f), loop: true);
        // 1.2 s over a 0.5 s clip is two whole loops and 0.2 s left over.
        voice.Advance(1.2f);
        Assert.True(voice.isPlaying);
        Assert.Equal(0.2f, voice.time, 3);
    }

    [Fact]
    public void Pitch_scales_the_speed_of_the_play_head()
    {
        var voice = new AudioVoice(AudioClip.Silence("s", 2f), pitch: 1.5f);
        voice.Advance(1f);
        Assert.Equal(1.5f, voice.time, 3);
    }
}
