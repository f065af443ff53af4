using System.Collections;
using Quorlin.Engine;
using Quorlin.Network;
using static GunShootingBase;

/// <summary>
/// How the zombie dies: the death call and its message to every client, the throw of the body,
/// the body burst, burning, grenades, air strikes and the redeemer. Several clients may compute
/// the same death; only the master credits it, once, from its own call or the first message.
/// </summary>
public partial class ZombieManager : IRoomCallbacks
{
    /// <summary>The highest slot a kill can name; -1 is nobody.</summary>
    public const int MaxSlot = GameRanges.LastSlot;
    public const float MaxForce = 30f, ForceGain = 50f;
    /// <summary>A body part takes at most three death or blast forces in its life.</summary>
    public const int MaxForcesPerPart = 3;
    public const float BurnMin = 5f, BurnMax = 7f, FlameTail = 3f;

    /// <summary>The parts a body burst tears, in order: forearms, upper arms, lower legs, thighs, the lower legs again, the belly.</summary>
    private static readonly int[] BurstOrder = [1, 3, 2, 4, 5, 7, 6, 8, 5, 7, 10];

    private bool _deathHandled;
    private bool _credited;

    /// <summary>The death this client computed: credited here if this is the master, and told to every client.</summary>
    public void SetDead(int caller)
    {
        if (isDead) return;
        isDead = true;
        CreditKill(lastAttackerID);
        if (pView != null && pView.viewId != 0) pView.RPC(nameof(RPC_SetZombieDead), RpcTarget.All, caller);
        else HandleDeath(caller);
    }

    /// <summary>The delayed death of the walking dead, credited to whoever hit last by then.</summary>
    public void SetDeadInvoked() => SetDead(lastAttackerID);

    /// <summary>A death from any member; handled once per client.</summary>
    [RemoteCallable(From.AnyMember)]
    public void RPC_SetZombieDead(int caller, NetMessageInfo info)
    {
        if (RemoteRefusals.Refused(info, nameof(RPC_SetZombieDead), GameRanges.Slot(caller))) return;
        HandleDeath(caller);
    }

    private void HandleDeath(int caller)
    {
        if (_deathHandled) return;
        _deathHandled = true;
        isDead = true;
        lastAttackerID = caller;
        CreditKill(caller);
        if (fs_shadow != null) fs_shadow.sceneObject.SetActive(false);
        Show(21, true);
        RemoveFromMap();
        if (ragdollControl != null)
        {
            ragdollControl.shotInHead = true;
            ragdollControl.shotByBullet = true;
        }
        PlayerMovement.DeleteZombie(zombieKey);
    }

    /// <summary>
    /// The death message is not kept for late joiners, whose copy of a corpse would walk on:
    /// the master tells the room again; copies that know already ignore it.
    /// </summary>
    public void OnPlayerEntered(NetPlayer player)
    {
        if (!_deathHandled || !NetworkService.isMasterClient || pView == null || pView.viewId == 0) return;
        pView.RPC(nameof(RPC_SetZombieDead), RpcTarget.Others, lastAttackerID);
    }

    /// <summary>Only the master credits, and each zombie once.</summary>
    private void CreditKill(int slot)
    {
        if (_credited || !NetworkService.isMasterClient) return;
        _credited = true;
        PlayerSpawn.addZomFrag(slot);
    }

    /// <summary>Throws a body part (and with <paramref name="applyBodyForce"/> the hips) once the ragdoll has taken over.</summary>
    public IEnumerator AddForceToLimb3(Vec3 hitForce, Vec3 pnt, Vec3 source, object? rg, float delay, bool applyBodyForce)
    {
        hitForce = Vec3.ClampMagnitude(hitForce, MaxForce);
        if (rg is not RigidBody rb || !rb) yield break;
        var key = BodyKey(rb);
        if (delay > 0f) yield return Wait.Seconds(delay);
        var a = 1f;
        if (lastWeaponCal == WeaponCalibre.grenade)
        {
            var d2 = (source - pnt).sqrMagnitude;
            a = d2 > 0f ? Maths.Clamp(10f / d2, 0f, 1f) : 1f;
        }
        if (!bodyAccels.TryGetValue(key, out var count)) yield break;
        bodyAccels[key] = count + 1;
        yield return Wait.PhysicsStep;
        if (bodyAccels[key] > MaxForcesPerPart || !rb) yield break;
        var force = hitForce * a * ForceGain;
        rb.AddForceAtPosition(force, pnt, ForceMode.Acceleration);
        if (applyBodyForce && bodies.Length > 11 && bodies[11]) bodies[11].AddForceAtPosition(force, pnt, ForceMode.Acceleration);
        yield return Wait.PhysicsStep;
    }

    /// <summary>The whole body torn apart at <paramref name="pos"/>: every limb and the belly, then death and a blast.</summary>
    public IEnumerator SniperProcessing(Vec3 pos, float force, float upMod)
    {
        if (isDead) yield break;
        CancelOptimizationOnHit(true);
        yield return Wait.PhysicsStep;
        foreach (var i in BurstOrder)
        {
            if (i >= bodies.Length || !bodies[i]) continue;
            var part = bodies[i].transform;
            BloodSpurt(part.sceneObject, pos, (part.position - pos).normalized, Vec3.up, Vec3.zero, true);
        }
        SetDead(lastAttackerID);
        yield return Wait.PhysicsStep;
        foreach (var rb in bodies)
            if (rb) rb.AddExplosionForce(force, pos, 4f, upMod, ForceMode.Impulse);
        yield return Wait.PhysicsStep;
    }

    // ---- fire ----

    /// <summary>The flame touches the zombie: it burns, and its owner tells the other copies.</summary>
    public virtual void MSG_AttackedByFire()
    {
        if (!notOnFire) return;
        var v = Rng.Range(0, 2);
        Ignite(v);
        if (pView != null && pView.isMine && pView.viewId != 0) pView.RPC(nameof(RPC_AttackedByFire), RpcTarget.Others, (float)v);
    }

    /// <summary>The owner's copy caught fire with burning variant 0 or 1.</summary>
    [RemoteCallable(From.Controller)]
    public void RPC_AttackedByFire(float deathType, NetMessageInfo info)
    {
        if (RemoteRefusals.Refused(info, nameof(RPC_AttackedByFire), deathType is 0f or 1f ? null : $"variant {deathType} is not 0 or 1")) return;
        Ignite(deathType);
    }

    private void Ignite(float variation)
    {
        if (!notOnFire) return;
        notOnFire = false;
        flame?.sceneObject.SetActive(true);
        if (animator != null)
        {
            animator.SetTrigger("FireAttack");
            animator.SetFloat("FireVariation", variation);
        }
        StartRoutine(DeathByFireWait());
    }

    /// <summary>Burning: after 5 to 7 s a burst or a head wound, else the end of the burning animation; then death and char.</summary>
    public IEnumerator DeathByFireWait()
    {
        Show(21, true);
        var fire = flame != null ? flame.sceneObject.GetComponent<ParticleSystem>() : null;
        var t0 = GameTime.realtimeSinceStartup;
        var T = Rng.Range(BurnMin, BurnMax);
        var skin0 = bodySkins.Length > 0 && bodySkins[0] != null ? bodySkins[0].sceneObject.GetComponentInChildren<SkinnedMeshRenderer>(true) : null;
        var c = skin0?.sharedMaterial?.GetColor("_Color") ?? Color.white;
        if (currentSound != null)
        {
            currentSound.Stop();
            PlayFrom(onFireSFX);
        }
        var e = Rng.Range(0, 100);
        while (animator != null && animator.isActiveAndEnabled)
        {
            var late = GameTime.realtimeSinceStartup - t0 > T;
            if (late && e >= 81)
            {
                StartRoutine(SniperProcessing(bodies[11].transform.position, 100f, 0.25f));
                break;
            }
            if (late && e >= 31)
            {
                var head = bodies[0].transform.position;
                BloodSpurt(bodies[0].sceneObject, head, Vec3.up, Vec3.down, Vec3.zero, true);
                if (fleshImpact.Length > 5)
                {
                    AudioSource.PlayClipAtPoint(fleshImpact[4], head);
                    AudioSource.PlayClipAtPoint(fleshImpact[5], head);
                }
                break;
            }
            yield return Wait.EndOfFrame;
        }
        lastWeaponCal = WeaponCalibre.fire;
        SetDead(lastAttackerID);
        Char(c * 0.1f);
        yield return Wait.Seconds(FlameTail);
        if (fire != null)
        {
            var emission = fire.emission;
            emission.enabled = false;
        }
    }

    /// <summary>The burnt colour on every piece (they share one material) and on the full skin.</summary>
    private void Char(Color burnt)
    {
        upMat?.SetColor("_Color", burnt);
        var found = SkinRenderers();
        for (var i = _fullSkinFrom; i < found.Count; i++)
            if (found[i] != null) found[i].material?.SetColor("_Color", burnt);
    }

    // ---- explosions ----

    /// <summary>A grenade: two hits on the belly, once in the zombie's life.</summary>
    public override void GrenadeExplosion(int CallerID, Vec3 pos, float Energy)
    {
        if (grenadeOnce || bodies.Length <= 10 || !bodies[10]) return;
        grenadeOnce = true;
        var belly = bodies[10].transform;
        var normal = (belly.position - pos).normalized;
        BulletImpact(CallerID, pos, belly.position, belly.sceneObject, WeaponCalibre.grenade, normal, Energy, 1f);
        BulletImpact(CallerID, pos, belly.position, belly.sceneObject, WeaponCalibre.grenade, normal, Energy, 1f);
    }

    /// <summary>A cluster-bomb bomblet bursts at <paramref name="pos"/> within reach: as the redeemer.</summary>
    public virtual void AirstrikeExplosion(Vec3 pos) => StrikeDeath(pos);

    /// <summary>The redeemer strike at <paramref name="pos"/>.</summary>
    public virtual void RedeemerExplosion(Vec3 pos) => StrikeDeath(pos);

    /// <summary>Death credited to slot 0 and the hips thrown from the blast, later the farther away.</summary>
    private void StrikeDeath(Vec3 pos)
    {
        lastAttackerID = 0;
        if (grenadeOnce || bodies.Length <= 11 || !bodies[10]) return;
        SetDead(0);
        grenadeOnce = true;
        var m = Vec3.Distance(pos, bodies[10].transform.position);
        var k = m > 0f ? Maths.Clamp(30f / m, 0.1f, 1f) : 1f;
        var hips = bodies[11];
        var direction = ((hips.transform.position - pos).normalized + Vec3.up).normalized;
        StartRoutine(AddForceToLimb3(direction * k * 30f, pos, Vec3.zero, hips, m * 0.02f, true));
    }
}
