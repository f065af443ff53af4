/*
 * Builds content templates by name and checks the parts that the game code looks up in them:
 * components, tags, layers, colliders and start states. The first theory loads a name from
 * Templates, places a copy on the station's track lane, runs two frames and then picks its
 * assertions by the form of the name. The second theory creates through NetworkService instead,
 * and checks which names may be made as owned objects or as room objects and that a refusal leaves
 * no object behind. Both set up a level through ContentWorld first, because the copies are placed
 * at points of that level.
 */
using Quorlin.Engine;
using Quorlin.Network;

namespace Quorlin.Content.Tests;

public class TemplateTests
{
    public static TheoryData<string> Names()
    {
        var data = new TheoryData<string>
        {
            "Mult_MainPlayerLocal_" + "S2", "Grenade", "ZSpawnerBot",
            "ZMan_mult_mob", "ZFat_mult_mob", "ZSoldier_mult_mob", "ZWoman_mult_mob", "Devourer_mob", "Troll_mob", "Creepy_mob",
        };
        // A key becomes a full resource path, so "mp5" gives "Slots/Rifles/mp5_slot". The "Slots/"
        // prefix sends the name to the weapon checks, and the folder decides the weapon slot
        // expected there.
        foreach (var key in (string[])["mp5", "uzipro", "microSMG", "mp7", "magpul", "r90", "vector", "aksu", "m416", "x8m", "skar", "ark47", "skks", "a1", "asval"])
            data.Add("Slots/Rifles/" + key + "_slot");
        // The folder settles only the slot, which is 0 here. Whether the gun must be a
        // PistoleShooting is asked of WeaponContent.MemberOf, so a name may stand in this folder
        // without being of the pistol member.
        foreach (var key in (string[])["pm", "p250", "mark23", "glock", "m92", "walther", "cz85", "px4", "tt", "colt", "p57", "desert", "mag44", "hunter", "aps"])
            data.Add("Slots/Pistols/" + key + "_slot");
        return data;
    }

    /// <summary>
    /// One body serves all kinds of template: weapon slots are checked and left early, and the rest
    /// must carry a network view before the switch sorts them into player, grenade, spawner,
    /// zombie, monster and the remainder.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void Every_template_of_the_table_builds_a_valid_placeholder(string name)
    {
        ContentWorld.Level("subway1");
        var proto = Templates.Load(name);
        Assert.NotNull(proto);
        var o = SceneObject.Instantiate(proto!, LevelBuilder.LanePoint(LevelShape.Station, Lane.Track, 30f), Quat.identity);
        // Several checks read what set-up leaves behind, such as the gun's mask, the HUD's canvas
        // and the animator's state, so frames must run before anything is asserted.
        Runtime.Current.RunFrames(2);
        // The root is put in front of its descendants, so the counts by tag below include it, and
        // the order of the walk is kept for the monsters' first hit part.
        var parts = ContentWorld.Descendants(o).Prepend(o).ToArray();
        if (name.StartsWith("Slots/", StringComparison.Ordinal))
        {
            Assert.Single(o.transform, t => t.sceneObject.name == ObjectNames.LeftHandGrip);
            Assert.Null(o.GetComponentInChildren<NetworkView>());
            var gun = o.GetComponent<GunShootingBase>()!;
            var pistol = name.StartsWith(ResourceNames.PistolsFolder, StringComparison.Ordinal);
            Assert.Equal(pistol ? 0 : 1, gun.weaponSlot);
            // Both sides are truth values, so this holds in two directions: a name of the pistol
            // member must carry a PistoleShooting, and a name of another member must not.
            Assert.Equal(WeaponContent.MemberOf(o.name) == WeaponContent.Member.Pistol, gun is PistoleShooting);
            Assert.Equal(2, o.GetComponents<AudioSource>().Length);
            // Entries without an effect are tolerated and not counted; eight filled ones must
            // remain.
            Assert.Equal(8, o.GetComponent<ImpactHandler>()!.effects.Count(e => e.ImpactEffect != null));
            Assert.NotNull(gun.raycasterBullets);
            // the first set-up took the far limiter out of the bullet mask
            Assert.Equal(Layers.GetMask(LayerNames.Default, LayerNames.Player, LayerNames.Water), gun.lmask);
            return;
        }
        // From here on the name is no weapon slot. Those must have no view anywhere in them, while
        // these need one on the root itself.
        Assert.NotNull(o.GetComponent<NetworkView>());
        switch (name)
        {
            case ResourceNames.Player:
                Assert.NotNull(o.GetComponent<ZPlayerInput>());
                Assert.NotNull(o.GetComponent<PlayerConfigStorage>());
                var body = o.GetComponentInChildren<CharacterController>()!;
                // the controller off every cast of the player's mask, the hit boxes triggers on "Player"
                Assert.Equal(LayerNames.IgnoreRaycastIndex, body.sceneObject.layer);
                // Inactive objects are searched too, so a switched-off collider can't slip past
                // the count. The controller, the hull trigger and the kick foot are colliders but
                // not hit boxes, and leaving them out must give exactly two, one of them the head.
                var hitBoxes = body.GetComponentsInChildren<Collider>(includeInactive: true)
                    .Where(c => c is not CharacterController && c.name != ObjectNames.HullTrigger && c.name != ObjectNames.KickFoot).ToArray();
                Assert.Equal(2, hitBoxes.Length);
                Assert.All(hitBoxes, c => Assert.True(c.isTrigger && c.sceneObject.layer == LayerNames.PlayerIndex));
                Assert.Single(hitBoxes, c => c.name.ToUpperInvariant().Contains("HEAD"));
                var view = o.GetComponent<NetworkView>()!;
                // Sequences are compared, so the order counts as well as the content: the input
                // comes before the movement, and nothing else is observed.
                Assert.Equal<Component>([o.GetComponent<ZPlayerInput>()!, o.GetComponent<PlayerMovement>()!], view.observed);
                Assert.Same(AnimatorControllers.Soldier, body.GetComponent<Animator>()!.runtimeAnimatorController);
                Assert.NotNull(body.GetComponent<PlayerVisualConfig>());
                // only the walking body is tagged: zombies measure to every tagged object
                Assert.Same(body.sceneObject, Assert.Single(parts, p => p.tag == Tags.Player));
                var hud = o.transform.Find(ObjectNames.Hud)!.sceneObject.GetComponent<HUDProcessing>()!;
                // the controller's set-up has switched the local human's HUD on
                Assert.True(hud.mainCanvas!.enabled);
                var tutor = hud.GetComponentInChildren<HUDTutor>()!;
                Assert.Equal((TextKeys.HelpDblClick, TextKeys.HelpSwipeDown), (tutor.dblClickText!.name, tutor.swipeText!.name));
                Assert.Same(o.GetComponent<ZPlayerInput>(), tutor.zInput);
                var slots = o.GetComponent<WeaponManager>()!;
                Assert.True(slots.PistolHolder != null && slots.RiflesHolder != null);
                var health = o.GetComponent<AttackHandler>()!;
                Assert.True(health.hullTrigger!.isTrigger);
                // The hull trigger is present from the start but switched off, so it reports
                // nothing until something enables it.
                Assert.False(health.hullTrigger.enabled);
                Assert.Equal(6, health.Bloods.Length);
                Assert.True(health.healthBar != null && health.armorBar != null && health.attackDirector != null && health.hurtSource != null);
                Assert.NotNull(o.GetComponentInChildren<NPCStack>());
                break;
            case ResourceNames.Grenade:
                Assert.NotNull(o.GetComponent<RigidBody>());
                Assert.NotNull(o.GetComponent<SphereCollider>());
                break;
            case ResourceNames.BotSpawner:
                Assert.NotNull(o.GetComponent<MeshRenderer>());
                break;
            // The pattern matches any name and the guard decides. A name that ends in the zombie
            // suffix but is listed among the monsters is turned away here and taken by the next
            // case.
            case var _ when name.EndsWith(ResourceNames.ZombieSuffix, StringComparison.Ordinal) && !ResourceNames.Monsters.Contains(name):
                // creation runs in component order: the view first, so the body's set-up knows its owner
                Assert.IsType<NetworkView>(o.GetComponents<Component>()[0]);
                var zm = o.GetComponent<ZombieManager>()!;
                var brain = o.GetComponent<ZombieBrain>()!;
                // the agent sleeps the zombie's first second; it plans only, the walk moves the body
                Assert.Equal((false, 0f, 0.3f, true), (brain.navAgent!.enabled, brain.navAgent.speed, brain.navAgent.stoppingDistance, brain.anim!.applyRootMotion));
                Assert.Equal(16, zm.bodies.Length);
                // Sixteen entries with sixteen different names must be sixteen different objects.
                // As each is tagged Enemy, the total of sixteen tagged objects checked below
                // leaves no room for a tagged object outside this array.
                Assert.Equal(16, zm.bodies.Select(b => b.sceneObject.name).Distinct().Count());
                Assert.All(zm.bodies, b => Assert.True(b.CompareTag(Tags.Enemy) && b.sceneObject.layer == LayerNames.WaterIndex && b.GetComponent<Collider>() != null));
                Assert.Equal(16, parts.Count(p => p.tag == Tags.Enemy));
                Assert.Single(zm.bodies, b => b.sceneObject.name.ToUpperInvariant().Contains("HEAD"));
                // The head has to be the first entry, not just somewhere in the array: the flame
                // test in ZombieContactTests takes bodies[0] as the head.
                Assert.Contains("HEAD", zm.bodies[0].sceneObject.name.ToUpperInvariant());
                Assert.Equal(22, zm.bodySkins.Distinct().Count());
                Assert.True(zm.liver.Length >= 4);
                // The loose limbs lie ready but inactive: each already has its joint and rigid
                // body, so switching the object on is enough to bring them into play.
                Assert.All(new[] { zm.RightElbow_Phys, zm.LeftElbow_Phys, zm.RightPalm_Phys, zm.LeftPalm_Phys, zm.RightDownLeg_Phys, zm.LeftDownLeg_Phys },
                    p => Assert.True(!p!.sceneObject.activeSelf && p.sceneObject.GetComponent<ConfigurableJoint>() != null && p.sceneObject.GetComponent<RigidBody>() != null));
                Assert.True(zm.RightElbow_Phys!.childCount > 1 && zm.LeftElbow_Phys!.childCount > 1);
                // A transform is carried along by its parents, so a compass below the ragdoll root
                // would turn and move with the body.
                Assert.False(brain.navCompass!.IsChildOf(brain.ragdoll_root!));
                Assert.Equal(4, zm.animVariants.Length);
                Assert.True(zm.fleshImpact.Length >= 6);
                // Indices 3 and 7 are not looked at, so an empty entry there passes; the array
                // must still reach index 8.
                Assert.All(new[] { 0, 1, 2, 4, 5, 6, 8 }, i => Assert.NotNull(zm.bloods[i]));
                Assert.NotNull(zm.ragdollControl);
                Assert.NotNull(zm.npc);
                Assert.Equal(ZombieAnim.Idle, zm.animator!.GetCurrentAnimatorStateInfo(0).name);
                Assert.True(LayerNames.NoCollisionIndex == Layers.NameToIndex(LayerNames.NoCollision));
                break;
            case var _ when ResourceNames.Monsters.Contains(name):
                Assert.IsType<NetworkView>(o.GetComponents<Component>()[0]);
                var cm = o.GetComponent<CreatureManager>()!;
                var ai = o.GetComponent<CreatureAI>()!;
                Assert.Equal<Component>([cm], o.GetComponent<NetworkView>()!.observed);
                Assert.True(cm.animator != null && cm.navAgent != null && o.GetComponent<NPCStack>() != null);
                Assert.Equal((false, 0f), (ai.navAgent!.enabled, ai.navAgent.speed));
                Assert.Same(cm.animVariant, cm.animator!.runtimeAnimatorController);
                // The filter keeps the order of the walk, so hits[0] is the first tagged object
                // met from the root down. The check on mainBody below rests on that order.
                var hits = parts.Where(p => p.tag == Tags.Enemy).ToArray();
                Assert.All(hits, p => Assert.True(p.layer == LayerNames.WaterIndex && p.GetComponent<Collider>() != null && p.GetComponent<RigidBody>()!.isKinematic));
                // The manager's own name tests are used, so the part names of the template and the
                // rules that sort a hit into head or torso are checked against each other.
                Assert.Single(hits, p => CreatureManager.IsHead(p.name));
                Assert.Equal(3, hits.Count(p => cm.IsTorso(p.name)));
                Assert.Same(hits[0], cm.mainBody!.sceneObject);
                Assert.NotNull(cm.currentSound);
                Assert.True(cm.body_blood.Length > 0 && cm.head_blood.Length > 0 && cm.scapula_blood.Length > 0);
                Assert.All(new[] { cm.fleshImpact, cm.idleSFX, cm.attackSFX, cm.pursuitSFX, cm.rageSFX, cm.hurtSFX }, pool => Assert.NotEmpty(pool));
                // the compass left the body it steers
                Assert.False(ai.navCompass!.IsChildOf(o.transform));
                Assert.Equal(MonsterAnim.Idle, cm.animator.GetCurrentAnimatorStateInfo(0).name);
                break;
            // Takes the names no earlier case claimed. The animator may sit on a child, with the
            // agent on the same object, and unlike the zombies there is a single tagged part, the
            // head.
            default:
                var anim = o.GetComponentInChildren<Animator>()!;
                Assert.NotNull(anim.GetComponent<NavigationAgent>());
                // Being on the mesh depends on the place as much as on the template: the copy was
                // set on the track lane of a level that was built beforehand.
                Assert.True(anim.GetComponent<NavigationAgent>()!.isOnNavMesh);
                Assert.Equal("Idle", anim.GetCurrentAnimatorStateInfo(0).name);
                var hit = Assert.Single(parts, p => p.tag == Tags.Enemy);
                Assert.Equal(LayerNames.WaterIndex, hit.layer);
                Assert.Contains("HEAD", hit.name.ToUpperInvariant());
                Assert.NotNull(hit.GetComponent<Collider>());
                break;
        }
    }

    /// <summary>
    /// A row holds the template, whether it is asked for as a room object, and the refusal
    /// expected, where null means that creation succeeds. The networked templates here appear in
    /// both modes and succeed in just one. "ZMan_mult" lacks the "_mob" of the name in the first
    /// table, so a near miss is refused like a stranger.
    /// </summary>
    public static TheoryData<string, bool, string?> Creations() => new()
    {
        { ResourceNames.Player, false, null },
        { ResourceNames.Player, true, "it is an owned template, not a room object" },
        { ResourceNames.Grenade, false, null },
        { ResourceNames.Grenade, true, "it is an owned template, not a room object" },
        { ResourceNames.BotSpawner, true, null },
        { ResourceNames.BotSpawner, false, "it is a room object template, not an owned one" },
        { "ZWoman_mult_mob", true, null },
        { "ZWoman_mult_mob", false, "it is a room object template, not an owned one" },
        { "Troll_mob", true, null },
        { "Troll_mob", false, "it is a room object template, not an owned one" },
        { "Slots/Rifles/mp5_slot", false, "it is not a networked template" },
        { "Slots/Pistols/aps_slot", true, "it is not a networked template" },
        { "ZMan_mult", true, "it is not a networked template" },
    };

    [Theory]
    [MemberData(nameof(Creations))]
    public void Networked_creation_takes_only_the_listed_templates_in_their_kind(string template, bool roomObject, string? refusal)
    {
        ContentWorld.Level("map_survive");
        // Offline mode is chosen before the room is created, and the frames let the entry finish:
        // inRoom is asserted before any creation is tried.
        NetworkService.offlineMode = true;
        NetworkService.CreateRoom("localRoom", new RoomOptions());
        Runtime.Current.RunFrames(2);
        Assert.True(NetworkService.inRoom);
        // Counted once the room is up, so objects made on entering it do not disturb the
        // comparison after a refusal.
        var before = Runtime.Current.ObjectCount;
        using var log = Log.Capture();
        if (refusal is not null) log.ExpectErrors();
        var at = LevelBuilder.LanePoint(LevelShape.Yard, Lane.Track, 30f);
        var made = roomObject ? NetworkService.InstantiateRoomObject(template, at, Quat.identity) : NetworkService.Instantiate(template, at, Quat.identity);
        if (refusal is null)
        {
            Assert.NotNull(made);
            Assert.True(made!.GetComponent<NetworkView>()!.viewId > 0);
            return;
        }
        Assert.Null(made);
        // A refusal must leave nothing behind, not even a half-built object; the null result alone
        // would not show that.
        Assert.Equal(before, Runtime.Current.ObjectCount);
        // The reason is compared word for word, as in "network: refused to create
        // 'Slots/Rifles/mp5_slot': it is not a networked template", so rewording it in the service
        // breaks these rows.
        Assert.Contains($"network: refused to create '{template}': {refusal}", log.Lines);
    }
}
