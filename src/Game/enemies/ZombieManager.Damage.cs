/*
 * Works one weapon hit into this copy of the zombie and decides whether it flinches, loses a part
 * or dies. BulletImpact is the entry: TakeCalibre turns the calibre into damage and a fatal flag,
 * then BloodSpurt picks the struck part and runs that part's rule. Torso parts lose health by
 * damage and lead to checkDeath, limbs count hits, and the head goes by chance. The hit's
 * attacker, calibre, damage and push travel in fields, so they must be set before BloodSpurt runs.
 * Pauses, pushes and the pass-through shot run on as routines after the hit returns.
 */
using System.Collections;
using Quorlin.Engine;
using static GunShootingBase;

/// <summary>
/// How a hit lands on this copy of the zombie: the calibre's damage, the struck part found by its
/// name's hash, torso health and the death test, limb loss, head shots, gut kills, the flinch and
/// the .50 calibre's body burst and pass-through shot.
/// </summary>
public partial class ZombieManager
{
    public const float AgentPause = 3f;
    /// <summary>
    /// The first is the wait in seconds before the pass-through ray is cast, the second the length
    /// of that ray.
    /// </summary>
    public const float SniperStep = 0.2f, SniperReach = 50f;
    public const float GutDeathMin = 5f, GutDeathSpread = 5f, HeadlessWalk = 1.5f;
    public const float LimbDrag = 0.2f;
    /// <summary>A broken lower leg takes this many more hits before it falls off.</summary>
    public const float CrawlerHealth = -3f;

    /// <summary>
    /// Held from the start of underAttackProcess until its wait ends; BulletImpact tests it so that
    /// a burst of hits does not stack pauses.
    /// </summary>
    private bool _agentPaused;

    /// <summary>
    /// The result tells whether the zombie is dead after this hit, not whether the hit did damage.
    /// A zombie already dead gives false at once, so only a hit that found it alive can give true.
    /// A gut kill merely schedules the death and does not by itself make the result true.
    /// </summary>
    public override bool BulletImpact(int CallerID, Vec3 hitSource, Vec3 hitPoint, SceneObject hitTarget,
        WeaponCalibre weaponCal, Vec3 hitNormal, float bulletEnergy, float bulletEnergy2)
    {
        if (isDead) return false;
        if (fireBullets) MSG_AttackedByFire();
        lastAttackerID = CallerID;
        // Testing isStopped as well leaves alone an agent that something else has halted, which
        // the end of the pause would otherwise set moving again.
        if (!_agentPaused && navAgent != null && !navAgent.isStopped) StartRoutine(underAttackProcess());
        // Has to precede BloodSpurt, because checkDeath reads it to let a grenade kill whatever
        // health is left.
        lastWeaponCal = weaponCal;
        var fatal = TakeCalibre(weaponCal, hitTarget, bulletEnergy, bulletEnergy2);
        // Adds the calibre's full damage for head and limb hits too, although their rules never
        // subtract it from any health.
        PlayerSpawn.AccumulateDamage(impactDamage);
        var hitDir = (hitPoint - hitSource).normalized;
        if (weaponCal == WeaponCalibre.c_50_extreme)
        {
            // A torso hit bursts at the hit point; a hit elsewhere bursts only if a torso collider
            // lies close along the shot. The pass-through shot starts in either case.
            if (IsTorso(PartHash(hitTarget.name))) StartRoutine(SniperProcessing(hitPoint, 50f, 0f));
            else if (TorsoNear(hitPoint, hitDir) is { } burstAt) StartRoutine(SniperProcessing(burstAt, 50f, 0f));
            StartRoutine(SniperPropagation(hitPoint, hitDir, CallerID));
            fatal = true;
        }
        BloodSpurt(hitTarget, hitPoint, hitDir, hitNormal, hitSource, fatal);
        return isDead;
    }

    /// <summary>Sets the hit's damage and push by calibre; calibres the table leaves alone repeat the last hit's. True when fatal.</summary>
    private bool TakeCalibre(WeaponCalibre cal, SceneObject hitTarget, float energy, float energy2)
    {
        // The fatal flag matters to limbs and the lower torso, which it empties in one hit. Only
        // the grenade and universal cases write deathForceImpulse; the others leave its value as
        // it is.
        switch (cal)
        {
            case WeaponCalibre.c_556: impactDamage = 1f; return false;
            case WeaponCalibre.c_38_pistol or WeaponCalibre.c_38_rifle: impactDamage = 3f; return false;
            case WeaponCalibre.c_44_revolver: impactDamage = 8f; return false;
            case WeaponCalibre.c_44_mgun: impactDamage = 10f; return false;
            case WeaponCalibre.c_shotgun: impactDamage = 12f; return false;
            case WeaponCalibre.c_50_extreme: impactDamage = 16f; return true;
            case WeaponCalibre.grenade:
                // Energy 100 gives 50 damage and is not fatal, while 120 gives 60 and is.
                impactDamage = energy * 0.5f;
                deathForceImpulse = 30f;
                return energy > 100f;
            case WeaponCalibre.redeemer: impactDamage = 999f; return true;
            case WeaponCalibre.c_universal:
                impactDamage = energy * 0.4f;
                // With energy 100 a body hit does 40; with energy2 at 2 a part named as head gives
                // 80. The push is 6 in both cases, since it is taken from the energy alone.
                if (hitTarget.name.Contains("HEAD", StringComparison.OrdinalIgnoreCase)) impactDamage *= energy2;
                deathForceImpulse = energy * 0.06f;
                return false;
            default: return false;
        }
    }

    /// <summary>
    /// These are the parts whose health checkDeath weighs: health_upBody, health_Body and
    /// health_hips in this order.
    /// </summary>
    private bool IsTorso(int hash) => hash == body.upTorso || hash == body.lowTorso || hash == body.hips;

    /// <summary>The first torso collider (in the query's order) within half a unit before or behind the hit along the shot.</summary>
    private Vec3? TorsoNear(Vec3 hitPoint, Vec3 hitDir)
    {
        auxHit = Physics.RaycastAll(hitPoint - 0.5f * hitDir, hitDir, 1f);
        foreach (var h in auxHit)
            if (h.collider.CompareTag("Enemy") && IsTorso(PartHash(h.sceneObject.name))) return h.point;
        return null;
    }

    /// <summary>Pauses the agent for 3 s; later hits do not lengthen the pause.</summary>
    public IEnumerator underAttackProcess()
    {
        // Kept in a local so that the checks after the wait concern the same agent that was
        // stopped.
        var agent = navAgent!;
        _agentPaused = true;
        agent.isStopped = true;
        yield return Wait.Seconds(AgentPause);
        // Cleared before any exit below, so a destroyed agent or a failed resume cannot block
        // later pauses.
        _agentPaused = false;
        if (!agent) yield break;
        try
        {
            // Puts the agent's own position back on the animated body before it plans again.
            if (animator != null) agent.nextPosition = animator.transform.position;
            // An agent that was disabled or left the mesh during the wait stays stopped.
            if (agent.isActiveAndEnabled && agent.isOnNavMesh) agent.isStopped = false;
        }
        catch (InvalidOperationException ex)
        {
            Log.Info($"ZombieManager: agent of {name} not resumed: {ex.Message}");
        }
    }

    /// <summary>The body-part dispatch: effects, flinch and the part's health rule.</summary>
    public void BloodSpurt(SceneObject bodyPart, Vec3 hitPoint, Vec3 hitDir, Vec3 hitNormal, Vec3 hitSource, bool fatal)
    {
        if (fleshImpact.Length > 0) AudioSource.PlayClipAtPoint(fleshImpact[Rng.Range(0, fleshImpact.Length)], hitPoint);
        // Parts are known by object name alone: a renamed bone matches no branch and falls through
        // to the plain LiteHit at the end, with no health rule.
        var h = PartHash(bodyPart.name);
        var part = bodyPart.transform;
        if (h == body.head) HeadRule(hitPoint, hitDir);
        else if (h == body.upTorso)
        {
            TorsoHitSpurt(hitPoint, hitDir);
            // The flinch comes before the health rule because AnimatorProcessing does nothing once
            // isDead is set; in this order the killing hit still gets its hurt sound.
            AnimatorProcessing(hitDir);
            TorsoRule(ref health_upBody, bodyPart, hitPoint, hitDir, hitSource);
        }
        else if (h == body.lowTorso)
        {
            TorsoHitSpurt(hitPoint, hitDir);
            AnimatorProcessing(hitDir);
            LowTorsoRule(bodyPart, hitPoint, hitDir, hitSource, fatal);
        }
        else if (h == body.hips)
        {
            TorsoHitSpurt(hitPoint, hitDir);
            AnimatorProcessing(hitDir);
            TorsoRule(ref health_hips, bodyPart, hitPoint, hitDir, hitSource);
        }
        else if (h == body.leftShoulder)
        {
            AnimatorProcessing(hitDir);
            LegAndShoulderSpurt(hitPoint, hitDir, null, false);
            LegAndShoulderSpurt(hitPoint, hitDir, null, false);
            // LimbRule gives true on one hit only, so the destruction below runs once for this
            // limb.
            if (LimbRule(ref health_LeftShoulder, fatal))
            {
                CancelOptimizationOnHit(true);
                // The last argument is the side, -1 for left and 1 for right. The body passed here
                // and the index given to LimbLost must name the same limb.
                ShoulderDestruction(bodyPart, LeftArm_Skin!, LeftShoulder_Skin!, LeftElbow_Skin!, LeftPalm_Skin!, LeftElbow_Phys!, LeftPalm_Phys!, bodies[2], -1);
                LimbLost(hitPoint, hitDir, 2);
            }
        }
        else if (h == body.rightShoulder)
        {
            AnimatorProcessing(hitDir);
            LegAndShoulderSpurt(hitPoint, hitDir, null, false);
            if (LimbRule(ref health_RightShoulder, fatal))
            {
                CancelOptimizationOnHit(true);
                ShoulderDestruction(bodyPart, RightArm_Skin!, RightShoulder_Skin!, RightElbow_Skin!, RightPalm_Skin!, RightElbow_Phys!, RightPalm_Phys!, bodies[4], 1);
                LimbLost(hitPoint, hitDir, 4);
            }
        }
        else if (h == body.leftUpLeg)
        {
            LegAndShoulderSpurt(hitPoint, hitDir, part, true);
            AnimatorProcessing(hitDir);
            if (LimbRule(ref health_LeftUpLeg, fatal))
            {
                CancelOptimizationOnHit(true);
                UpLegDestruction(bodyPart, LeftUpLeg_Skin!, -1);
                LimbLost(hitPoint, hitDir, 6);
            }
        }
        else if (h == body.rightUpLeg)
        {
            LegAndShoulderSpurt(hitPoint, hitDir, null, true);
            AnimatorProcessing(hitDir);
            if (LimbRule(ref health_RightUpLeg, fatal))
            {
                CancelOptimizationOnHit(true);
                UpLegDestruction(bodyPart, RightUpLeg_Skin!, 1);
                LimbLost(hitPoint, hitDir, 8);
            }
        }
        else if (h == body.leftLeg)
        {
            LiteHit(hitPoint, hitDir);
            AnimatorProcessing(hitDir);
            LowerLegRule(ref health_LeftDownLeg, bodyPart, LeftDownLeg_Skin!, LeftFoot_Skin!, LeftDownLeg_Phys!, -1, 5, hitPoint, hitDir, fatal);
        }
        else if (h == body.rightLeg)
        {
            LiteHit(hitPoint, hitDir);
            AnimatorProcessing(hitDir);
            LowerLegRule(ref health_RightDownLeg, bodyPart, RightDownLeg_Skin!, RightFoot_Skin!, RightDownLeg_Phys!, 1, 7, hitPoint, hitDir, fatal);
        }
        else if (h == body.leftArm)
        {
            // Arm hits play no flinch, unlike shoulder and leg hits.
            LiteHit(hitPoint, hitDir);
            if (LimbRule(ref health_LeftArm, fatal))
            {
                CancelOptimizationOnHit(true);
                PalmHalfDestruction(bodyPart, LeftArm_Skin!, LeftPalm_Skin!, LeftPalm_Phys!, bodies[1], -1);
                LimbLost(hitPoint, hitDir, 1);
            }
        }
        else if (h == body.rightArm)
        {
            LiteHit(hitPoint, hitDir);
            if (LimbRule(ref health_RightArm, fatal))
            {
                CancelOptimizationOnHit(true);
                PalmHalfDestruction(bodyPart, RightArm_Skin!, RightPalm_Skin!, RightPalm_Phys!, bodies[3], 1);
                LimbLost(hitPoint, hitDir, 3);
            }
        }
        else LiteHit(hitPoint, hitDir);
    }

    /// <summary>A limb takes exactly 1 per hit (a fatal hit takes all); true when this hit took it to 0.</summary>
    private static bool LimbRule(ref float health, bool fatal)
    {
        // A limb already lost stops here, so its loss cannot repeat. From health 2 the first hit
        // leaves 1 and gives false, the second leaves 0 and gives true, and a third gives false.
        if (health <= 0f) return false;
        health = fatal ? 0f : health - 1f;
        return health <= 0f;
    }

    /// <summary>After a limb's loss routine: the large burst and the drag of the part that hangs on.</summary>
    private void LimbLost(Vec3 hitPoint, Vec3 hitDir, int dragPart)
    {
        OmniSpurtLimited(hitPoint, hitDir);
        // Callers rely on the order of bodies: 1 and 2 are the left arm and shoulder, 3 and 4 the
        // right ones, 6 and 8 the left and right upper legs.
        bodies[dragPart].drag = LimbDrag;
    }

    /// <summary>
    /// Takes no fatal flag: the part loses only impactDamage. From health 10 a shotgun's 12 is
    /// clamped to 0, and checkDeath then finds the weakest part at 0.
    /// </summary>
    private void TorsoRule(ref float health, SceneObject part, Vec3 hitPoint, Vec3 hitDir, Vec3 hitSource)
    {
        if (health <= 0f) return;
        health = Maths.Clamp(health - impactDamage, 0f, 999f);
        checkDeath(hitDir, hitPoint, part.GetComponent<RigidBody>(), hitSource);
    }

    private void LowTorsoRule(SceneObject part, Vec3 hitPoint, Vec3 hitDir, Vec3 hitSource, bool fatal)
    {
        // Reached while the zombie still walks after a gut kill: the part is at 0, so another hit
        // here makes checkDeath kill it at once.
        if (health_Body <= 0f)
        {
            checkDeath(hitDir, hitPoint, part.GetComponent<RigidBody>(), hitSource);
            return;
        }
        // Emptying this part opens the belly instead of calling checkDeath, which leaves the death
        // to the timer. With health_Body at 0, a damaging hit on the upper torso or hips also ends
        // the walk early.
        health_Body = fatal ? 0f : Maths.Clamp(health_Body - impactDamage, 0f, 999f);
        if (health_Body <= 0f) GutKill(hitPoint, hitDir);
    }

    /// <summary>The belly opens, the guts fly out, and the zombie walks on for 5 to 10 s.</summary>
    private void GutKill(Vec3 hitPoint, Vec3 hitDir)
    {
        CancelOptimizationOnHit(true);
        OmniSpurtLimited(hitPoint, hitDir);
        Show(11, false);
        Show(12, true);
        for (var i = 0; i < liver.Length; i++)
        {
            var gut = liver[i];
            if (gut == null) continue;
            gut.sceneObject.SetActive(true);
            // The first three pieces are only shown in place; those from index 3 on are torn loose
            // and thrown.
            if (i < 3) continue;
            // Under the root a piece no longer follows its bone, yet is still destroyed together
            // with the zombie.
            gut.SetParent(gut.root);
            if (gut.sceneObject.GetComponent<RigidBody>() is { } rb)
            {
                rb.isKinematic = false;
                // Each piece draws its own blast centre one unit from the hit, so they scatter in
                // different directions.
                rb.AddExplosionForce(20f, hitPoint + Rng.onUnitSphere, 2f, 1f, ForceMode.Impulse);
            }
            Spawn(8, gut.position, Rng.rotationUniform, gut, 0f);
        }
        // isDead stays false until this call fires, so the zombie goes on taking hits meanwhile.
        CallAfter(nameof(SetDeadInvoked), GutDeathMin + Rng.Range(0f, GutDeathSpread));
    }

    /// <summary>Intact, broken (stump), then after three more hits the loose leg falls and the zombie crawls.</summary>
    private void LowerLegRule(ref float health, SceneObject part, Transform downSkin, Transform footSkin, Transform phys, int side, int dragPart,
        Vec3 hitPoint, Vec3 hitDir, bool fatal)
    {
        if (health > 0f)
        {
            health = fatal ? 0f : health - 1f;
            if (health > 0f) return;
            // The last argument tells the stages apart: false breaks the leg, true drops the loose
            // part. Even a fatal hit on an intact leg only breaks it.
            DownLegDestruction(part, downSkin, footSkin, phys, side, false);
            OmniSpurtLimited(hitPoint, hitDir);
            bodies[dragPart].drag = LimbDrag;
            return;
        }
        CancelOptimizationOnHit(true);
        // On a broken leg a fatal hit skips the count. Otherwise hits take health from 0 to -1, -2
        // and -3, each returning early, and the next one drops the leg.
        if (fatal) health = CrawlerHealth;
        else if (health > CrawlerHealth)
        {
            health -= 1f;
            return;
        }
        DownLegDestruction(part, downSkin, footSkin, phys, side, true);
        bodies[dragPart].drag = LimbDrag;
        if (ragdollControl != null) ragdollControl.shotByBullet = true;
    }

    /// <summary>A head hit takes no health: a burst, a lasting flow, and one time in 20 the head comes off.</summary>
    private void HeadRule(Vec3 hitPoint, Vec3 hitDir)
    {
        var c = Rng.Range(0, 20);
        var side = Rng.onUnitSphere;
        // Flattened so that the burst faces a random level direction.
        side.y = 0f;
        Spawn(1, hitPoint, Facing(side), null, BurstLife);
        if (c == 19)
        {
            CancelOptimizationOnHit(true);
            Show(1, true);
            OmniSpurtLimited(hitPoint, hitDir);
            head_Skin?.sceneObject.SetActive(false);
            hair_Skin?.sceneObject.SetActive(false);
            // Draws 8 and 9 of 0 to 9 let the body walk on headless, two times in ten; the other
            // eight kill at once and throw bodies[0] along the shot and upward.
            if (Rng.Range(0, 10) >= 8) CallAfter(nameof(SetDeadInvoked), HeadlessWalk);
            else
            {
                SetDead(lastAttackerID);
                StartRoutine(AddForceToLimb3((hitDir + Vec3.up).normalized * 30f, bodies[0].transform.position, Vec3.zero, bodies[0], 0f, false));
            }
        }
        var a = Rng.Range(-1f, 1f);
        var b = Rng.Range(-1f, 1f);
        Spawn(5, hitPoint - 0.1f * Vec3.up, Facing(Vec3.left * a + Vec3.forward * b), bodies[0].transform, 0f);
    }

    /// <summary>The death test after torso damage: the weakest torso part (0 for any grenade) at 0 kills, with a push.</summary>
    public void checkDeath(Vec3 hitDir, Vec3 hitPoint, RigidBody? rg, Vec3 src)
    {
        if (isDead) return;
        // One empty part is enough: healths of 20, 0 and 15 give 0 and kill, while 20, 1 and 15 do
        // not.
        var m = MathF.Min(health_Body, MathF.Min(health_upBody, health_hips));
        if (lastWeaponCal == WeaponCalibre.grenade) m = 0f;
        if (m > 0f) return;
        // Set before the body is checked, so a part without a rigid body loses only the push, not
        // the death.
        SetDead(lastAttackerID);
        if (rg == null) return;
        var a = (rg.worldCenterOfMass - hitPoint).normalized;
        // A grenade's impulse of 30 gives 45, a universal hit of energy 100 gives 9, and the cap
        // of 80 is met from about 53.
        var k = Maths.Clamp(deathForceImpulse * 1.5f, 0f, 80f);
        // The shot's direction, straight up, and the way from the hit to the part's centre of mass
        // are blended and normalised, so k alone sets the strength.
        var force = (hitDir.normalized * 0.75f + Vec3.up + a).normalized * k;
        StartRoutine(AddForceToLimb3(force, hitPoint, src, rg, 0f, true));
    }

    /// <summary>The flinch: a hurt sound, and from well in front (not crawling) the hit animation at most every 0.75 s.</summary>
    public void AnimatorProcessing(Vec3 hitDir)
    {
        if (isDead) return;
        // Played before the direction test, so a hit from behind is heard even though it shows no
        // animation.
        if (hurtSFX.Length > 0 && bodies.Length > 0) AudioSource.PlayClipAtPoint(hurtSFX[Rng.Range(0, hurtSFX.Length)], bodies[0].transform.position);
        if (forwardSensor == null || animator == null) return;
        // The shot is reversed to point back at the shooter: 1 is dead ahead, and 0.6 admits about
        // 53 degrees to either side.
        var front = Vec3.Dot(forwardSensor.forward, -hitDir);
        if (front <= 0.6f || animator.GetBool("crowing")) return;
        var now = GameTime.realtimeSinceStartup;
        // The variant is redrawn only after 4 s without a flinch, so a burst repeats the same one.
        // The whole-number draw excludes its top and gives -1 or 0.
        if (now - lastHitTime > 4f) animator.SetFloat("hitRandom", Rng.Range(-1, 1));
        if (now - lastHitTime > 0.75f)
        {
            animator.SetTrigger("hitFlag");
            // Only a played flinch moves the time. Under hits every 0.5 s, those at 0 and 1 s
            // flinch and the one at 0.5 s does not.
            lastHitTime = now;
        }
    }

    /// <summary>The .50 calibre goes on, 0.2 s later, into whatever zombie lies behind.</summary>
    public IEnumerator SniperPropagation(Vec3 hitPoint, Vec3 hitDir, int callerID)
    {
        yield return Wait.Seconds(SniperStep);
        // Starts half a unit past the hit so that the ray leaves the struck surface behind.
        var origin = hitPoint + 0.5f * hitDir;
        // Only the nearest collider counts, so a wall in between ends the shot.
        if (!Physics.Raycast(origin, hitDir, out secondHit, SniperReach)) yield break;
        if (!secondHit.collider.CompareTag("Enemy")) yield break;
        var next = secondHit.transform.root.sceneObject.GetComponent<ZombieManager>();
        // The same calibre makes BulletImpact start another propagation, so the shot passes down a
        // row of zombies one step at a time. It ends at a zombie already dead, at anything not
        // tagged as an enemy, or when nothing lies in reach.
        next?.BulletImpact(callerID, origin, secondHit.point, secondHit.sceneObject, WeaponCalibre.c_50_extreme, secondHit.normal, 1f, 1f);
    }

    private void Show(int skin, bool shown)
    {
        // A body with fewer skins, or an empty slot, is passed over, so callers can use fixed
        // indices for every zombie.
        if (skin < bodySkins.Length && bodySkins[skin] != null) bodySkins[skin].sceneObject.SetActive(shown);
    }
}
