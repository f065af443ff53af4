/*
 * Follows a bullet hit from the shooter's ImpactHandler to an enemy, a player or a surface. Build
 * makes a two-slot match with an armed shooter in slot 0 and a victim in slot 1, then picks or
 * creates the object to be hit. No shot is fired: the tests call the gun's handler directly with a
 * made-up hit and look at what the enemy recorded, what the victim's armour lost and how many
 * effects appeared.
 */
using Quorlin.Engine;
using Member = Quorlin.Content.WeaponContent.Member;

namespace Quorlin.Game.Tests.weapons;

/// <summary>The routing on the shooter's own client; the other clients' side runs in the multi-client tests.</summary>
public class ImpactTests
{
    public enum Target { Enemy, EnemyOnPlayerLayer, EnemyWithoutBody, Player, Wall, TaggedMetalWall, UnlistedSurface }

    /// <summary>
    /// The enemy is null for targets that create none; the victim is there for each target, so a
    /// stray hit on it would show.
    /// </summary>
    private sealed record Scene(ImpactHandler ih, EnemyDouble? enemy, AttackHandler victim, SceneObject target);

    private static Scene Build(Target target)
    {
        WeaponKit.World(armed: false);
        var match = WeaponKit.Match(0, 1);
        var shooter = WeaponKit.Spawn(slot: 0);
        var victim = WeaponKit.Spawn(new Vec3(0, 0, 5), slot: 1);
        var gun = WeaponKit.Arm<GunAutomatic>(shooter, Member.Automatic);
        WeaponKit.Step();
        EnemyDouble? enemy = null;
        SceneObject hit;
        switch (target)
        {
            case Target.Enemy or Target.EnemyOnPlayerLayer:
                enemy = WeaponKit.Enemy(new Vec3(0, 0, 8));
                // The hit object is a child of the enemy, as with a real body part, so the handler
                // has to find the enemy from there.
                hit = enemy.transform.Find("head")!.sceneObject;
                // Only the layer changes. The hit must still reach the enemy, which shows that the
                // tag is looked at before the layer.
                if (target == Target.EnemyOnPlayerLayer) hit.layer = Layers.NameToIndex("Player");
                break;
            case Target.EnemyWithoutBody:
                // Has the tag but nothing that can take damage. The tag still claims the hit, so
                // not even a surface effect appears.
                hit = new SceneObject("crate") { tag = "Enemy" };
                break;
            case Target.Player:
                hit = victim.transform.Find(Quorlin.Content.ObjectNames.PlayerBody + "/" + Quorlin.Content.ObjectNames.PlayerTorso)!.sceneObject;
                break;
            default:
                hit = player.PlayerKit.Box("wall", new Vec3(0, 0, 12), Vec3.one);
                if (target == Target.TaggedMetalWall) hit.AddComponent<SurfaceTag>().kind = SurfaceKind.Metal;
                if (target == Target.UnlistedSurface) hit.AddComponent<SurfaceTag>().kind = SurfaceKind.Water;
                break;
        }
        _ = match;
        return new Scene(gun.ih!, enemy, victim.GetComponent<AttackHandler>()!, hit);
    }

    private static int Effects() => WeaponKit.Effects();

    public static TheoryData<Target, int, int, int> Routes => new()
    {
        // target, enemy hits, victim health messages (hp below full), surface effects
        { Target.Enemy, 1, 0, 0 },
        { Target.EnemyOnPlayerLayer, 1, 0, 0 },
        { Target.EnemyWithoutBody, 0, 0, 0 },
        { Target.Player, 0, 1, 0 },
        { Target.Wall, 0, 0, 1 },
        { Target.TaggedMetalWall, 0, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void A_hit_goes_by_owner_then_tag_then_layer(Target target, int enemyHits, int playerHurt, int surface)
    {
        var s = Build(target);
        var blood = s.victim.Bloods[0];
        // Effects may exist before the shot, so the test compares the difference and not the
        // total.
        var before = Effects();
        // Armour shows the hurt, because well-filled armour takes all of a bullet's damage and
        // leaves health unchanged.
        var armour = s.victim.armor;

        s.ih.BulletImpactCaller(Vec3.zero, s.target.transform.position, s.target, GunShootingBase.WeaponCalibre.c_universal, Vec3.back, true, 40f, 2f);

        Assert.Equal(enemyHits, s.enemy?.hits.Count ?? 0);
        // Energy and multiplier reach the enemy as they were given to the handler.
        if (enemyHits > 0) Assert.Equal((0, GunShootingBase.WeaponCalibre.c_universal, 40f, 2f), s.enemy!.hits[0]);
        Assert.Equal(playerHurt, s.victim.armor < armour ? 1 : 0);
        // a player hit shows its blood, a surface its effect
        var expected = surface + (target == Target.Player ? 1 : 0);
        Assert.Equal(expected, Effects() - before);
        _ = blood;
    }

    [Fact]
    public void Misses_are_ignored_and_the_fire_effect_comes_first_on_every_hit()
    {
        var s = Build(Target.Enemy);
        var before = Effects();
        // Neither a hit object nor a hit flag: the handler must leave without an effect.
        s.ih.BulletImpactCaller(Vec3.zero, Vec3.zero, null, GunShootingBase.WeaponCalibre.c_universal, Vec3.up, false, 1f, 1f);
        Assert.Equal(before, Effects());
        // A static switch, shared by all handlers, so it is set only after the miss has been
        // checked.
        ImpactHandler.fireBullets = true;
        s.ih.BulletImpactCaller(Vec3.zero, Vec3.one, s.target, GunShootingBase.WeaponCalibre.c_universal, Vec3.up, true, 1f, 1f);
        // An enemy hit normally adds no effect here, so the one extra is the fire effect; the
        // enemy still takes its single hit.
        Assert.Equal(before + 1, Effects());
        Assert.Single(s.enemy!.hits);
    }

    [Theory]
    [InlineData(Target.Wall, "impact_mud")]
    [InlineData(Target.TaggedMetalWall, "impact_metal")]
    [InlineData(Target.UnlistedSurface, null)]
    public void The_surface_kind_picks_the_row_and_its_sound(Target target, string? sound)
    {
        var s = Build(target);
        var before = AudioSource.soundsAtPoints.Count;
        var template = s.ih.GetImpactEffect(s.target, Vec3.zero);
        // An untagged wall and a kind without a row both end in the fallback row. They differ in
        // sound: the wall plays the mud impact, the unlisted kind plays nothing.
        var row = target == Target.TaggedMetalWall ? 1 : ImpactHandler.FallbackRow;
        Assert.Same(s.ih.effects[row].ImpactEffect, template);
        // The newest entry is the sound this call added.
        if (sound is null) Assert.Equal(before, AudioSource.soundsAtPoints.Count);
        else Assert.Equal(sound, AudioSource.soundsAtPoints[^1].clip.name);
    }
}

