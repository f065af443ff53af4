/*
 * Runs the build's own player and grenade templates instead of a kit-made player. InLevel prepares
 * the runtime, preferences, content and offline network, loads a map and returns the player its
 * match manager spawned. The tests then run frames and read the player's fields, its camera and
 * the captured log. The grenade test skips the level and instantiates its template directly.
 */
using Quorlin.Content;
using Quorlin.Engine;
using Quorlin.Network;

namespace Quorlin.Game.Tests.player;

/// <summary>The networked player template of the build's content, in a built level.</summary>
public class PlayerTemplateTests
{
    /// <summary>
    /// Everything the spawn depends on is set before LoadNow, since the match manager makes the
    /// player in the steps that follow. It gets at most ten steps; without a player by then the
    /// helper fails on the null. The lift is added after the spawn, in units above the spawn point.
    /// </summary>
    private static PlayerMovement InLevel(string map, float lift = 0f)
    {
        Runtime.CreateStepped();
        // An empty store gives a fresh profile, which the side-view test relies on when it expects
        // a vest and no body.
        Preferences.Store = new PreferencesStore();
        GameContent.RegisterAll();
        Preferences.SetString("locationName", map);
        Preferences.SetInt("locationNum", 0);
        NetworkService.offlineMode = true;
        NetworkService.SetPlayerCustomProperties(new Dictionary<string, object?> { ["fraction"] = 0, ["name"] = "Player" });
        Assert.True(Scenes.LoadNow(map));
        // the level's match manager makes the player at its slot's spawn point
        for (var i = 0; i < 10 && PlayerSpawn.instance?.playerObj == null; i++) Runtime.Current.Step();
        var o = PlayerSpawn.instance!.playerObj!;
        o.transform.position += new Vec3(0, lift, 0);
        return o.GetComponent<PlayerMovement>()!;
    }

    [Fact]
    public void At_a_spawn_point_the_player_stands_sees_past_its_own_body_and_walks_with_the_stick()
    {
        var pm = InLevel("subway1");
        using var log = Log.Capture();
        Runtime.Current.RunFrames(60);
        Assert.True(pm.isReady);
        Assert.Equal(PlayerMovement.CamType.tps, pm.camType);
        Assert.DoesNotContain("falling", log.Lines);
        // the aim casts and the camera pass the player's own hit boxes
        Assert.False(pm.rHit.collider != null && pm.rHit.collider.transform.IsChildOf(pm.transform));
        Assert.False(pm.anticlipHit.collider != null && pm.anticlipHit.collider.transform.IsChildOf(pm.transform));

        // the body's IK pass reaches the controller: the left hand eases onto a grip
        pm.LHandIK_Weapon = new SceneObject("LHandIK").transform;
        // The grip was only just assigned, so the blend needs these frames to climb above 0.9.
        Runtime.Current.RunFrames(30);
        Assert.True(pm.blendIK > 0.9f);

        var start = pm.animatorObj!.position;
        Input.script.TouchDown(1, new Vec2(200, 200));
        // The step between touch-down and move lets the finger's starting place register first;
        // the drag of 200 pixels upward then counts as pushing the stick forward.
        Runtime.Current.Step();
        Input.script.TouchMove(1, new Vec2(200, 400));
        Runtime.Current.RunFor(1f);
        Assert.True(Vec3.Distance(start.Flat, pm.animatorObj.position.Flat) > 2f, "the body walks by root motion");
        // Distance was measured on the flat positions, so height is checked apart: walking must
        // neither sink nor lift the body by more than 0.1.
        Assert.InRange(pm.animatorObj.position.y - start.y, -0.1f, 0.1f);
    }

    [Fact]
    public void Dropped_above_the_floor_it_falls_once_because_the_ground_test_never_finds_its_own_body()
    {
        // The lift comes after the helper's last step, so the fall begins only in the frames run
        // below, with the log already capturing.
        var pm = InLevel("subway1", lift: 3f);
        using var log = Log.Capture();
        Runtime.Current.RunFrames(120);
        // A second line would mean the fall had ended and started again on the way down, as it
        // could if the body's own colliders passed for ground.
        Assert.Single(log.Lines, l => l == "falling");
        Assert.False(pm.isFallingTrig);
    }

    [Fact]
    public void In_a_side_view_level_the_player_is_dressed_its_camera_stands_beside_it_and_its_strike_camera_acts()
    {
        var pm = InLevel("map1");
        var look = pm.GetComponentInChildren<PlayerVisualConfig>()!;
        Runtime.Current.RunFrames(3);
        Assert.Equal(PlayerMovement.CamType.side, pm.camType);
        // a fresh profile has no faction: the vest shows, no body and no material yet
        Assert.Contains(look.vests, v => v!.enabled);
        Assert.All(look.body, b => Assert.False(b!.enabled));

        var cam = Camera.main!;
        // The camera stands 8 units back along the level's forward, 0.5 to its right and 1 above
        // the pivot.
        Assert.Equal(pm.gimbalPivot!.position - pm.lookForwardVector * 8f + pm.lookRightVector * 0.5f + new Vec3(0, 1, 0),
            cam.transform.position);
        Assert.Equal(LevelFill.LimbCullDistance, cam.layerCullDistances[LayerNames.NoCollisionIndex]);
        // Layer 0 has no distance of its own, so it is culled at the far plane, unlike the
        // no-collision layer above.
        Assert.Equal(cam.farClipPlane, cam.layerCullDistances[0]);
        Assert.False(cam.GetComponent<CamResScale>()!.enabled);

        var fx = pm.GetComponent<CameraSFXProcessor>()!;
        Assert.True(fx.enabled);
        // The trigger is a static request: one step must pick it up and mark both the effect and
        // the player, whose flag holds the normal camera still meanwhile.
        CameraSFXProcessor.sfxTrig = true;
        Runtime.Current.Step();
        Assert.True(fx.sfxInProcess);
        Assert.True(pm.sfxInProgress);
    }

    [Fact]
    public void The_grenade_carries_the_explosive_the_throw_hands_its_values_to()
    {
        Runtime.CreateStepped();
        GameContent.RegisterAll();
        // No scene is loaded, so both components have to come from the template itself.
        var grenade = SceneObject.Instantiate(Templates.Load(ResourceNames.Grenade)!, Vec3.zero, Quat.identity);
        Assert.NotNull(grenade.GetComponent<GrenadeExplosion>());
        Assert.NotNull(grenade.GetComponent<RigidBody>());
    }
}
