using Quorlin.Engine;
using Quorlin.Network;
using static Quorlin.Content.ObjectKit;

namespace Quorlin.Content;

/// <summary>
/// The four zombie templates: a root with the view, the body and the brain in that order (creation
/// runs in component order, and the body's set-up asks the view who owns it), an animated
/// "ragdoll_root" carrying the agent, the registry node and sixteen kinematic hit parts, the 22 skin
/// pieces and the full skin, gut and loose pieces, sounds, and the compass beside the animated root.
/// </summary>
public static class ZombieTemplate
{
    /// <summary>The sixteen body parts in the body's order, with their place on a standing zombie.</summary>
    public static readonly (string name, Vec3 at, Vec3 size)[] Parts =
    [
        ("head", new(0f, 1.68f, 0.02f), new(0.24f, 0.26f, 0.26f)),
        ("leftArm", new(-0.27f, 1.12f, 0.04f), new(0.1f, 0.26f, 0.1f)),
        ("leftShoulder", new(-0.26f, 1.4f, 0f), new(0.11f, 0.26f, 0.11f)),
        ("rightArm", new(0.27f, 1.12f, 0.04f), new(0.1f, 0.26f, 0.1f)),
        ("rightShoulder", new(0.26f, 1.4f, 0f), new(0.11f, 0.26f, 0.11f)),
        ("leftLeg", new(-0.11f, 0.3f, 0f), new(0.13f, 0.5f, 0.13f)),
        ("leftUpLeg", new(-0.11f, 0.75f, 0f), new(0.16f, 0.42f, 0.16f)),
        ("rightLeg", new(0.11f, 0.3f, 0f), new(0.13f, 0.5f, 0.13f)),
        ("rightUpLeg", new(0.11f, 0.75f, 0f), new(0.16f, 0.42f, 0.16f)),
        ("upTorso", new(0f, 1.38f, 0f), new(0.38f, 0.3f, 0.22f)),
        ("lowTorso", new(0f, 1.12f, 0f), new(0.34f, 0.22f, 0.2f)),
        ("hips", new(0f, 0.95f, 0f), new(0.34f, 0.14f, 0.2f)),
        ("leftPalm", new(-0.28f, 0.9f, 0.06f), new(0.08f, 0.14f, 0.06f)),
        ("leftElbow", new(-0.27f, 1.26f, 0.02f), new(0.1f, 0.06f, 0.1f)),
        ("rightPalm", new(0.28f, 0.9f, 0.06f), new(0.08f, 0.14f, 0.06f)),
        ("rightElbow", new(0.27f, 1.26f, 0.02f), new(0.1f, 0.06f, 0.1f)),
    ];

    /// <summary>The skin pieces in the body's table order.</summary>
    public static readonly string[] Skins =
    [
        "skin_upTorso", "skin_neck", "skin_head",
        "skin_leftShoulder", "skin_leftElbow", "skin_leftArm", "skin_leftPalm",
        "skin_rightShoulder", "skin_rightElbow", "skin_rightArm", "skin_rightPalm",
        "skin_lowTorso", "skin_lowTorsoOpen",
        "skin_leftFoot", "skin_leftKnee", "skin_leftDownLeg", "skin_leftUpLeg",
        "skin_rightFoot", "skin_rightKnee", "skin_rightDownLeg", "skin_rightUpLeg",
        "skin_burnt",
    ];

    /// <summary>The blood effects by the body's index; 3 and 7 are not used.</summary>
    public static readonly string?[] Bloods =
        ["blood_torsoEntry", "blood_headBurst", "blood_torsoExit", null, "blood_largeBurst", "blood_flow", "blood_smallSpurt", null, "blood_organ"];

    public const float BoneSleepThreshold = 0.02f;

    private static readonly string[] Looks = ["man", "fat", "soldier", "woman"];

    /// <summary>Registers the blood effects and the ammunition drop as local templates; the zombies link them.</summary>
    public static void RegisterLocal()
    {
        Templates.Register(ResourceNames.LutAmmo, BuildLutAmmo);
        for (var i = 0; i < Bloods.Length; i++)
        {
            if (Bloods[i] is not { } name) continue;
            var lasting = i is 5 or 8;
            Templates.Register(name, o =>
            {
                var main = o.AddComponent<ParticleSystem>().main;
                main.loop = lasting;
            });
        }
    }

    public static void Build(SceneObject root, int variant)
    {
        var view = root.AddComponent<NetworkView>();
        var zm = root.AddComponent<ZombieManager>();
        var brain = root.AddComponent<ZombieBrain>();
        root.AddComponent<ZombieLootDrop>();
        view.observed = [zm];

        var body = Child(root, "ragdoll_root");
        var anim = body.AddComponent<Animator>();
        anim.runtimeAnimatorController = AnimatorControllers.ZombieVariants[variant % ZombieAnim.VariantCount];
        // the agent plans; the walk animation moves the body
        var agent = body.AddComponent<NavigationAgent>();
        agent.speed = 0f;
        zm.navAgent = agent;
        body.AddComponent<NPCStack>().aimDownShift = new Vec3(0f, -0.2f, 0f);
        var ragdoll = body.AddComponent<RagdollControl_Lite>();
        zm.animator = anim;
        zm.animVariants = [.. AnimatorControllers.ZombieVariants];
        brain.ragdoll_root = body.transform;
        // the compass holds its own heading: beside the animated root, never under it
        brain.navCompass = Child(root, "navCompass").transform;

        var parts = new RigidBody[Parts.Length];
        for (var i = 0; i < Parts.Length; i++)
        {
            var (name, at, size) = Parts[i];
            var part = Child(body, name, body.transform.position + at);
            part.tag = Tags.Enemy;
            part.layer = LayerNames.WaterIndex;
            part.AddComponent<BoxCollider>().size = size;
            part.AddComponent<FirethrowerAttackTrigger>();
            var rb = part.AddComponent<RigidBody>();
            rb.isKinematic = true;
            rb.mass = 4f;
            // bones resting in a pile rock too much for the default to call them asleep, and a corpse only sinks once they are
            rb.sleepThreshold = BoneSleepThreshold;
            // while it lives bodies pass through its bones and meet the stand-in; the ragdoll gives the bones their contacts back
            rb.makesContacts = false;
            parts[i] = rb;
        }
        zm.bodies = parts;
        ragdoll.standIn = StandIn(body, Parts, 1f);
        var head = parts[0].sceneObject;

        var eyes = Child(head, "eyes", head.transform.position + new Vec3(0f, 0.03f, 0.1f));
        brain.forwardSource = eyes.transform;
        zm.forwardSensor = Child(body, "forwardSensor", body.transform.position + new Vec3(0f, 1f, 0.3f)).transform;
        var voice = Child(head, "voice");
        voice.AddComponent<AudioSource>().playOnAwake = false;
        zm.headForSound = voice.transform;
        var shadow = Child(body, "blobShadow");
        zm.fs_shadow = shadow.AddComponent<BlobShadow>();

        var look = Looks[variant % Looks.Length];
        var skinMaterial = new Material("zombie_" + look);
        // the full skin first among the pieces: the corpse's view watch takes the group's first three
        var skins = Child(body, "skins");
        var full = SkinPiece(skins, "skin_full", new Material("zombie_" + look + "_full"));
        zm.fullSkin = full.transform;
        ragdoll.ragdollRendererHips = full.GetComponent<SkinnedMeshRenderer>();
        zm.bodySkins = Skins.Select(n => SkinPiece(skins, n, skinMaterial).transform).ToArray();
        zm.hair_Skin = SkinPiece(head, "hair", skinMaterial).transform;

        // the hands' reach: at each palm, swung out by the attack states; the palm's body carries their contacts
        foreach (var palm in (int[])[12, 14])
        {
            var reach = Child(parts[palm].sceneObject, parts[palm].name + "Reach");
            reach.layer = LayerNames.IgnoreRaycastIndex;
            var sphere = reach.AddComponent<SphereCollider>();
            sphere.isTrigger = true;
            sphere.radius = 0.15f;
            // it only ever acts on players: the hit boxes it always overlaps (its own among them) and the
            // other reaches and front volumes of a crowd are left out
            sphere.excludeLayers = (1 << LayerNames.WaterIndex) | (1 << LayerNames.IgnoreRaycastIndex);
            reach.AddComponent<ZAttackTrigger>();
            reach.AddComponent<AttackTrigger>().zm = zm;
        }

        var lowTorso = parts[10].sceneObject;
        zm.liver = Enumerable.Range(0, 4).Select(i => Gut(lowTorso, i)).ToArray();

        // the loose pieces: hidden, each with its joint; a loose forearm's second child is the hand it carries
        zm.RightElbow_Phys = Loose("RightElbow_Phys", parts[3], parts[4], withHand: true);
        zm.LeftElbow_Phys = Loose("LeftElbow_Phys", parts[1], parts[2], withHand: true);
        zm.RightPalm_Phys = Loose("RightPalm_Phys", parts[14], parts[3], withHand: false);
        zm.LeftPalm_Phys = Loose("LeftPalm_Phys", parts[12], parts[1], withHand: false);
        zm.RightDownLeg_Phys = Loose("RightDownLeg_Phys", parts[7], parts[8], withHand: false);
        zm.LeftDownLeg_Phys = Loose("LeftDownLeg_Phys", parts[5], parts[6], withHand: false);

        var flame = Child(body, "flame", body.transform.position + new Vec3(0f, 1f, 0f));
        var fire = flame.AddComponent<ParticleSystem>().main;
        fire.loop = true;
        flame.SetActive(false);
        zm.flame = flame.transform;

        zm.lutAmmo = Templates.Load(ResourceNames.LutAmmo);
        zm.bloods = Bloods.Select(n => n is null ? null : Templates.Load(n)).ToArray();
        zm.fleshImpact = Clips("zombie_flesh", 6, 400f);
        zm.idleSFX = Clips($"zombie_{look}_idle", 2, 90f);
        zm.attackSFX = Clips($"zombie_{look}_attack", 2, 150f);
        zm.pursuitSFX = Clips($"zombie_{look}_pursuit", 2, 110f);
        zm.rageSFX = Clips($"zombie_{look}_rage", 2, 130f);
        zm.hurtSFX = Clips($"zombie_{look}_hurt", 2, 170f);
        zm.onFireSFX = Clips($"zombie_{look}_fire", 2, 200f);
    }

    /// <summary>The drop's mass: the body's push of 30 lifts it about half a metre.</summary>
    public const float LutAmmoMass = 8f;

    /// <summary>
    /// The ammunition a zombie may drop: a box that falls onto the floor (through bodies and players)
    /// and the loot trigger child a player's pick-up takes, with the whole box.
    /// </summary>
    public static void BuildLutAmmo(SceneObject root)
    {
        root.layer = LayerNames.NoCollisionIndex;
        Marker(root, "loot_ammo");
        root.AddComponent<BoxCollider>().size = new Vec3(0.3f, 0.2f, 0.2f);
        root.AddComponent<RigidBody>().mass = LutAmmoMass;
        var trigger = Child(root, ObjectNames.LutTrigger);
        trigger.tag = Tags.WeaponLut;
        trigger.layer = LayerNames.IgnoreRaycastIndex;
        var sphere = trigger.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        sphere.radius = 0.6f;
        trigger.AddComponent<LutWeapon>().lutType = 1;
    }

    /// <summary>
    /// The living enemy's one shape against bodies: a contacts-only box around its hit parts as they
    /// stand, under the animated root and on their layer so that it meets what they would. It keeps a
    /// corpse out of the room the parts took, and no cast, overlap or trigger finds it.
    /// </summary>
    internal static BoxCollider StandIn(SceneObject parent, (string name, Vec3 at, Vec3 size)[] parts, float scale)
    {
        var lo = new Vec3(float.MaxValue, float.MaxValue, float.MaxValue);
        var hi = -lo;
        foreach (var (_, at, size) in parts)
        {
            lo = Vec3.Min(lo, at - size * 0.5f);
            hi = Vec3.Max(hi, at + size * 0.5f);
        }
        var o = Child(parent, "bodyStandIn", parent.transform.position + (lo + hi) * (0.5f * scale));
        o.layer = LayerNames.WaterIndex;
        var box = o.AddComponent<BoxCollider>();
        box.contactsOnly = true;
        box.size = (hi - lo) * scale;
        return box;
    }

    private static SceneObject SkinPiece(SceneObject parent, string name, Material material)
    {
        var o = Child(parent, name);
        o.AddComponent<SkinnedMeshRenderer>().sharedMaterial = material;
        return o;
    }

    private static Transform Gut(SceneObject lowTorso, int i)
    {
        var gut = Child(lowTorso, "gut_" + i, lowTorso.transform.position + new Vec3(0.04f * (i - 1.5f), 0f, 0.08f));
        if (i >= 3)
        {
            gut.layer = LayerNames.NoCollisionIndex;
            gut.AddComponent<SphereCollider>().radius = 0.06f;
            gut.AddComponent<RigidBody>().isKinematic = true;
        }
        gut.SetActive(false);
        return gut.transform;
    }

    /// <summary>A hidden loose piece where <paramref name="at"/> is, jointed to the part above it.</summary>
    private static Transform Loose(string name, RigidBody at, RigidBody above, bool withHand)
    {
        var o = Child(at.sceneObject, name);
        o.layer = LayerNames.NoCollisionIndex;
        o.AddComponent<CapsuleCollider>().radius = 0.05f;
        o.AddComponent<RigidBody>().mass = 1.5f;
        var joint = o.AddComponent<ConfigurableJoint>();
        joint.connectedBody = above;
        SkinPiece(o, name + "_mesh", new Material("zombie_loose"));
        if (withHand) SkinPiece(o, name + "_hand", new Material("zombie_loose"));
        o.SetActive(false);
        return o.transform;
    }

    internal static AudioClip[] Clips(string prefix, int count, float hz) =>
        Enumerable.Range(0, count).Select(i => AudioClip.Tone($"{prefix}_{i}", 0.6f, hz * (1f + 0.07f * i), 0.4f)).ToArray();
}
