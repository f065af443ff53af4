/*
 * Runs MusicPlayer in a fresh world and reads its audio source for the track, volume and playing
 * state. Player sets the tracks before the first step, because that step makes the opening choice;
 * the seed makes the choice repeatable. Key tests tap the scripted input and step the runtime, and
 * the fade test follows real time instead of game time.
 */
using Quorlin.Engine;
using static Quorlin.Game.Tests.ui.UiKit;

namespace Quorlin.Game.Tests.ui;

/// <summary>The scene's music: the first pick, the enabled setting, the keys and the fade on real time.</summary>
public class MusicTests
{
    private static AudioClip[] Tracks(int n) =>
        Enumerable.Range(0, n).Select(i => AudioClip.Tone("track" + i, 30f, 200f + 50f * i)).ToArray();

    private static MusicPlayer Player(int tracks, int seed = 1)
    {
        NewWorld(seed: seed);
        var player = new SceneObject("Music").AddComponent<MusicPlayer>();
        player.musics = Tracks(tracks);
        Runtime.Current.Step();
        return player;
    }

    /// <summary>
    /// Finds the playing clip's place in the track list; -1 would mean a clip from outside it.
    /// </summary>
    private static int Playing(MusicPlayer p) => Array.IndexOf(p.musics, p.musicSource!.clip);

    [Fact]
    public void One_track_is_taken_without_a_draw_and_loops_flat_and_quiet()
    {
        var player = Player(1);
        var source = player.musicSource!;
        Assert.Same(player, MusicPlayer.Instance);
        Assert.Equal(0, Playing(player));
        Assert.True(source.isPlaying);
        Assert.True(source.loop);
        Assert.Equal(0f, source.spatialBlend);
        Assert.Equal(0.2f, source.volume);
        // This goes beyond the 30 given to each tone, so the source is still playing because it
        // loops.
        RunRealUntil(45);
        Assert.True(source.isPlaying);
    }

    [Fact]
    public void The_first_of_three_tracks_is_never_track_0()
    {
        var firsts = new HashSet<int>();
        // Forty seeds must yield both 1 and 2 between them and no 0.
        for (var seed = 1; seed <= 40; seed++) firsts.Add(Playing(Player(3, seed)));
        Assert.Equal([1, 2], firsts.Order());
    }

    [Fact]
    public void With_music_switched_off_nothing_plays_until_asked()
    {
        NewWorld();
        // The setting has to be stored before the first frames run, since that is when the player
        // would start a track by itself.
        Preferences.SetInt(MusicPlayer.EnabledKey, 0);
        var player = new SceneObject("Music").AddComponent<MusicPlayer>();
        player.musics = Tracks(2);
        Runtime.Current.RunFrames(5);
        Assert.False(player.musicSource!.isPlaying);
        player.Play();
        Assert.True(player.musicSource.isPlaying);
        player.Stop();
        Assert.False(player.musicSource.isPlaying);
    }

    [Theory]
    [InlineData(KeyCode.M, 2, 0)]
    [InlineData(KeyCode.M, 0, 1)]
    [InlineData(KeyCode.N, 0, 2)]
    [InlineData(KeyCode.N, 2, 1)]
    public void M_and_N_step_through_the_tracks_and_wrap(KeyCode key, int from, int to)
    {
        var player = Player(3);
        // Placing the index by hand reaches both wraps: M goes from 2 to 0, N from 0 to 2.
        player.lastRnd = from;
        Input.script.Tap(key);
        Runtime.Current.Step();
        Assert.Equal(to, player.lastRnd);
        Assert.Equal(to, Playing(player));
        Assert.True(player.musicSource!.isPlaying);
    }

    [Theory]
    [InlineData(KeyCode.EqualsKey, 1f)]
    [InlineData(KeyCode.Minus, 0f)]
    public void Twenty_volume_presses_stop_at_the_end_of_the_range(KeyCode key, float end)
    {
        var player = Player(2);
        for (var i = 0; i < 20; i++)
        {
            Input.script.Tap(key);
            Runtime.Current.RunFrames(2);
        }
        Assert.Equal(end, player.musicSource!.volume);
    }

    [Fact]
    public void The_fade_takes_ten_steps_on_real_time_and_leaves_the_track_running()
    {
        var player = Player(2);
        var source = player.musicSource!;
        // Game time almost stands still, so a fade that waited on it would not move within the
        // run.
        GameTime.timeScale = 1e-5f;
        MusicPlayer.stopTrigger = true;
        var start = Runtime.Current.RealTime;
        Runtime.Current.Step();
        Assert.False(MusicPlayer.stopTrigger);

        // Steps of 0.02 come a tenth of a second apart, beginning at once. By 0.85 s nine are done
        // and 0.02 of the 0.2 is left; the tenth leaves a tiny rounding remainder instead of 0.
        RunRealUntil(start + 0.85);
        Assert.Equal(0.02000003f, source.volume, 1e-8f);
        RunRealUntil(start + 0.95);
        Assert.InRange(source.volume, 1e-9f, 1e-7f);
        RunRealUntil(start + 3);
        Assert.InRange(source.volume, 1e-9f, 1e-7f);
        Assert.True(source.isPlaying);

        player.Play();
        Assert.Equal(0.2f, source.volume);
    }
}
