/*
 * Assembles the soldier's animator in code: Build declares the parameters, then creates four
 * layers and hands each to the method that fills it. Those methods add their states before wiring
 * transitions, because FindState looks a state up by name. The layers hold no references to each
 * other and meet only through shared parameters; WeaponNumber, for instance, picks both the held
 * pose and the reload clip.
 */
using Quorlin.Engine;
using static Quorlin.Content.SoldierAnim;

namespace Quorlin.Content;

/// <summary>
/// The soldier's controller: the body on the base layer (the only layer whose states move it),
/// the weapon pose above it, the additive shooting loop and the reloads. Speeds are ours; every
/// grounded state sinks a little, so the character controller keeps the body on the floor and
/// lets it drop off an edge.
/// </summary>
internal static class SoldierController
{
    public const float WalkSpeed = 3.5f;
    public const float SprintSpeed = 6.5f;
    /// <summary>
    /// Downward speeds are written as positive numbers and negated where a motion is built.
    /// </summary>
    public const float GroundPull = 2f;
    public const float FallSpeed = 6f;
    public const float SwitchLength = 0.7f;

    public static AnimatorController Build()
    {
        var c = new AnimatorController(Controller);
        foreach (var p in (string[])[HorAimAngle, VerAimAngle, Horizontal, Vertical, HorAimAngleFake, InputAngle, WalkStartAngle,
                     WalkStopAngle, InputMagnitude, PistolNumber, WeaponNumber, HitVariant])
            c.AddParameter(p, AnimatorParameterType.Float);
        foreach (var p in (string[])[IsStopRU, IsFalling, IsGrenade, IsHit1, IsShoot, IsReload, IsDead])
            c.AddParameter(p, AnimatorParameterType.Bool);
        foreach (var p in (string[])[IsMelee, SprintEnd, SwitchWeapon])
            c.AddParameter(p, AnimatorParameterType.Trigger);

        BaseLayer(c.AddLayer(SoldierAnim.BaseLayer, 1f, ikPass: true));
        UpperBody(c.AddLayer(UpperBodyLayer, 1f));
        Shoot(c.AddLayer(ShootLayer, 1f));
        Reload(c.AddLayer(ReloadLayer, 1f));
        return c;
    }

    /// <summary>
    /// Sprinting, for example, gets (0, -2, 6.5): the pull down plus the speed along the body's
    /// forward.
    /// </summary>
    private static RootMotionModel Grounded(float forward = 0f) => new(new Vec3(0f, -GroundPull, forward));

    private static void BaseLayer(AnimatorLayerDefinition l)
    {
        l.AddState(Idle, new AnimationClip("soldier_idle", 2f)).motion = Grounded();
        l.AddState(Locomotion, new AnimationClip("soldier_locomotion", 1f)).motion = Grounded()
            .AddVelocity(Vertical, new Vec3(0f, 0f, WalkSpeed))
            .AddVelocity(Horizontal, new Vec3(WalkSpeed, 0f, 0f));
        l.AddState(SprintLoop, new AnimationClip("soldier_sprint", 0.8f)).motion = Grounded(SprintSpeed);
        // Falling bypasses Grounded because its drop replaces the ground pull, and it pairs only
        // Vertical with a velocity, at half walking speed (1.75).
        l.AddState(FallingLoop, new AnimationClip("soldier_fall", 1f)).motion = new RootMotionModel(new Vec3(0f, -FallSpeed, 0f))
            .AddVelocity(Vertical, new Vec3(0f, 0f, WalkSpeed * 0.5f));
        // KickSwing moves the foot by 0.9 * sin(pi * t), so it is furthest out halfway through the
        // clip, at 0.4 s.
        l.AddState(Melee, new AnimationClip("soldier_melee", 0.8f, false)).AddBehaviour<KickSwing>().motion = Grounded();
        l.AddState(GrenadeThrow, new AnimationClip("soldier_grenade", 1.2f, false)).motion = Grounded();
        l.AddState(HitReaction, new AnimationClip("soldier_hit", 0.6f, false)).motion = Grounded();
        l.AddState(Death, new AnimationClip("soldier_death", 1.5f, false)).motion = Grounded();

        // The other any-state transitions require IsDead to be false, so none of them can pull the
        // body out of Death while the flag holds.
        l.AddAnyStateTransition(Death).When(AnimatorConditionMode.If, IsDead).canTransitionToSelf = false;
        Fade(l.AddAnyStateTransition(Melee).When(AnimatorConditionMode.If, IsMelee).When(AnimatorConditionMode.IfNot, IsDead), 0.1f);
        var grenade = l.AddAnyStateTransition(GrenadeThrow).When(AnimatorConditionMode.If, IsGrenade).When(AnimatorConditionMode.IfNot, IsDead);
        // IsGrenade is a bool that may stay true during the throw; without this the any-state
        // transition could match again and keep restarting it. The hit below needs the same.
        grenade.canTransitionToSelf = false;
        Fade(grenade, 0.1f);
        var hit = l.AddAnyStateTransition(HitReaction).When(AnimatorConditionMode.If, IsHit1).When(AnimatorConditionMode.IfNot, IsDead);
        hit.canTransitionToSelf = false;
        Fade(hit, 0.1f);

        Fade(l.FindState(Idle)!.AddTransition(Locomotion).When(AnimatorConditionMode.Greater, InputMagnitude, 0.5f), 0.15f);
        Fade(l.FindState(Locomotion)!.AddTransition(Idle).When(AnimatorConditionMode.If, IsStopRU), 0.2f);
        Fade(l.FindState(SprintLoop)!.AddTransition(Locomotion).When(AnimatorConditionMode.If, SprintEnd), 0.2f);
        Fade(l.FindState(FallingLoop)!.AddTransition(Idle).When(AnimatorConditionMode.IfNot, IsFalling), 0.15f);
        // One-shot states return to Idle once their clip has played through. A bool flag must also
        // be cleared first, or Idle would be thrown straight back into the same state; Melee runs
        // on a trigger, so its flag is empty. Death is left out, so it has no way back.
        foreach (var (state, flag) in new[] { (Melee, ""), (GrenadeThrow, IsGrenade), (HitReaction, IsHit1) })
        {
            var back = l.FindState(state)!.AddTransition(Idle);
            back.hasExitTime = true;
            back.exitTime = 1f;
            if (flag != "") back.When(AnimatorConditionMode.IfNot, flag);
            Fade(back, 0.15f);
        }
    }

    private static void UpperBody(AnimatorLayerDefinition l)
    {
        (string state, float number)[] poses = [(PistolPose, 0f), (RiflePose, 1f), (Rifle2Pose, 2f)];
        foreach (var (state, _) in poses) l.AddState(state, new AnimationClip(state.ToLowerInvariant(), 1f));
        l.AddState(WeaponSwitch, new AnimationClip("soldier_switch", SwitchLength, false));
        // Three poses give six direct transitions, each testing its target's number. Equals needs
        // WeaponNumber to be exactly 0, 1 or 2; at 1.5 the pose would not change.
        foreach (var (from, _) in poses)
            foreach (var (to, number) in poses)
                if (from != to) Fade(l.FindState(from)!.AddTransition(to).When(AnimatorConditionMode.Equals, WeaponNumber, number), 0.2f);
        l.AddAnyStateTransition(WeaponSwitch).When(AnimatorConditionMode.If, SwitchWeapon);
        // The target is chosen on leaving, so WeaponNumber may still change while the switch
        // plays.
        foreach (var (to, number) in poses)
        {
            var done = l.FindState(WeaponSwitch)!.AddTransition(to).When(AnimatorConditionMode.Equals, WeaponNumber, number);
            done.hasExitTime = true;
            Fade(done, 0.1f);
        }
    }

    private static void Shoot(AnimatorLayerDefinition l)
    {
        l.AddState(ShootNone);
        l.AddState(ShootLoop, new AnimationClip("rifle_shoot_additive", 0.3f));
        Fade(l.FindState(ShootNone)!.AddTransition(ShootLoop).When(AnimatorConditionMode.If, IsShoot), 0.01f);
        Fade(l.FindState(ShootLoop)!.AddTransition(ShootNone).When(AnimatorConditionMode.IfNot, IsShoot), 0.05f);
    }

    private static void Reload(AnimatorLayerDefinition l)
    {
        l.AddState(ReloadNone);
        l.AddState(RifleReload, new AnimationClip("rifle_reload_2", 2f));
        l.AddState(PistolReload, new AnimationClip("pistol_reload", 1.5f));
        // The 0.5 threshold follows UpperBody's numbering: 0 takes the pistol reload, 1 and 2 the
        // rifle one. Either lasts until IsReload is cleared, whatever the clip's length.
        Fade(l.FindState(ReloadNone)!.AddTransition(RifleReload).When(AnimatorConditionMode.If, IsReload).When(AnimatorConditionMode.Greater, WeaponNumber, 0.5f), 0.1f);
        Fade(l.FindState(ReloadNone)!.AddTransition(PistolReload).When(AnimatorConditionMode.If, IsReload).When(AnimatorConditionMode.Less, WeaponNumber, 0.5f), 0.1f);
        Fade(l.FindState(RifleReload)!.AddTransition(ReloadNone).When(AnimatorConditionMode.IfNot, IsReload), 0.1f);
        Fade(l.FindState(PistolReload)!.AddTransition(ReloadNone).When(AnimatorConditionMode.IfNot, IsReload), 0.1f);
    }

    /// <summary>
    /// Makes the blend length count in seconds, not as a fraction of the source clip: 0.15 on the 2
    /// s idle would otherwise last 0.3 s. Returns the same transition, so it can wrap a whole When
    /// chain.
    /// </summary>
    internal static AnimatorTransition Fade(AnimatorTransition t, float seconds)
    {
        t.duration = seconds;
        t.hasFixedDuration = true;
        return t;
    }
}
