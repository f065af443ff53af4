using Quorlin.Engine;
using static Quorlin.Content.ObjectKit;

namespace Quorlin.Content;

/// <summary>
/// The perks' local templates, which each client creates for itself: the airstrike's cluster bomb
/// with its bomblets, the redeemer's rocket and the redeemer's explosion.
/// </summary>
public static class PerkTemplates
{
    public const int Bomblets = 8;
    /// <summary>Heavy enough that the scatter of 40 sends a bomblet off at under 4 units a second: a drop from 10 up spreads about 5 round.</summary>
    public const float BombletMass = 10f;
    public const float BombletRing = 0.6f;

    public static void Register()
    {
        Templates.Register(ResourceNames.ClusterBomb, BuildClusterBomb);
        Templates.Register(ResourceNames.ClusterIgnition, TemplatePlaceholders.BuildBlast);
        Templates.Register(ResourceNames.RedeemerRocket, BuildRocket);
        Templates.Register(ResourceNames.RedeemerExplosion, BuildRedeemerExplosion);
    }

    /// <summary>
    /// The cluster bomb: a ring of contact bomblets far enough apart not to touch, each a rigid
    /// ball with its blast sound, no network view and the airstrike's hits.
    /// </summary>
    public static void BuildClusterBomb(SceneObject root)
    {
        var bomb = root.AddComponent<CasseteBomb>();
        bomb.IgnitionAnim = Templates.Load(ResourceNames.ClusterIgnition);
        for (var i = 0; i < Bomblets; i++)
        {
            var angle = 2f * MathF.PI * i / Bomblets;
            var b = Child(root, "bomblet_" + i, root.transform.position + BombletRing * new Vec3(MathF.Cos(angle), 0f, MathF.Sin(angle)));
            b.AddComponent<RigidBody>().mass = BombletMass;
            b.AddComponent<SphereCollider>().radius = 0.1f;
            Marker(b, "bomblet");
            var sound = b.AddComponent<AudioSource>();
            sound.playOnAwake = false;
            sound.clip = TemplatePlaceholders.BlastSound;
            var g = b.AddComponent<GrenadeExplosion>();
            g.particleSfx = Templates.Load(ResourceNames.GrenadeBlast);
            g.lm = Layers.GetMask(LayerNames.Water);
            g.contactExploder = true;
            g.isArstrike = true;
        }
    }

    /// <summary>The rocket: its mesh and a trail whose particles report what they strike on the level.</summary>
    public static void BuildRocket(SceneObject root)
    {
        Marker(root, "redeemer_rocket");
        var trail = root.AddComponent<ParticleSystem>();
        var main = trail.main;
        main.loop = true;
        main.startSpeed = 25f;
        main.startLifetime = 3f;
        main.coneAngle = 0f;
        var emission = trail.emission;
        emission.rateOverTime = 10f;
        var collision = trail.collision;
        collision.enabled = true;
        collision.collidesWith = Layers.GetMask(LayerNames.Default);
        root.AddComponent<RedeemerBomb>();
    }

    /// <summary>The redeemer's explosion: one large burst; the perk adds its sound.</summary>
    public static void BuildRedeemerExplosion(SceneObject root)
    {
        var main = root.AddComponent<ParticleSystem>().main;
        main.loop = false;
        main.duration = 2f;
        main.startSize = 4f;
    }
}
