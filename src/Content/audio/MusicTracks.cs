using Quorlin.Engine;

namespace Quorlin.Content;

/// <summary>
/// The background tracks: synthesised stand-ins, one set for the menu and one for every level.
/// Clips are immutable, so every load of a scene shares them.
/// </summary>
public static class MusicTracks
{
    private const float Seconds = 120f;

    public static readonly AudioClip[] Menu =
    [
        AudioClip.Tone("music_menu_0", Seconds, 110f, 0.3f),
        AudioClip.Tone("music_menu_1", Seconds, 130.8f, 0.3f),
    ];

    public static readonly AudioClip[] Level =
    [
        AudioClip.Tone("music_level_0", Seconds, 82.4f, 0.3f),
        AudioClip.Tone("music_level_1", Seconds, 98f, 0.3f),
        AudioClip.Tone("music_level_2", Seconds, 73.4f, 0.3f),
    ];

    /// <summary>Puts a music player with these tracks on the object.</summary>
    public static MusicPlayer Add(SceneObject music, AudioClip[] tracks)
    {
        var player = music.AddComponent<MusicPlayer>();
        player.musics = tracks;
        return player;
    }
}
