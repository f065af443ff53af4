/*
 * Checks what a player looks like once its set-up has run: camera mode, controller, HUD, touch
 * mode, look settings and the delayed spawn report. Each test builds a level with World, places a
 * player with Spawn and advances it with Step before reading its fields. Static state links the
 * steps: Preferences carries look settings from one player to the next, Platform decides touch
 * mode, and LevelManager receives the spawn report.
 */
using Quorlin.Engine;
using static Quorlin.Game.Tests.player.PlayerKit;

namespace Quorlin.Game.Tests.player;

public class PlayerSetupTests
{
    /// <summary>
    /// Columns are map, bot, expected camera mode and whether the camera table lacks the map. Side
    /// view needs both map1 and a human: the bot on map1 still gets tps.
    /// </summary>
    public static TheoryData<string, bool, PlayerMovement.CamType, bool> Kinds => new()
    {
        { "subway1", false, PlayerMovement.CamType.tps, false },
        { "map1", false, PlayerMovement.CamType.side, false },
        { "map1", true, PlayerMovement.CamType.tps, false },
        { "subway1", true, PlayerMovement.CamType.tps, false },
        // a level the camera table lacks: its logged default, and set-up still runs to the end
        { "map_survive", false, PlayerMovement.CamType.tps, true },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Set_up_per_kind_and_location_ends_ready_and_reports_the_spawn_two_seconds_later(
        string map, bool bot, PlayerMovement.CamType camType, bool missingRow)
    {
        World(location: map);
        // Capture starts before the spawn, because the missing-row default is logged while the
        // player is being set up.
        using var log = Log.Capture();
        var pm = Spawn(new Vec3(1, 0, 2), bot);
        var camera = Camera.main!;
        Step();

        Assert.True(pm.isReady);
        Assert.Equal(camType, pm.camType);
        // Comparing with the flag tests both directions: map_survive must log this line, and a map
        // that has its row must not.
        Assert.Equal(missingRow, log.Contains($"Constants: no fpsCam row for location {map}_0, default True used"));
        // a bot's driver takes the character controller off: its agent keeps it on the surface
        Assert.Equal(!bot, pm.cc!.enabled);
        Assert.Equal(1f, pm.anim!.GetLayerWeight(1));
        Assert.False(camera.GetComponent<PostProcessingStack>()!.enabled);
        Assert.True(pm.zInput!.isTouch);
        // The XOR flips the three layer bits instead of clearing them: a bit set in Lm comes out
        // clear, and one missing from Lm comes out set.
        Assert.Equal(Lm ^ Layers.GetMask("Player", "Water", "Enemy"), pm.lmAnticlip);
        if (camType == PlayerMovement.CamType.tps) Assert.Equal(pm.animatorObj!.position + new Vec3(0, 1.4f, 0), pm.gimbalPivot!.position);
        Assert.Equal(pm.animatorObj, PlayerMovement.thisPlayer);
        Assert.Equal(new Vec3(1, 0, 2), pm.syncData.pos);

        var hud = pm.GetComponentInChildren<HUDProcessing>(includeInactive: true)!;
        Assert.Equal(!bot, hud.sceneObject.activeSelf);
        Assert.Equal(!bot, hud.mainCanvas!.enabled);
        Assert.Equal(bot ? new Vec3(0, 0.15f, 0.4f) : HolderOffset, pm.camHolderOriginal);
        if (!bot)
        {
            // in side view the side camera takes it on from the set-up's place: back along the level's forward by the side offset
            var side = Quorlin.Content.TemplatePlaceholders.SideView;
            // The offset's x is the distance back and its z the shift to the right, so with
            // forward on +z an offset of (6, 1, 0.5) becomes (0.5, 1, -6) in the world.
            if (camType == PlayerMovement.CamType.side) Near(pm.gimbalPivot!.position + new Vec3(side.z, side.y, -side.x), camera.transform.position);
        }
        else Assert.Equal(Vec3.zero, camera.transform.position);

        // The two runs bracket the delay: still false after 1.9 seconds, true by 2.1, with no
        // dependence on the exact frame.
        Runtime.Current.RunFor(1.9f);
        Assert.False(LevelManager.playerSpawnedFirstTime);
        Runtime.Current.RunFor(0.2f);
        Assert.True(LevelManager.playerSpawnedFirstTime);
    }

    [Theory]
    [InlineData(PlatformKind.Windows, true, false)]
    [InlineData(PlatformKind.Windows, false, true)]
    [InlineData(PlatformKind.MacOS, true, true)]
    [InlineData(PlatformKind.Android, false, true)]
    public void Touch_mode_is_off_only_in_the_editor_on_windows(PlatformKind kind, bool editor, bool touch)
    {
        World();
        Platform.kind = kind;
        Platform.isEditor = editor;
        try
        {
            var pm = Spawn(Vec3.zero);
            Step();
            Assert.Equal(touch, pm.zInput!.isTouch);
        }
        finally
        {
            // Platform is static and outlives the test, so it is restored even when an assert
            // throws; otherwise later tests would run on this row's platform.
            Platform.kind = PlatformKind.Linux;
            Platform.isEditor = false;
        }
    }

    [Fact]
    public void Look_settings_load_with_defaults_and_the_handlers_store_what_the_next_level_reads()
    {
        World();
        var pm = Spawn(Vec3.zero);
        Step();
        // invertY is a sign and not a flag: -1 is off and 1 is on.
        Assert.Equal((2f, 2f, -1f), (pm.sensitivityX, pm.sensitivityY, pm.invertY));

        using var log = Log.Capture();
        pm.SensitivityXChanged(3.5f);
        pm.SensitivityYChanged(0.5f);
        pm.InvertYChanged(true);
        Assert.Equal((3.5f, 0.5f, 1f), (pm.sensitivityX, pm.sensitivityY, pm.invertY));
        // The whole list is compared, so the Y handler must log nothing. The second InvertY call
        // comes after this check and keeps its own line out of it.
        Assert.Equal(["SensX changed: 3.5", "InvertY: 1"], log.Lines);
        pm.InvertYChanged(false);
        Assert.Equal(-1f, Preferences.GetFloat("InvertY"));

        // No World call comes in between, so the second player reads the preferences that the
        // first one's handlers stored.
        var next = Spawn(Vec3.zero);
        Step();
        Assert.Equal((3.5f, 0.5f, -1f), (next.sensitivityX, next.sensitivityY, next.invertY));
    }

    [Fact]
    public void Page_up_flips_the_local_humans_mode_from_the_next_frame_and_never_a_bots()
    {
        World();
        var human = Spawn(Vec3.zero);
        var bot = Spawn(new Vec3(5, 0, 0), bot: true);
        Step();
        // Both players are already set up when the key is tapped, and both see the same frame, so
        // only their kind can explain the different modes.
        Script.Tap(KeyCode.PageUp);
        Step();
        Assert.Equal(PlayerMovement.CamType.side, human.camType);
        Assert.Equal(PlayerMovement.CamType.tps, bot.camType);
    }
}
