using Quorlin.Engine;

namespace Quorlin.Engine.Tests.Audio;

public class AudioSourceTests
{
    private static AudioSource Source(AudioClip clip, bool playOnAwake = false)
    {
        var go = new SceneObject("speaker");
        var s = go.AddComponent<AudioSource>();
        s.playOnAwake = playOnAwake;
        s.clip = clip;
        return s;
    }

    [Fact]
    public void Output_samples_follow_the_playing_clip_and_volume_and_stop_with_it()
    {
        Runtime.CreateStepped(1f / 50f);
        var tone = AudioClip.Tone("music", 10f, 220f, amplitude: 1f);
        var s = Source(tone);
        s.volume = 0.4f;
        s.Play();
        Runtime.Current.RunFrames(7);
        var samples = new float[2];
        s.GetOutputData(samples, 0);
        var head = (int)(s.time * tone.frequency);
        Assert.Equal(tone.GetSample(head - 1) * 0.4f, samples[0], 5);
        Assert.Equal(tone.GetSample(head) * 0.4f, samples[1], 5);
        Assert.True(s.isPlaying);
        s.Stop();
        s.GetOutputData(samples, 0);
        Assert.Equal([0f, 0f], samples);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Volume_is_capped_to_one_and_the_listener_volume_to_its_range()
    {
        Runtime.CreateStepped();
        var s = Source(AudioClip.Silence("s", 1f));
        s.volume = 1.05f;
        Assert.Equal(1f, s.volume);
        AudioListener.volume = 3f;
        Assert.Equal(1f, AudioListener.volume);
        AudioListener.volume = -1f;
        Assert.Equal(0f, AudioListener.volume);
    }

    [Fact]
    public void A_clip_ends_unless_it_loops_and_a_delayed_play_waits()
    {
        Runtime.CreateStepped(1f / 50f);
        var once = Source(AudioClip.Tone("shot", 0.2f, 300f));
        var looped = Source(AudioClip.Tone("flame", 0.2f, 300f));
        looped.loop = true;
        var reload = Source(AudioClip.Tone("reload", 0.2f, 300f));
        once.Play();
        looped.Play();
        reload.PlayDelayed(0.3f);
        Runtime.Current.RunFor(0.26f);
        Assert.False(once.isPlaying);
        Assert.True(looped.isPlaying);
        Assert.Equal(0f, reload.time);
        Runtime.Current.RunFor(0.1f);
        Assert.True(reload.time > 0f);
        // Loop and pitch changes reach the clip that plays: at double speed it runs out within 0.1 s.
        looped.loop = false;
        looped.pitch = 2f;
        Runtime.Current.RunFor(0.12f);
        Assert.False(looped.isPlaying);
    }

    [Fact]
    public void Play_on_awake_starts_at_enable_and_disabling_stops()
    {
        Runtime.CreateStepped();
        var s = Source(AudioClip.Tone("menu", 5f, 100f), playOnAwake: true);
        s.sceneObject.SetActive(false);
        s.sceneObject.SetActive(true);
        Assert.True(s.isPlaying);
        s.enabled = false;
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void One_shots_mix_over_the_main_clip_and_sounds_at_a_point_expire()
    {
        Runtime.CreateStepped(1f / 50f);
        var s = Source(AudioClip.Silence("quiet", 5f));
        s.PlayOneShot(AudioClip.Tone("click", 0.1f, 500f, 1f));
        Assert.True(s.isPlaying);
        AudioSource.PlayClipAtPoint(AudioClip.Tone("flesh", 0.5f, 80f), new Vec3(1, 2, 3), 0.7f);
        Assert.Single(AudioSource.soundsAtPoints);
        Assert.Equal(new Vec3(1, 2, 3), AudioSource.soundsAtPoints[0].position);
        Runtime.Current.RunFrames(2);
        var samples = new float[4];
        s.GetOutputData(samples, 0);
        Assert.Contains(samples, v => v != 0f);
        Runtime.Current.RunFor(0.6f);
        Assert.False(s.isPlaying);
        Assert.Empty(AudioSource.soundsAtPoints);
    }

    [Fact]
    public void A_copy_of_a_playing_source_starts_silent_and_plays_its_own()
    {
        Runtime.CreateStepped(1f / 50f);
        var s = Source(AudioClip.Silence("quiet", 5f));
        s.Play();
        s.PlayOneShot(AudioClip.Tone("click", 0.1f, 500f, 1f));
        var copy = SceneObject.Instantiate(s.sceneObject, Vec3.zero, Quat.identity).GetComponent<AudioSource>()!;
        Assert.Equal((true, false), (s.isPlaying, copy.isPlaying));
        copy.PlayOneShot(AudioClip.Tone("long", 1f, 300f, 1f));
        Runtime.Current.RunFor(0.3f);
        s.Stop();
        Assert.Equal((false, true), (s.isPlaying, copy.isPlaying));
        copy.Stop();
        s.PlayOneShot(AudioClip.Tone("click", 0.1f, 500f, 1f));
        Assert.Equal((true, false), (s.isPlaying, copy.isPlaying));
        copy.Play();
        s.Stop();
        Assert.Equal((false, true), (s.isPlaying, copy.isPlaying));
    }

    [Fact]
    public void Missing_clips_give_a_log_line()
    {
        Runtime.CreateStepped();
        using var log = Log.Capture();
        AudioClips.Register(AudioClip.Silence("known", 1f));
        Assert.NotNull(AudioClips.Find("known"));
        Assert.Null(AudioClips.Find("menuMusic"));
        var s = new SceneObject("mute").AddComponent<AudioSource>();
        s.Play();
        Assert.False(s.isPlaying);
        Assert.True(log.Contains("Audio clip \"menuMusic\" not found"));
        Assert.True(log.Contains("AudioSource on \"mute\" has no clip to play"));
    }

    private static List<AudioVoice> Voices()
    {
        var all = new List<(AudioVoice voice, Vec3 position, float spatialBlend)>();
        AudioSource.CollectVoices(all);
        return all.Select(v => v.voice).ToList();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_one_shot_after_an_ended_one_plays_its_own_clip_from_the_start_and_no_frame_shows_an_ended_voice_again_at_once(bool onAnotherSource)
    {
        var rt = Runtime.CreateStepped(1f / 50f);
        var firstSource = Source(AudioClip.Tone("music", 10f, 220f));
        // a source that has never played takes up the voice the other one's ended one-shot left
        var s = onAnotherSource ? Source(AudioClip.Tone("music", 10f, 220f)) : firstSource;
        var shortShot = AudioClip.Tone("click", 0.05f, 440f);
        var longShot = AudioClip.Tone("shout", 1f, 330f);
        firstSource.PlayOneShot(shortShot);
        rt.RunFrames(1);
        var first = Assert.Single(Voices());
        rt.RunFrames(3);
        Assert.Empty(Voices());
        // every frame a view copies the voices: one that ended is seen gone before it is heard as another sound
        var seen = new List<(int frame, AudioVoice voice, string clip, float time)>();
        for (var f = 0; f < 4; f++)
        {
            s.PlayOneShot(longShot, 0.5f);
            rt.RunFrames(1);
            seen.AddRange(Voices().Select(v => (rt.FrameCount, v, v.clip.name, v.time)));
        }
        Assert.All(seen, v => Assert.Equal("shout", v.clip));
        // each new one-shot started at the head of its clip: the newest of each frame has played one frame
        Assert.All(seen.GroupBy(v => v.frame), g => Assert.Equal(1f / 50f, g.Min(v => v.time), 4));
        Assert.Equal(4 * 5 / 2, seen.Count);
        Assert.Contains(seen, v => ReferenceEquals(v.voice, first));
        Assert.True(Voices().All(v => v.isPlaying && v.volume == 0.5f));
    }

    /// <summary>
    /// A zombie asks its voice each frame whether it still speaks before it says the next line: the source
    /// plays exactly while one of its one-shots does, up to the frame the last one ends, and a stop ends them all.
    /// Shots of a second source that ends its own meanwhile must change nothing of the first one's answer.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.1f, 0.3f }, new[] { 0, 0 }, -1)]
    [InlineData(new[] { 0.3f, 0.1f }, new[] { 0, 5 }, -1)]
    [InlineData(new[] { 0.1f, 0.05f, 0.25f }, new[] { 0, 3, 12 }, -1)]
    [InlineData(new[] { 0.5f, 0.5f }, new[] { 0, 2 }, 6)]
    public void A_source_plays_while_one_of_its_one_shots_does_to_the_frame_the_last_ends(float[] lengths, int[] starts, int stopAt)
    {
        var rt = Runtime.CreateStepped(1f / 50f);
        var s = Source(AudioClip.Silence("quiet", 5f));
        var other = Source(AudioClip.Silence("quiet", 5f));
        var heard = new List<bool>();
        for (var frame = 0; frame < 40; frame++)
        {
            for (var k = 0; k < lengths.Length; k++)
                if (starts[k] == frame) s.PlayOneShot(AudioClip.Tone("line" + k, lengths[k], 300f));
            if (frame % 4 == 0) other.PlayOneShot(AudioClip.Tone("short", 0.03f, 500f));
            if (frame == stopAt) s.Stop();
            rt.RunFrames(1);
            var playing = new List<(AudioVoice voice, Vec3 position, float spatialBlend)>();
            AudioSource.CollectVoices(playing);
            var own = playing.Count(v => v.voice.clip.name.StartsWith("line"));
            Assert.Equal(own > 0, s.isPlaying);
            heard.Add(s.isPlaying);
        }
        // every line is heard in the frame it starts; a stop silences the source at once; nothing is left at the end
        Assert.All(starts.Where(f => f < stopAt || stopAt < 0), f => Assert.True(heard[f]));
        if (stopAt >= 0) Assert.DoesNotContain(true, heard.Skip(stopAt));
        Assert.False(heard[^1]);
    }

    /// <summary>
    /// A gun plays its shot on its source every third frame, or a hit plays one at a point: a view copying the voices
    /// each frame must hear every shot as a new voice, from its start, while the voices that ended are taken again,
    /// so that once a few have been played no shot builds anything.
    /// </summary>
    [Theory]
    [InlineData("play")]
    [InlineData("at a point")]
    public void A_sound_started_again_and_again_is_a_new_voice_each_time_and_builds_nothing_once_under_way(string how)
    {
        var rt = Runtime.CreateStepped(1f / 50f);
        var gun = Source(AudioClip.Tone("shot", 0.05f, 440f));
        var starts = new List<AudioVoice>();
        long bytes = 0;
        var before = new List<AudioVoice>();
        for (var f = 0; f < 60; f++)
        {
            var count = ThreadAllocations.Start();
            var shot = f % 3 == 0;
            if (shot && how == "play") gun.Play();
            else if (shot) AudioSource.PlayClipAtPoint(gun.clip, Vec3.one);
            rt.RunFrames(1);
            if (f >= 30) bytes += count.Bytes;
            var now = Voices();
            if (shot)
            {
                var started = Assert.Single(now, v => !before.Contains(v));
                Assert.Equal(("shot", 1f / 50f), (started.clip.name, started.time));
                starts.Add(started);
            }
            before = now;
        }
        Assert.Equal(20, starts.Count);
        Assert.True(starts.Distinct().Count() < starts.Count, "no ended voice was taken again");
        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// A player's hurt sound plays on its source at every hit: a burst of hits overlaps up to eight of its
    /// one-shots, each on a voice that ended, and builds nothing, however late in a round the burst comes.
    /// </summary>
    [Fact]
    public void Up_to_eight_overlapping_one_shots_of_a_source_build_nothing()
    {
        var rt = Runtime.CreateStepped(1f / 50f);
        var hurt = AudioClip.Tone("hurt", 1f, 300f);
        var earlier = Source(AudioClip.Tone("shot", 0.02f, 440f));
        var player = Source(hurt);
        // voices that ended, as a round has them
        for (var i = 0; i < 8; i++) earlier.PlayOneShot(earlier.clip);
        rt.RunFrames(5);

        var bytes = ThreadAllocations.Start();
        for (var i = 0; i < 8; i++)
        {
            player.PlayOneShot(hurt);
            rt.RunFrames(1);
        }
        Assert.Equal(0, bytes.Bytes);
        Assert.Equal(8, Voices().Count(v => v.clip == hurt));
    }

    [Fact]
    public void A_source_made_after_another_was_destroyed_takes_its_one_shot_list_and_the_destroyed_one_keeps_to_itself()
    {
        var rt = Runtime.CreateStepped(1f / 50f);
        var shot = AudioClip.Tone("shot", 0.5f, 440f);
        static long Made(SceneObject o)
        {
            var bytes = ThreadAllocations.Start();
            o.AddComponent<AudioSource>();
            return bytes.Bytes;
        }
        // a source before them: the first made grows the runtime's lists of sources
        Source(shot);
        var (first, second) = (new SceneObject("first"), new SceneObject("second"));
        var fresh = Made(first);
        var gone = first.GetComponent<AudioSource>()!;
        gone.PlayOneShot(shot);
        rt.RunFrames(1);
        SceneObject.Destroy(first);
        rt.RunFrames(1);

        Assert.True(Made(second) < fresh, "the destroyed source's list was not taken");
        var next = second.GetComponent<AudioSource>()!;
        gone.PlayOneShot(shot);
        Assert.False(next.isPlaying);
        next.PlayOneShot(shot);
        rt.RunFrames(1);
        Assert.True(next.isPlaying);
        Assert.Equal(["shot"], Voices().Select(v => v.clip.name));
    }
}
