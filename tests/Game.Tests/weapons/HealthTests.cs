/*
 * Covers AttackHandler: damage by calibre, its split between armour and health, health by level,
 * death, the dead zone countdown, medkits and the hit rate of a shooter. Player builds an unarmed
 * world whose profile has the wanted level and one medkit, spawns a body and steps once so that
 * the handler is set up. Most tests then write armour and health directly, call one method and
 * compare the fields. Limits and death are applied by refreshArmorHealth, so a test that sets
 * health by hand has to call it to see them. Tests that depend on player slots build their own
 * worlds.
 */
using PlayerDataCore;
using Quorlin.Engine;
using WeaponCalibre = GunShootingBase.WeaponCalibre;
using Member = Quorlin.Content.WeaponContent.Member;

namespace Quorlin.Game.Tests.weapons;

public class HealthTests
{
    /// <summary>
    /// The head is recognised by the target's name: 40 energy gives 4 on the spine, and the
    /// multiplier 2 makes it 8 on the head only. A grenade weakens with distance, from 240 at 0.1
    /// through 160 at 1 to 60 at 10. A calibre missing from the table still does 1.
    /// </summary>
    public static TheoryData<WeaponCalibre, float, string, float, float, float> Calibres => new()
    {
        // calibre, distance, target name, energy, head multiplier -> damage
        { WeaponCalibre.c_universal, 5f, "Bip01 Head", 40f, 2f, 8f },
        { WeaponCalibre.c_universal, 5f, "spine", 40f, 2f, 4f },
        { WeaponCalibre.grenade, 1f, "body", 80f, 1f, 160f },
        { WeaponCalibre.grenade, 10f, "body", 80f, 1f, 60f },
        { WeaponCalibre.grenade, 0.1f, "body", 80f, 1f, 240f },
        { WeaponCalibre.c_50_extreme, 1f, "leg", 1f, 1f, 70f },
        { WeaponCalibre.redeemer, 1f, "leg", 1f, 1f, 999f },
        { WeaponCalibre.c_44_revolver, 1f, "leg", 1f, 1f, 15f },
        { (WeaponCalibre)42, 1f, "leg", 1f, 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(Calibres))]
    public void Damage_follows_the_calibre_table(WeaponCalibre calibre, float distance, string target, float e1, float e2, float damage) =>
        Assert.Equal(damage, AttackHandler.DamageOf(calibre, distance, target, e1, e2), 3);

    /// <summary>
    /// The level is written to the profile before the spawn, because maximum health is worked out
    /// when the handler is created.
    /// </summary>
    private static AttackHandler Player(int level = 1, bool bot = false)
    {
        WeaponKit.World(armed: false, profile: p =>
        {
            var record = p.pClass.player[0];
            record.currentLevel = level;
            var med = p.getItemByName("med0");
            (med.avail, med.pcs) = (true, 1);
            p.setItemByName("med0", med);
        });
        var o = WeaponKit.Spawn(bot: bot);
        WeaponKit.Step();
        return o.GetComponent<AttackHandler>()!;
    }

    [Fact]
    public void The_over_head_canvas_draws_exactly_while_the_hud_is_on_also_one_put_there_later()
    {
        var h = Player();
        var first = h.canvas2!.GetComponent<Canvas>()!;
        foreach (var on in new[] { false, true, false })
        {
            ZPlayerInput.isHUDEnabled = on;
            WeaponKit.Step();
            Assert.Equal(on, first.enabled);
        }
        // the canvas goes and another takes its place: that one is switched from then on
        SceneObject.Destroy(first);
        // The destroyed canvas has to be gone before another is added to the same object.
        WeaponKit.Step();
        var second = h.canvas2.AddComponent<Canvas>();
        // Starts off, so only the handler can have switched it on.
        second.enabled = false;
        ZPlayerInput.isHUDEnabled = true;
        WeaponKit.Step();
        Assert.True(second.enabled);
    }

    /// <summary>
    /// With 60 of 100 armour the whole hit goes to armour; with 40 of 100 it takes 7.5 and health
    /// 2.5. A maximum of 0 sends all of it to health. In the last row armour takes the entire 999
    /// and ends at 0, and nothing is passed on to health.
    /// </summary>
    public static TheoryData<float, float, float, float, float> BulletSplits => new()
    {
        // armour, armour at creation, damage -> armour, health lost
        { 60, 100, 10, 50, 0 },
        { 40, 100, 10, 32.5f, 2.5f },
        { 0, 100, 10, 0, 10 },
        { 0, 0, 10, 0, 10 },
        { 50, 100, 999, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(BulletSplits))]
    public void Bullet_damage_splits_between_armour_and_health(float armour, float maxArmour, float damage, float armourAfter, float healthLost)
    {
        var h = Player();
        (h.armor, h.maxArmor, h.hp) = (armour, maxArmour, 50f);
        h.damageByBullet(damage);
        // The fields are compared after the refresh, so its limits are part of the expected
        // values.
        h.refreshArmorHealth();
        Assert.Equal(armourAfter, h.armor, 3);
        Assert.Equal(50f - healthLost, h.hp, 3);
    }

    [Theory]
    [InlineData(45f, 100f, 27.5f, 16.5f)]
    [InlineData(80f, 100f, 44f, 0f)]
    [InlineData(5f, 100f, 11f, 33f)]
    [InlineData(0f, 0f, 11f, 33f)]
    public void A_zombie_hit_on_a_level_one_player_splits_by_the_armour_ratio(float armour, float maxArmour, float armourLost, float healthLost)
    {
        var h = Player();
        (h.armor, h.maxArmor, h.hp) = (armour, maxArmour, 50f);
        // Each row loses 44 in total, and the armour ratio only decides the shares: 27.5 + 16.5 at
        // 45 of 100, all 44 from armour at 80, 11 + 33 at 5 or with no armour at all.
        h.damageByZombie();
        // No refresh follows the hit, so armour may be below zero here: 5 - 11 = -6.
        Assert.Equal(armour - armourLost, h.armor, 3);
        Assert.Equal(50f - healthLost, h.hp, 3);
    }

    [Theory]
    [InlineData(1, 50f)]
    [InlineData(6, 100f)]
    [InlineData(25, 290f)]
    public void Health_at_creation_grows_with_the_level_and_is_capped_there(int level, float health)
    {
        var h = Player(level);
        // Level 1 starts at 50 and each further level adds 10, so level 6 gives 50 + 5 x 10 = 100
        // and level 25 gives 290.
        Assert.Equal((health, health), (h.hp, h.maxHp));
        h.hp = health + 50f;
        h.refreshArmorHealth();
        Assert.Equal(health, h.hp);
        Assert.Equal(health, h.hud!.f_health);
    }

    [Fact]
    public void A_second_refresh_at_zero_announces_the_death_once_and_logs_it()
    {
        WeaponKit.World(armed: false);
        WeaponKit.Match(0, 1);
        var h = WeaponKit.Spawn(slot: 1).GetComponent<AttackHandler>()!;
        WeaponKit.Step();
        // Taken after the spawn, so the drop of one below is this player's death.
        var live = PlayerSpawn.playersLive;
        using var log = Log.Capture();
        h.hp = 0f;
        h.refreshArmorHealth();
        // The first refresh kills. This one and LutArmor find the player already dead and log one
        // line each, while the count of living players falls only once.
        h.refreshArmorHealth();
        h.LutArmor(10f);
        Assert.True(h.isDead);
        Assert.True(h.GetComponent<ZPlayerInput>()!.isDead);
        Assert.Equal(live - 1, PlayerSpawn.playersLive);
        Assert.Equal(2, log.Lines.Count(l => l == AttackHandler.AlreadyDead));
        Assert.False(h.BulletImpact(0, Vec3.zero, Vec3.one, null, WeaponCalibre.c_universal, Vec3.up, 40f, 1f));
    }

    [Fact]
    public void Re_entering_the_dead_zone_restarts_one_countdown_and_death_comes_ten_seconds_later()
    {
        var h = Player();
        h.EnterDeadzone();
        WeaponKit.RunFor(6f);
        h.LeftDeadzone();
        h.EnterDeadzone();
        // By now 15.5 seconds have passed since the first entry, so a countdown that had survived
        // leaving would have killed. Counted from the second entry it is 9.5, with one second
        // left.
        WeaponKit.RunFor(9.5f);
        Assert.False(h.isDead);
        Assert.Equal(1, h.seconds);
        WeaponKit.RunFor(1f);
        Assert.True(h.isDead);
        Assert.Equal(0f, h.hp);
    }

    [Theory]
    [InlineData(0.85f, 1, false)]
    [InlineData(0f, 1, false)]
    [InlineData(0.3f, 0, false)]
    [InlineData(0.3f, 1, true)]
    public void A_medkit_heals_only_a_hurt_living_player_with_a_medkit_left(float share, int medkits, bool heals)
    {
        // 0.85 is too healthy for a medkit, 0 is dead, and 0.3 heals only while the allowance for
        // this life is above zero.
        var h = Player();
        var pI = h.playerInstance!;
        if (medkits == 0) pI.maxMedkitPerLife = 0;
        h.hp = share * h.maxHp;
        var before = h.hp;
        h.LutMedical(25f);
        // The 25 passed in does not set the gain; it is a fixed share of maximum health, capped at
        // that maximum.
        Assert.Equal(heals ? Math.Min(h.maxHp, before + PlayerClass.playerHPSmallMedkitPercent * h.maxHp) : before, h.hp, 3);
    }

    [Fact]
    public void A_zombie_hit_during_its_reaction_does_no_damage()
    {
        var h = Player();
        var target = new SceneObject("zombie").transform;
        h.toGetHit(target);
        WeaponKit.RunFor(1f);
        var afterFirst = (h.hp, h.armor);
        // One second after the first hit the reaction still runs. The call is dropped, not queued,
        // as nothing changes in the next 1.3 seconds; after that a new hit lands within one frame.
        h.toGetHit(target);
        WeaponKit.RunFor(1.3f);
        Assert.Equal(afterFirst, (h.hp, h.armor));
        h.toGetHit(target);
        WeaponKit.Step();
        Assert.NotEqual(afterFirst, (h.hp, h.armor));
    }

    [Theory]
    [InlineData("active", true)]
    [InlineData("another slot", false)]
    [InlineData("inactive", false)]
    [InlineData("destroyed", false)]
    [InlineData("gun destroyed", false)]
    public void A_shooters_hit_rate_is_that_of_the_guns_on_its_active_object_else_the_catalogues(string state, bool own)
    {
        WeaponKit.World(armed: false);
        // No shooter has slot -1, so this reads the catalogue's rate to compare with.
        var catalogue = AttackHandler.HitsPerSecondOf(-1);
        var shooter = WeaponKit.Spawn(slot: 2);
        WeaponKit.Spawn(new Vec3(3, 0, 0), slot: 1);
        var gun = WeaponKit.Arm<GunAutomatic>(shooter, Member.Automatic);
        gun.fireRate = 0.05f;
        WeaponKit.Step();
        switch (state)
        {
            case "another slot": shooter.GetComponent<AttackHandler>()!.mpPlayerID = 3; break;
            case "inactive": shooter.SetActive(false); break;
            case "destroyed": SceneObject.Destroy(shooter); break;
            case "gun destroyed": SceneObject.Destroy(gun.sceneObject); break;
        }
        // A destroyed or deactivated object must have taken effect before the lookup.
        WeaponKit.Step();
        // A shot every 0.05 seconds makes 20 hits a second. In the other cases slot 2 no longer
        // leads to an active shooter with a gun.
        Assert.Equal(own ? 20f : catalogue, AttackHandler.HitsPerSecondOf(2), 3);
    }
}
