using Quorlin.Engine;
using Quorlin.Network;
using static Quorlin.Content.ObjectKit;

namespace Quorlin.Content;

/// <summary>
/// The three monster templates. Everything that moves is the root: the view first (the body's
/// wake asks it who owns the monster), the body, the legs, the animator, the agent and the
/// registry node; under it eight kinematic hit parts tagged "Enemy" on "Water", the three torso
/// parts named in the body's pattern, and the compass, which the legs take out from under the body.
/// </summary>
public static class MonsterTemplate
{
    /// <summary>The hit parts of a monster two units tall; the first is the body's main body, the blasts' target.</summary>
    public static readonly (string name, Vec3 at, Vec3 size)[] Parts =
    [
        ("Hips", new(0f, 1.05f, 0f), new(0.5f, 0.25f, 0.3f)),
        ("Spine", new(0f, 1.3f, 0f), new(0.5f, 0.25f, 0.3f)),
        ("Chest", new(0f, 1.55f, 0.02f), new(0.6f, 0.3f, 0.35f)),
        ("Head", new(0f, 1.85f, 0.08f), new(0.3f, 0.3f, 0.3f)),
        ("LeftArm", new(-0.42f, 1.35f, 0.05f), new(0.16f, 0.7f, 0.16f)),
        ("RightArm", new(0.42f, 1.35f, 0.05f), new(0.16f, 0.7f, 0.16f)),
        ("LeftLeg", new(-0.15f, 0.48f, 0f), new(0.2f, 0.95f, 0.2f)),
        ("RightLeg", new(0.15f, 0.48f, 0f), new(0.2f, 0.95f, 0.2f)),
    ];

    public const string TorsoPattern = "Hips;Spine;Chest";

    /// <summary>The trigger in front of the monster that makes a zombie it walks into play its frontal hit.</summary>
    public const string FrontHit = "frontHit";

    /// <summary>Height against the table's two units, by template: the devourer, the troll, the creepy one.</summary>
    private static readonly float[] Scales = [1f, 1.3f, 0.95f];

    private static readonly float[] Voices = [70f, 50f, 120f];

    public static void Build(SceneObject root, int variant)
    {
        var view = root.AddComponent<NetworkView>();
        var cm = root.AddComponent<CreatureManager>();
        var ai = root.AddComponent<CreatureAI>();
        view.observed = [cm];
        var anim = root.AddComponent<Animator>();
        var look = AnimatorControllers.MonsterVariants[variant % MonsterAnim.Variants.Length];
        anim.runtimeAnimatorController = look;
        cm.animVariant = look;
        // the agent plans; the walk animation moves the body
        var agent = root.AddComponent<NavigationAgent>();
        agent.speed = 0f;
        root.AddComponent<NPCStack>().aimDownShift = new Vec3(0f, -0.3f, 0f);

        var scale = Scales[variant % Scales.Length];
        SceneObject? head = null;
        foreach (var (name, at, size) in Parts)
        {
            var part = Child(root, name, root.transform.position + at * scale);
            part.tag = Tags.Enemy;
            part.layer = LayerNames.WaterIndex;
            part.AddComponent<BoxCollider>().size = size * scale;
            var rb = part.AddComponent<RigidBody>();
            rb.isKinematic = true;
            rb.mass = 10f;
            // bodies pass through the hit parts and meet the stand-in below
            rb.makesContacts = false;
            // flame reaches the body, which ignores it
            part.AddComponent<FirethrowerAttackTrigger>();
            if (name == "Head") head = part;
        }
        ZombieTemplate.StandIn(root, Parts, scale);
        cm.bodyPartsPattern = TorsoPattern;
        cm.forwardSensor = Child(root, "forwardSensor", root.transform.position + new Vec3(0f, 1.4f * scale, 0.4f)).transform;
        var voice = Child(head!, "voice");
        voice.AddComponent<AudioSource>().playOnAwake = false;
        cm.headForSound = voice.transform;
        ai.navCompass = Child(root, "navCompass").transform;
        // a zombie the monster walks into reels back; out of reach of the monster's own hit parts and of casts
        var front = Child(root, FrontHit, root.transform.position + new Vec3(0f, 1f, 0.8f) * scale);
        front.layer = LayerNames.IgnoreRaycastIndex;
        var volume = front.AddComponent<BoxCollider>();
        volume.size = new Vec3(1f, 1.6f, 0.8f) * scale;
        volume.isTrigger = true;
        front.AddComponent<BullHandler>();
        Marker(Child(root, "skin"), "monster_" + MonsterAnim.Variants[variant % MonsterAnim.Variants.Length].ToLowerInvariant());

        cm.body_blood = Bloods("blood_torsoEntry", "blood_torsoExit");
        cm.head_blood = Bloods("blood_headBurst");
        cm.scapula_blood = Bloods("blood_smallSpurt");
        var key = "monster_" + variant % Voices.Length;
        var hz = Voices[variant % Voices.Length];
        cm.fleshImpact = ZombieTemplate.Clips("monster_flesh", 4, 380f);
        cm.idleSFX = ZombieTemplate.Clips(key + "_idle", 2, hz);
        cm.attackSFX = ZombieTemplate.Clips(key + "_attack", 2, hz * 1.6f);
        cm.pursuitSFX = ZombieTemplate.Clips(key + "_pursuit", 2, hz * 1.2f);
        cm.rageSFX = ZombieTemplate.Clips(key + "_rage", 2, hz * 1.4f);
        cm.hurtSFX = ZombieTemplate.Clips(key + "_hurt", 2, hz * 1.8f);
        cm.onFireSFX = ZombieTemplate.Clips(key + "_fire", 2, hz * 2f);
    }

    private static SceneObject[] Bloods(params string[] names) => names.Select(n => Templates.Load(n)!).ToArray();
}
