/*
 * Assembles the combat components of weapon models and of the player, and links each to the child
 * objects and clips it uses. For a weapon, MemberOf turns the model name into a kind, and
 * BuildWeapon picks the gun component by that kind and fills in its links. For the player,
 * BuildCombat needs a body that already has its Animator and a HUD that already exists, and it
 * finishes by calling BuildPickupAndKick. The clips are static, so the weapons and players built
 * here share the same instances.
 */
using Quorlin.Engine;
using static Quorlin.Content.ObjectKit;

namespace Quorlin.Content;

/// <summary>
/// The combat parts of the templates: each weapon model's member, sounds, muzzle, grip and impact
/// table, and the player's holders, slots, health, bars and registry node. Effect templates are
/// inactive children that the components copy and switch on.
/// </summary>
public static class WeaponContent
{
    public enum Member { Automatic, PP90, Semi, Pistol, Sniper, Shotgun }

    /// <summary>The member of each rifle row; every pistol row is a pistol.</summary>
    public static readonly Dictionary<string, Member> RifleMembers = new(StringComparer.Ordinal)
    {
        ["r90"] = Member.PP90,
        ["skks"] = Member.Semi,
        ["a1"] = Member.Sniper,
        ["x8m"] = Member.Shotgun,
    };

    public static readonly AudioClip Shot = AudioClip.Tone("weapon_shot", 0.15f, 180f);
    public static readonly AudioClip Reload = AudioClip.Tone("weapon_reload", 0.8f, 90f, 0.3f);
    public static readonly AudioClip[] Hurt = [AudioClip.Tone("player_hurt", 0.3f, 240f, 0.4f)];
    public static readonly AudioClip[] Death = [AudioClip.Tone("player_death", 0.8f, 120f, 0.4f)];
    private static readonly AudioClip[] Metal = [AudioClip.Tone("impact_metal", 0.1f, 900f, 0.3f)];
    private static readonly AudioClip[] Concrete = [AudioClip.Tone("impact_concrete", 0.1f, 300f, 0.3f)];
    private static readonly AudioClip[] Mud = [AudioClip.Tone("impact_mud", 0.1f, 150f, 0.3f)];
    private static readonly AudioClip[] Rock = [AudioClip.Tone("impact_rock", 0.1f, 400f, 0.3f)];
    private static readonly AudioClip[] Wood = [AudioClip.Tone("impact_wood", 0.1f, 250f, 0.3f)];

    /// <summary>
    /// Accepts a name with or without the slot suffix. Pistol keys are tested first, so they win
    /// over a rifle row, and a key found in neither table falls back to Automatic. For example,
    /// "r90" plus the suffix is cut to "r90" and gives PP90.
    /// </summary>
    public static Member MemberOf(string modelName)
    {
        var key = modelName.EndsWith(ResourceNames.SlotSuffix, StringComparison.Ordinal) ? modelName[..^ResourceNames.SlotSuffix.Length] : modelName;
        if (Array.IndexOf(ResourceNames.PistolKeys, key) >= 0) return Member.Pistol;
        return RifleMembers.GetValueOrDefault(key, Member.Automatic);
    }

    /// <summary>The weapon component, its two sources, muzzle point, flash, grip and impact handler.</summary>
    public static void BuildWeapon(SceneObject root, Member member, bool pistol)
    {
        root.AddComponent<AudioSource>().playOnAwake = false;
        root.AddComponent<AudioSource>().playOnAwake = false;
        var effects = Child(root, "Effects");
        // Only the parent is switched off. The effects added below stay dormant through it, so
        // they need no switch of their own.
        effects.SetActive(false);
        var ih = root.AddComponent<ImpactHandler>();
        ih.effects = new ImpactHandler.ImpactInfo[8];
        for (var k = 0; k < ih.effects.Length; k++)
        {
            // The row number doubles as the SurfaceKind value, so the table follows the enum's
            // numeric order. The fallback row is the exception and takes Dirt whatever its number.
            var kind = k == ImpactHandler.FallbackRow ? SurfaceKind.Dirt : (SurfaceKind)k;
            ih.effects[k] = new ImpactHandler.ImpactInfo { MaterialType = kind, ImpactEffect = Effect(effects, "impact_" + kind) };
        }
        ih.fireBulletEffect = Effect(effects, "fire_bullet");
        ih.bulletBodyExplosion = Effect(effects, "body_hit");
        (ih.metalImpact, ih.concreteImpact, ih.mudImpact, ih.rockImpact, ih.woodImpact) = (Metal, Concrete, Mud, Rock, Wood);

        // The last arm catches Shotgun and anything not listed, so a new member without its own
        // arm would become a shotgun.
        GunShootingBase gun = member switch
        {
            Member.Automatic => root.AddComponent<GunAutomatic>(),
            Member.PP90 => root.AddComponent<PP90Shooting>(),
            Member.Semi => root.AddComponent<GunSemi>(),
            Member.Pistol => root.AddComponent<PistoleShooting>(),
            Member.Sniper => root.AddComponent<SniperShooting>(),
            _ => root.AddComponent<GunShotgun>(),
        };
        // The slot comes from the pistol flag and the component from member, so a caller must pass
        // two that agree. Pistols take slot 0, the others slot 1.
        gun.weaponSlot = pistol ? 0 : 1;
        gun.pistolNumber = pistol ? 1f : 0f;
        gun.shootSounds = [Shot];
        gun.reloadLong = Reload;
        // Each shift sets one layer's bit. The water layer is needed because the zombies' hit
        // parts lie on it, and the player layer holds the players' hit boxes. "Ignore Raycast",
        // where the player's controller lies, is left out.
        gun.lmask = (1 << LayerNames.DefaultIndex) | (1 << LayerNames.PlayerIndex) | (1 << LayerNames.WaterIndex) | (1 << LayerNames.FarLimiterIndex);
        // Other members keep whatever aiming values their component starts with.
        if (member == Member.Sniper) (gun.aimingFOV, gun.aimingVignette) = (20f, 0.5f);
        gun.muzzleFlash = Effect(effects, "muzzle_flash");
        gun.muzzleFlash.AddComponent<ParticleSystem>().playOnAwake = true;
        var muzzle = Child(root, "muzzle");
        muzzle.transform.localPosition = new Vec3(0f, 0.05f, pistol ? 0.2f : 0.55f);
        gun.raycasterBullets = muzzle.transform;
        // The test goes by the component's type, so a poof child is made only for guns that have
        // the link to hold it.
        if (gun is GunAutomatic auto) auto.poofSfx = Effect(effects, "poof").AddComponent<ParticleSystem>();
        if (gun is PP90Shooting pp90) pp90.poofSfx = Effect(effects, "poof").AddComponent<ParticleSystem>();
    }

    private static SceneObject Effect(SceneObject parent, string name)
    {
        var o = Child(parent, name);
        Marker(o, name);
        return o;
    }

    /// <summary>The weapon holders in the hands, the slots, the health component's links and the bars.</summary>
    public static void BuildCombat(SceneObject root, SceneObject body, SceneObject hud)
    {
        var wm = root.AddComponent<WeaponManager>();
        // Child takes a world position, hence the body's position is added to each offset.
        wm.RiflesHolder = Child(body, "RiflesHolder", body.transform.position + new Vec3(0.2f, 1.3f, 0.35f)).transform;
        wm.PistolHolder = Child(body, "PistolHolder", body.transform.position + new Vec3(0.25f, 1.25f, 0.4f)).transform;

        // The player template has already added this component, so it is reused; a second one
        // would split the health links from the one in use. The fallback serves a root without it.
        var health = root.GetComponent<AttackHandler>() ?? root.AddComponent<AttackHandler>();
        health.ac = body.GetComponent<Animator>();
        var hull = Child(body, ObjectNames.HullTrigger);
        var hullCollider = hull.AddComponent<CapsuleCollider>();
        hullCollider.isTrigger = true;
        hullCollider.center = new Vec3(0f, 0.9f, 0f);
        // Wider than the 0.35 controller, with the same height and centre, so the trigger reaches
        // 0.15 beyond the body all round.
        hullCollider.radius = 0.5f;
        hullCollider.height = 1.8f;
        health.hullTrigger = hullCollider;
        var voice = root.AddComponent<AudioSource>();
        voice.playOnAwake = false;
        health.hurtSource = voice;
        (health.hurtSounds, health.deathSounds) = (Hurt, Death);
        health.attackDirector = Child(hud, "attackDirector").AddComponent<Image>();

        // Placed at 2.1, above the 1.8 tall body, and built switched off together with its bars.
        var canvas2 = Child(root, "canvas2", root.transform.position + new Vec3(0f, 2.1f, 0f));
        canvas2.AddComponent<Canvas>();
        canvas2.SetActive(false);
        health.canvas2 = canvas2;
        health.healthBar = Child(canvas2, "healthBar").AddComponent<Slider>();
        health.armorBar = Child(canvas2, "armorBar").AddComponent<Slider>();

        var bloods = Child(root, "Bloods");
        bloods.SetActive(false);
        // ToArray runs the lazy Select once, here, creating blood_0 to blood_5; without it the
        // children would be made only on enumeration, and again on each one.
        health.Bloods = Enumerable.Range(0, 6).Select(i => Effect(bloods, "blood_" + i)).ToArray();
        BuildPickupAndKick(body, hud);
    }

    public static readonly AudioClip Pickup = AudioClip.Tone("loot_pickup", 0.2f, 660f, 0.4f);

    /// <summary>
    /// The pick-up on the body, whose controller meets the loot and zone triggers and under which
    /// the holders get the ammunition notice; the kicking foot, three levels under the body, on
    /// only while the kick plays.
    /// </summary>
    public static void BuildPickupAndKick(SceneObject body, SceneObject hud)
    {
        // This source sits on the body, apart from the hurt voice that BuildCombat puts on the
        // root.
        var source = body.AddComponent<AudioSource>();
        source.playOnAwake = false;
        var pickup = body.AddComponent<LutPickup>();
        pickup.pickupClip = Pickup;
        var warning = Child(hud, ObjectNames.BarrierWarning);
        warning.AddComponent<Image>();
        pickup.mustClearWarning = warning;

        var upLeg = Child(body, "RightUpLeg", body.transform.position + new Vec3(0.12f, 0.9f, 0f));
        // The offset is again from the body, not from the upper leg: with the body at the origin
        // the lower leg stands at height 0.15, not 1.05.
        var leg = Child(upLeg, "RightLeg", body.transform.position + new Vec3(0.12f, 0.15f, 0.2f));
        var foot = Child(leg, ObjectNames.KickFoot);
        foot.layer = LayerNames.IgnoreRaycastIndex;
        var sphere = foot.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        sphere.radius = 0.2f;
        // The collider starts disabled, so the foot touches nothing until it is enabled.
        sphere.enabled = false;
        // Kinematic, so the foot follows its parent leg instead of falling under gravity.
        foot.AddComponent<RigidBody>().isKinematic = true;
        foot.AddComponent<ZKickHandler>();
    }
}
