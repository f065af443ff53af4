/*
 * Builds the animation state machines of the zombies and monsters as data, which
 * AnimatorControllers creates on first use and keeps. Zombie and Monster each declare parameters,
 * then states, then transitions; states must come before transitions because these look them up by
 * name. Any-state transitions handle interruptions such as hits and attacks, Locomotion links
 * idle, walk and run, and ExitTo returns from states that end with their clip. The variant methods
 * take a finished base controller and replace clips by name, so clip names tie the two halves
 * together.
 */
using Quorlin.Engine;
using static Quorlin.Content.SoldierController;

namespace Quorlin.Content;

/// <summary>
/// The zombies' and monsters' controllers, one layer each (root motion comes from layer 0), and
/// their overrides, which swap clips and nothing else. No state moves the body down: the agent
/// beside the animator keeps it on the walkable surface once it wakes.
/// </summary>
internal static class EnemyControllers
{
    /// <summary>Burning plays once for about 8 s, longer than a burning zombie's 5 to 7 s.</summary>
    public const float BurnLength = 8.16f;

    // An enemy's agent sleeps through its first second, and nothing else holds its body up.
    private static RootMotionModel Level(float forward = 0f) => new(new Vec3(0f, 0f, forward));

    /// <summary>
    /// Standing, attacking, burning, jumping and crawling share one layer, so a body is in one of
    /// these modes at a time, apart from the fades between them.
    /// </summary>
    public static AnimatorController Zombie()
    {
        var c = new AnimatorController(ZombieAnim.Controller);
        foreach (var p in (string[])[ZombieAnim.Speed, ZombieAnim.AttackType, ZombieAnim.HitRandom, ZombieAnim.FireVariation])
            c.AddParameter(p, AnimatorParameterType.Float);
        foreach (var p in (string[])[ZombieAnim.IsAware, ZombieAnim.Sprint, ZombieAnim.Attack, ZombieAnim.Crowing])
            c.AddParameter(p, AnimatorParameterType.Bool);
        foreach (var p in (string[])[ZombieAnim.HitFlag, ZombieAnim.FireAttack, ZombieAnim.FrontTrigger])
            c.AddParameter(p, AnimatorParameterType.Trigger);

        var l = c.AddLayer(ZombieAnim.BaseLayer);
        // The number given to Level is the state's forward motion. A clip's third argument is its
        // looping flag, false for those that play once.
        l.AddState(ZombieAnim.Idle, new AnimationClip("zombie_idle", 2f)).motion = Level();
        l.AddState(ZombieAnim.Walk, new AnimationClip("zombie_walk", 1.2f)).motion = Level(1.2f);
        l.AddState(ZombieAnim.Run, new AnimationClip("zombie_run", 0.8f)).motion = Level(3.5f);
        foreach (var a in ZombieAnim.Attacks) l.AddState(a, new AnimationClip("zombie_" + a.ToLowerInvariant(), 1.1f)).AddBehaviour<HandSwing>().motion = Level();
        l.AddState(ZombieAnim.Hit, new AnimationClip("zombie_hit", 0.7f, false)).AddBehaviour<resetState>().motion = Level();
        l.AddState(ZombieAnim.HitFrontal, new AnimationClip("zombie_hit_frontal", 1f, false)).motion = Level();
        // Burn0 creeps forward while Burn1 stays in place. Neither has a transition of its own
        // leading out; only the any-state ones below can leave them.
        l.AddState(ZombieAnim.Burn0, new AnimationClip("zombie_burn0", BurnLength, false)).AddBehaviour<animatorFireEnd>().motion = Level(0.4f);
        l.AddState(ZombieAnim.Burn1, new AnimationClip("zombie_burn1", BurnLength, false)).AddBehaviour<animatorFireEnd>().motion = Level();
        // the agent carries the body over a link: no motion of its own
        l.AddState(ZombieAnim.Jump, new AnimationClip("zombie_jump", 0.9f, false));
        l.AddState(ZombieAnim.CrawlIdle, new AnimationClip("zombie_crawl_idle", 2f)).motion = Level();
        l.AddState(ZombieAnim.Crawl, new AnimationClip("zombie_crawl", 1.5f)).motion = Level(0.5f);

        // FireVariation picks the burn: 0.3 gives Burn0 and 0.8 gives Burn1. The limits overlap
        // slightly so that exactly 0.5, which fails Less 0.5, still passes Greater 0.49 and no
        // value is left without a state.
        Any(l, ZombieAnim.Burn0, 0.2f).When(AnimatorConditionMode.If, ZombieAnim.FireAttack).When(AnimatorConditionMode.Less, ZombieAnim.FireVariation, 0.5f);
        Any(l, ZombieAnim.Burn1, 0.2f).When(AnimatorConditionMode.If, ZombieAnim.FireAttack).When(AnimatorConditionMode.Greater, ZombieAnim.FireVariation, 0.49f);
        Any(l, ZombieAnim.Hit, 0.1f).When(AnimatorConditionMode.If, ZombieAnim.HitFlag).When(AnimatorConditionMode.IfNot, ZombieAnim.Crowing);
        Any(l, ZombieAnim.Jump, 0.1f).When(AnimatorConditionMode.If, ZombieAnim.FrontTrigger);
        // AttackType is a float compared with the attack's index, so 1 starts Attacks[1], and a
        // value such as 1.5 or one past the end starts nothing. Reordering Attacks changes what
        // each number means.
        for (var i = 0; i < ZombieAnim.Attacks.Length; i++)
            Any(l, ZombieAnim.Attacks[i], 0.15f).When(AnimatorConditionMode.If, ZombieAnim.Attack).When(AnimatorConditionMode.Equals, ZombieAnim.AttackType, i)
                .When(AnimatorConditionMode.IfNot, ZombieAnim.Crowing);

        Locomotion(l, ZombieAnim.Idle, ZombieAnim.Walk, ZombieAnim.Run, ZombieAnim.Speed, ZombieAnim.Sprint);
        // An attack lasts as long as the Attack flag is held, not for one clip, and then goes to
        // Idle, from where Locomotion picks up again.
        foreach (var a in ZombieAnim.Attacks) Fade(l.FindState(a)!.AddTransition(ZombieAnim.Idle).When(AnimatorConditionMode.IfNot, ZombieAnim.Attack), 0.15f);
        foreach (var s in (string[])[ZombieAnim.Hit, ZombieAnim.HitFrontal, ZombieAnim.Jump])
            ExitTo(l, s, ZombieAnim.Idle);
        // Crawling is entered from the three standing states, and neither crawl state leads back
        // to them. If Crowing is set during an attack, the body first returns to Idle when Attack
        // drops, then fades to CrawlIdle.
        foreach (var s in (string[])[ZombieAnim.Idle, ZombieAnim.Walk, ZombieAnim.Run])
            Fade(l.FindState(s)!.AddTransition(ZombieAnim.CrawlIdle).When(AnimatorConditionMode.If, ZombieAnim.Crowing), 0.2f);
        Fade(l.FindState(ZombieAnim.CrawlIdle)!.AddTransition(ZombieAnim.Crawl).When(AnimatorConditionMode.Greater, ZombieAnim.Speed, 0.1f), 0.2f);
        Fade(l.FindState(ZombieAnim.Crawl)!.AddTransition(ZombieAnim.CrawlIdle).When(AnimatorConditionMode.Less, ZombieAnim.Speed, 0.1f), 0.2f);
        return c;
    }

    /// <summary>The zombies' look and motion variants: each swaps the walking, running and idle clips.</summary>
    public static AnimatorOverrideController[] ZombieVariants(AnimatorController zombie)
    {
        var variants = new AnimatorOverrideController[ZombieAnim.VariantCount];
        for (var v = 0; v < variants.Length; v++)
        {
            var o = new AnimatorOverrideController(ZombieAnim.VariantPrefix + v, zombie);
            // variant 0 keeps the base clips
            if (v > 0)
            {
                // The keys must match the clip names given in Zombie. Only the clips change, while
                // motion stays with the states: variant 3 walks with a 1.5 clip instead of 1.2 but
                // keeps the same forward 1.2.
                o["zombie_idle"] = new AnimationClip($"zombie_idle_v{v}", 2f + 0.2f * v);
                o["zombie_walk"] = new AnimationClip($"zombie_walk_v{v}", 1.2f + 0.1f * v);
                o["zombie_run"] = new AnimationClip($"zombie_run_v{v}", 0.8f + 0.05f * v);
            }
            variants[v] = o;
        }
        return variants;
    }

    /// <summary>
    /// Follows the same pattern as Zombie, but death is a state here, and IsDead blocks hits and
    /// attacks from pulling the body out of it.
    /// </summary>
    public static AnimatorController Monster()
    {
        var c = new AnimatorController(MonsterAnim.Controller);
        foreach (var p in (string[])[MonsterAnim.Speed, MonsterAnim.AttackType, MonsterAnim.HitRandom])
            c.AddParameter(p, AnimatorParameterType.Float);
        foreach (var p in (string[])[MonsterAnim.IsDead, MonsterAnim.IsAware, MonsterAnim.Sprint, MonsterAnim.Attack, MonsterAnim.Crowing])
            c.AddParameter(p, AnimatorParameterType.Bool);
        c.AddParameter(MonsterAnim.HitFlag, AnimatorParameterType.Trigger);

        var l = c.AddLayer(MonsterAnim.BaseLayer);
        l.AddState(MonsterAnim.Idle, new AnimationClip("monster_idle", 2f)).motion = Level();
        var walk = l.AddState(MonsterAnim.Walk, new AnimationClip("monster_walk", 1.4f));
        // Walk and Run carry the same tag, so a check by tag treats them as one.
        walk.tag = Tags.WalkState;
        walk.motion = Level(1.6f);
        var run = l.AddState(MonsterAnim.Run, new AnimationClip("monster_run", 0.9f));
        run.tag = Tags.WalkState;
        run.motion = Level(4f);
        foreach (var a in MonsterAnim.Attacks) l.AddState(a, new AnimationClip("monster_" + a.ToLowerInvariant(), 1.3f)).motion = Level();
        l.AddState(MonsterAnim.Hit, new AnimationClip("monster_hit", 0.7f, false)).AddBehaviour<resetState>().motion = Level();
        l.AddState(MonsterAnim.HitFrontal, new AnimationClip("monster_hit_frontal", 1f, false)).motion = Level();
        // the owner sinks the corpse itself, the agent is off: no motion of its own
        l.AddState(MonsterAnim.Death, new AnimationClip("monster_death", 2f, false));

        // IsDead is a flag that can stay set, so without the self-transition ban Death could keep
        // restarting. No transition leads out of Death, and the other any-state ones require
        // IsDead to be off.
        l.AddAnyStateTransition(MonsterAnim.Death).When(AnimatorConditionMode.If, MonsterAnim.IsDead).canTransitionToSelf = false;
        Any(l, MonsterAnim.Hit, 0.1f).When(AnimatorConditionMode.If, MonsterAnim.HitFlag).When(AnimatorConditionMode.IfNot, MonsterAnim.IsDead);
        for (var i = 0; i < MonsterAnim.Attacks.Length; i++)
            Any(l, MonsterAnim.Attacks[i], 0.15f).When(AnimatorConditionMode.If, MonsterAnim.Attack).When(AnimatorConditionMode.Equals, MonsterAnim.AttackType, i)
                .When(AnimatorConditionMode.IfNot, MonsterAnim.IsDead);
        Locomotion(l, MonsterAnim.Idle, MonsterAnim.Walk, MonsterAnim.Run, MonsterAnim.Speed, MonsterAnim.Sprint);
        foreach (var a in MonsterAnim.Attacks) Fade(l.FindState(a)!.AddTransition(MonsterAnim.Idle).When(AnimatorConditionMode.IfNot, MonsterAnim.Attack), 0.15f);
        ExitTo(l, MonsterAnim.Hit, MonsterAnim.Idle);
        ExitTo(l, MonsterAnim.HitFrontal, MonsterAnim.Idle);
        return c;
    }

    /// <summary>One override per monster template, each with its own clips.</summary>
    public static AnimatorOverrideController[] MonsterVariants(AnimatorController monster) =>
        MonsterAnim.Variants.Select(name =>
        {
            var o = new AnimatorOverrideController(name, monster);
            var key = name.ToLowerInvariant();
            // Replaces each base clip under its own name, so for "Devourer_mob" the clip
            // "monster_walk" becomes "devourer_mob_walk". Length and looping are copied, which
            // keeps the timing of every state as in the base.
            foreach (var clip in monster.clips.ToArray()) o[clip.name] = new AnimationClip(clip.name.Replace("monster", key), clip.length, clip.isLooping);
            return o;
        }).ToArray();

    /// <summary>
    /// Sprint decides between walk and run when Speed rises above 0.1; at exactly 0.1 neither
    /// Greater nor Less holds, so the state stays. Run has no direct way to idle: with Speed 0 it
    /// goes on until sprint is off, then passes through walk. The three states must already exist
    /// in the layer, or the lookup yields null and the call throws.
    /// </summary>
    private static void Locomotion(AnimatorLayerDefinition l, string idle, string walk, string run, string speed, string sprint)
    {
        Fade(l.FindState(idle)!.AddTransition(walk).When(AnimatorConditionMode.Greater, speed, 0.1f).When(AnimatorConditionMode.IfNot, sprint), 0.2f);
        Fade(l.FindState(idle)!.AddTransition(run).When(AnimatorConditionMode.Greater, speed, 0.1f).When(AnimatorConditionMode.If, sprint), 0.2f);
        Fade(l.FindState(walk)!.AddTransition(idle).When(AnimatorConditionMode.Less, speed, 0.1f), 0.2f);
        Fade(l.FindState(walk)!.AddTransition(run).When(AnimatorConditionMode.If, sprint), 0.2f);
        Fade(l.FindState(run)!.AddTransition(walk).When(AnimatorConditionMode.IfNot, sprint), 0.2f);
    }

    /// <summary>An any-state transition that does not restart the state it leads to.</summary>
    private static AnimatorTransition Any(AnimatorLayerDefinition l, string state, float seconds)
    {
        // Conditions such as Attack stay true for many updates; if the state could lead to itself,
        // its clip would start over instead of playing on. The transition is returned so that
        // callers can chain their conditions.
        var t = l.AddAnyStateTransition(state);
        t.canTransitionToSelf = false;
        return Fade(t, seconds);
    }

    /// <summary>
    /// Sets no condition, so the state is left on its clip's time alone. It suits the hit and jump
    /// clips, which play once.
    /// </summary>
    private static void ExitTo(AnimatorLayerDefinition l, string from, string to)
    {
        var t = l.FindState(from)!.AddTransition(to);
        t.hasExitTime = true;
        Fade(t, 0.15f);
    }
}
