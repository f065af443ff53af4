/*
 * Drives a spawned player's weapon slots through stepped frames and checks which model is active,
 * when shooting is blocked and how wear is recorded. Apart from the resource name test, each test
 * begins with Armed, which builds the world, spawns the player and settles it. It then feeds input
 * through Press or calls the weapon manager directly, and advances game time with WeaponKit.RunFor
 * before each check. The waits within a test add up, so changing one moves every later check along
 * the switch's timeline.
 */
using Quorlin.Engine;

namespace Quorlin.Game.Tests.weapons;

/// <summary>Loadout, switching and pick-ups on the local human's weapon slots, stepped.</summary>
public class SlotTests
{
    /// <summary>
    /// World must run before Spawn, because it creates the runtime and loads the level the player
    /// appears in. The time scale is set before the first steps, so every frame the player lives
    /// through runs at that scale.
    /// </summary>
    private static (WeaponManager wm, ZPlayerInput input) Armed(float timeScale = 1f, Action<PlayerConfigStorage>? profile = null, bool bot = false)
    {
        WeaponKit.World(profile: profile);
        var player = WeaponKit.Spawn(bot: bot);
        GameTime.timeScale = timeScale;
        WeaponKit.Step(2);
        // Stopped only after the two steps, so that coroutines begun during those frames are
        // caught as well.
        player.GetComponent<PlayerMovement>()!.StopAllRoutines();
        return (player.GetComponent<WeaponManager>()!, player.GetComponent<ZPlayerInput>()!);
    }

    /// <summary>
    /// Holds the button down for exactly one frame, so the press is seen once. The release is only
    /// seen in the caller's next step, and each press adds one frame to the timeline.
    /// </summary>
    private static void Press(ZPlayerInput input)
    {
        input.updateButton("Weapon", true);
        WeaponKit.Step();
        input.updateButton("Weapon", false);
    }

    [Theory]
    [InlineData(0, "pm_slot", "Slots/Pistols/pm_slot")]
    [InlineData(1, "pm_slot", "Slots/Rifles/pm_slot")]
    [InlineData(2, "mp5_slot", "Slots/Rifles/mp5_slot")]
    [InlineData(0, null, "Slots/Pistols/")]
    public void A_row_names_its_model_in_its_slot_s_folder_every_time_it_is_asked(int slot, string? prefab, string resource)
    {
        var row = new PlayerDataCore.PlayerClass.WeaponStruct(slot, true, true, "caption", "any_slot", default, new int[6]) with { prefab = prefab! };
        // the same model name in the other kind of slot first, so a name kept for one folder cannot answer for the other
        WeaponManager.ResourceOf(row with { slot = slot == 0 ? 1 : 0 });
        // Both answers must match: the first after the other folder was asked, the second as a
        // plain repeat. Row 2 is asked as slot 0 first and must still give Slots/Rifles/mp5_slot
        // twice.
        Assert.Equal([resource, resource], [WeaponManager.ResourceOf(row), WeaponManager.ResourceOf(row)]);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.05f)]
    public void The_first_switch_and_each_press_follow_their_game_time_steps_and_block_shooting_meanwhile(float scale)
    {
        var (wm, input) = Armed(scale);
        // the loadout's own first switch, pistol to rifle 1, blocks nothing
        Assert.Equal(1, wm.weaponNumber);
        Assert.False(input.forbidShoot);
        // At 1.2 s the pistol is already hidden but the left hand has no grip yet; at 1.35 s the
        // movement knows the rifle's type. The further 0.8 s lets this switch finish before the
        // press starts another.
        WeaponKit.RunFor(1.2f);
        Assert.False(wm.pickedWeapons[0]!.activeSelf);
        Assert.Null(wm.pm!.LHandIK_Weapon);
        WeaponKit.RunFor(0.15f);
        Assert.Equal(GunShootingBase.WeaponTypeEnum.auto, wm.pm.weaponType);
        WeaponKit.RunFor(0.8f);

        Press(input);
        Assert.Equal(0, wm.weaponNumber);
        Assert.Null(wm.pm.LHandIK_Weapon);
        // Counted from the end of the press's own frame. The waits below sum to 2.15 s of game
        // time, which is 129 frames at scale 1 and 2580 at 0.05, each with a tenth of tolerance.
        var pressedAt = GameTime.frameCount;
        WeaponKit.RunFor(0.75f);
        Assert.True(wm.pickedWeapons[0]!.activeSelf);
        Assert.False(wm.pickedWeapons[1]!.activeSelf);
        WeaponKit.RunFor(0.7f);
        Assert.Same(wm.pickedWeapons[0]!.transform.Find(WeaponManager.GripName), wm.pm.LHandIK_Weapon);
        WeaponKit.RunFor(0.6f);
        Assert.True(input.forbidShoot);
        WeaponKit.RunFor(0.1f);
        Assert.False(input.forbidShoot);
        // game time: a slowed game stretches the switch over as many more frames
        Assert.InRange(GameTime.frameCount - pressedAt, 0.9f * 2.15f * 60 / scale, 1.1f * 2.15f * 60 / scale);
    }

    [Fact]
    public void A_second_press_during_a_switch_starts_the_way_back_at_once()
    {
        var (wm, input) = Armed();
        WeaponKit.RunFor(2.2f);
        Press(input);
        // One second lies after the model swap, done by 0.75 s, and before shooting is released at
        // about 2.15 s, so the second press lands in the middle of a switch.
        WeaponKit.RunFor(1f);
        Press(input);
        Assert.Equal(1, wm.weaponNumber);
        WeaponKit.RunFor(3f);
        Assert.True(wm.pickedWeapons[1]!.activeSelf);
        Assert.False(wm.pickedWeapons[0]!.activeSelf);
    }

    [Fact]
    public void Without_a_rifle_a_press_switches_nothing_and_logs_the_slot()
    {
        var (wm, input) = Armed(profile: p => p.disableAllInSlot(1));
        WeaponKit.RunFor(2.5f);
        // Captured after the loadout has settled, so the slot line comes from the press and not
        // from the first switch.
        using var log = Log.Capture();
        Press(input);
        Assert.False(input.forbidShoot);
        Assert.Equal(0, wm.weaponNumber);
        Assert.Contains("New weapon slot: 0", log.Lines);
    }

    [Fact]
    public void A_bot_holds_one_of_the_first_eight_rifles_and_row_fifteen_as_its_pistol()
    {
        var (wm, _) = Armed(bot: true);
        WeaponKit.RunFor(2.5f);
        var rifle = wm.pickedWeapons[1]!;
        Assert.Contains(rifle.name, Enumerable.Range(0, 8).Select(WeaponKit.RifleModel));
        // PistolModel takes a row of the whole weapon table and subtracts the number of rifles to
        // index the pistol keys.
        Assert.Equal(WeaponKit.PistolModel(15), wm.pickedWeapons[0]!.name);
        Assert.Equal(1, wm.weaponNumber);
    }

    [Fact]
    public void A_pick_up_of_the_held_weapon_replaces_its_model_and_a_wrong_name_changes_nothing()
    {
        var (wm, _) = Armed();
        WeaponKit.RunFor(2.5f);
        var before = wm.pickedWeapons[1];
        var row = wm.pI!.wConf_GET(0);
        wm.MSG_WeaponPicked(row.name, 0);
        // The replacement is in place by 0.75 s while the grip is still empty; the grip follows by
        // 1.05 s.
        WeaponKit.RunFor(0.75f);
        Assert.NotSame(before, wm.pickedWeapons[1]);
        Assert.Null(wm.pm!.LHandIK_Weapon);
        WeaponKit.RunFor(0.3f);
        Assert.NotNull(wm.pm.LHandIK_Weapon);

        using var log = Log.Capture().ExpectErrors();
        var held = wm.pickedWeapons[1];
        // The name does not match row 3. The 1.2 s wait is longer than the 0.75 s within which a
        // valid pick-up replaced the model, so a late swap would be noticed.
        wm.MSG_WeaponPicked("nothing", 3);
        WeaponKit.RunFor(1.2f);
        Assert.Same(held, wm.pickedWeapons[1]);
        Assert.Single(log.Lines, l => l.StartsWith("Wrong weapon name! nothing != ", StringComparison.Ordinal));
    }

    [Fact]
    public void Wear_over_a_match_counts_each_shot_once_across_lives_and_an_unload_after_the_transfer_adds_nothing()
    {
        var (wm, _) = Armed(profile: p =>
        {
            var row = p.wConf_GET(0);
            row.config.degradeAmountPersistent = 0.02f;
            p.wConf_SET(0, row);
        });
        var inc = PlayerDataCore.PlayerClass.wpDegradeIncrement;
        void Fire(int casts)
        {
            // Looked up on each call, because the model in the slot is replaced between the two
            // lives.
            var gun = wm.pickedWeapons[1]!.GetComponent<GunShootingBase>()!;
            for (var i = 0; i < casts; i++) gun.ShootCast();
        }
        Fire(100);
        Assert.Equal(100 * inc, wm.pI!.wConf_GET(0).config.degradeAmountBySession, 6);

        // a second life: a new model starts from the lasting wear and adds to the match's
        SceneObject.Destroy(wm.pickedWeapons[1]);
        WeaponKit.Step();
        wm.MSG_WeaponPicked(wm.pI.wConf_GET(0).name, 0);
        WeaponKit.RunFor(2.5f);
        Fire(50);
        Assert.Equal(150 * inc, wm.pI.wConf_GET(0).config.degradeAmountBySession, 6);

        wm.pI.TransferWeaponDegrade();
        Assert.Equal(0.02f + 150 * inc, wm.pI.wConf_GET(0).config.degradeAmountPersistent, 6);
        // Unloading the player after the transfer must not write the match's wear a second time.
        // With an increment of 0.00001, 150 shots bring 0.02 to 0.0215, and it has to stay there.
        SceneObject.Destroy(wm.sceneObject);
        WeaponKit.Step();
        Assert.Equal(0f, wm.pI.wConf_GET(0).config.degradeAmountBySession);
        Assert.Equal(0.02f + 150 * inc, wm.pI.wConf_GET(0).config.degradeAmountPersistent, 6);
    }
}
