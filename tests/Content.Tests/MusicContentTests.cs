/*
 * Opens the main menu and each planned level as separate cases, and checks that exactly one music
 * player exists there, that it is the shared instance and that it is playing.
 */
using Quorlin.Engine;

namespace Quorlin.Content.Tests;

public class MusicContentTests
{
    public static TheoryData<string> AllScenes()
    {
        var data = new TheoryData<string>(SceneNames.MainMenu);
        foreach (var level in LevelPlans.All) data.Add(level.map);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllScenes))]
    public void Every_scene_plays_its_own_music_from_its_Music_object(string scene)
    {
        ContentWorld.New();
        // The menu is loaded as a plain scene, while levels go through ContentWorld.Open.
        if (scene == SceneNames.MainMenu) Assert.True(Scenes.LoadNow(scene));
        else ContentWorld.Open(scene);
        Runtime.Current.RunFrames(2);
        var players = SceneObject.FindComponents<MusicPlayer>();
        var player = Assert.Single(players);
        Assert.Equal(ObjectNames.Music, player.name);
        Assert.Same(player, MusicPlayer.Instance);
        Assert.NotEmpty(player.musics);
        Assert.True(player.musicSource!.isPlaying);
    }
}
