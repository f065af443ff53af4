using System.Collections;
using PlayerDataCore;
using Quorlin.Engine;
using Quorlin.Network;
using Quorlin.Network.Wire;
using WeaponCalibre = GunShootingBase.WeaponCalibre;

/// <summary>
/// The player's health and armour. Damage to a player is applied only by the client that controls
/// the player object; the client that computes a hit checks the factions and sends one hit message,
/// and the owner applies it, tells the copies, and at zero health announces the death and the kill.
/// Copies only show bars, blood and sounds.
/// </summary>
public partial class AttackHandler : Component
{
    public const float MaxArmorValue = 300f;
    public const string AlreadyDead = "refreshArmorHealth: Player already dead!";
    public const int DeadzoneSeconds = 10;

    public Animator? ac;
    public Collider? hullTrigger;
    // sound pools are only read: copies share their template's
    [SharedByCopies] public AudioClip[] hurtSounds = [];
    [SharedByCopies] public AudioClip[] deathSounds = [];
    public AudioSource? hurtSource;
    public Image? attackDirector;
    public float hp = 100f;
    public float maxHp = 100f;
    public float armor = 100f;
    public float maxArmor = 100f;
    public float maxHPbar = 100f;
    /// <summary>The undead perk runs.</summary>
    public static bool undead;
    public float attackRelaxingTime = 2f;
    public bool attackInProgress;
    public bool isDead;
    public SceneObject? canvas2;
    public Slider? healthBar;
    public Slider? armorBar;
    public SceneObject[] Bloods = [];
    /// <summary>The player's slot in the match.</summary>
    public int mpPlayerID = -1;
    public int mpSignature = -1;
    public ZPlayerInput? zInput;
    public PlayerConfigStorage? playerInstance;
    public NetworkView? pView;
    public HUDProcessing? hud;
    public Transform? camHolder;
    public int lastRnd;
    public Vec3 lastAttackSource;
    public Vec3 lastAttackPoint;
    public double lastAttackTime = double.NegativeInfinity;
    public bool grenadeOnce;
    public bool inDeadzone;
    public int seconds = DeadzoneSeconds;

    private TimedRoutine? _countdown;
    private bool _slotAnnounced;

    private bool isOwner => pView == null || pView.isMine;
    private bool isBot => zInput != null && zInput.isAI;
    private bool isLocalHuman => zInput != null && zInput.isLocal && !zInput.isAI;

    // ---- set-up ----

    /// <summary>At the first frame, so that the creator has given the slot and the signature.</summary>
    protected override void OnStart()
    {
        zInput = GetComponent<ZPlayerInput>();
        hud = GetComponentInChildren<HUDProcessing>(includeInactive: true);
        playerInstance = GetComponent<PlayerConfigStorage>();
        var pm = GetComponent<PlayerMovement>();
        camHolder = pm != null ? pm.cameraHolder : null;

        var level = playerInstance != null ? playerInstance.getCurrentLevel() : 1;
        hp = maxHp = PlayerClass.playerHPbase + (level - 1) * PlayerClass.playerHPByLevelGain;

        if (isBot || (zInput != null && !zInput.isLocal))
        {
            canvas2?.SetActive(true);
            SetBars(1f);
        }

        pView = GetComponent<NetworkView>();
        if (hullTrigger != null) hullTrigger.enabled = false;

        if (isLocalHuman)
        {
            // a profile without a faction record has no vest or camouflage to count
            armor = maxArmor = playerInstance != null && playerInstance.pClass.pIdx is 0 or 1 ? playerInstance.getArmorAmount() : 0f;
            attackDirector?.CrossFadeAlpha(0f, 0.1f, ignoreTimeScale: true);
            if (hud != null)
            {
                hud.f_armor = armor;
                hud.f_health = hp;
            }
            BloodOverlay.amount = 0f;
            BloodOverlay.floor = 0f;
        }

        maxHPbar = armor + hp;
        PlayerSpawn.playersLive++;

        if (isOwner) PlayerSpawn.NewLife(mpPlayerID);
        if (isOwner && pView != null)
        {
            // buffered with the object: a client that joins later learns the slot and the armour too
            pView.RPC(nameof(RPC_PropagateSignature), RpcTarget.OthersBuffered, mpSignature, mpPlayerID);
            pView.RPC(nameof(RPC_SetPlayerArmor), RpcTarget.OthersBuffered, maxArmor, armor);
        }
        StartRoutine(setFractionSliders());
    }

    private IEnumerator setFractionSliders()
    {
        while (playerInstance != null && !playerInstance.isReady) yield return Wait.Seconds(0.2f);
        var local = NetworkService.localPlayer.customProperties.TryGetValue("fraction", out var f) && f is int i ? i : -1;
        if (playerInstance != null && playerInstance.currentFraction == local) healthBar?.sceneObject.SetActive(false);
        else armorBar?.sceneObject.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (isDead) return;
        if (hullTrigger != null && zInput != null) hullTrigger.enabled = zInput.GetButton("Sprint");
        if (undead) return;
        var cam = Camera.main;
        if (cam != null)
        {
            var at = cam.transform.position;
            if (healthBar != null) healthBar.transform.LookAt(at);
            if (armorBar != null) armorBar.transform.LookAt(at);
        }
        var canvas = OverheadCanvas();
        if (canvas != null) canvas.enabled = ZPlayerInput.isHUDEnabled;
    }

    // the over-head canvas is switched every frame: the canvas found there is kept while it lives on that
    // object, and stays the first one there, since a component added later comes after it
    private Canvas? _overhead;

    private Canvas? OverheadCanvas()
    {
        if (canvas2 is null) return null;
        if (_overhead != null && ReferenceEquals(_overhead.sceneObject, canvas2)) return _overhead;
        return _overhead = canvas2.GetComponent<Canvas>();
    }

    // ---- bullets and blasts ----

    public bool BulletImpact(int callerID, Vec3 hitSource, Vec3 hitPoint, SceneObject? hitTarget, WeaponCalibre weaponType,
        Vec3 hitNormal, float bulletEnergy, float bulletEnergy2)
    {
        if (isDead || (isOwner && !isBot && zInput != null && zInput.isGodMode)) return false;
        lastAttackSource = hitSource;
        lastAttackPoint = hitPoint;
        lastAttackTime = NetworkService.serverTime;
        var damage = DamageOf(weaponType, Vec3.Distance(hitSource, hitPoint), hitTarget != null ? hitTarget.name : "", bulletEnergy, bulletEnergy2);
        if (weaponType == WeaponCalibre.grenade)
            Log.Info("ImpactHandler human GRENADE energy: " + bulletEnergy + " total impactGain: " + damage);
        BloodSpurt(hitTarget, hitPoint, hitNormal, weaponType);
        return toGetHitByBullet(damage, callerID);
    }

    /// <summary>Damage to a player by calibre; <paramref name="distance"/> is from the hit source to the hit point.</summary>
    public static float DamageOf(WeaponCalibre calibre, float distance, string targetName, float bulletEnergy, float bulletEnergy2) =>
        calibre switch
        {
            WeaponCalibre.c_noll => 1f,
            WeaponCalibre.c_556 => 2f,
            WeaponCalibre.c_38_pistol => 5f,
            WeaponCalibre.c_38_rifle => 7f,
            WeaponCalibre.c_44_revolver => 15f,
            WeaponCalibre.c_44_mgun => 10f,
            WeaponCalibre.c_45_desert => 1f,
            WeaponCalibre.c_shotgun => 4f,
            WeaponCalibre.c_50_extreme => 70f,
            WeaponCalibre.grenade => 2f * Maths.Clamp(bulletEnergy / (distance * distance), 30f, 120f),
            WeaponCalibre.redeemer => 999f,
            WeaponCalibre.fire => 1f,
            WeaponCalibre.c_universal => targetName.ToUpperInvariant().Contains("HEAD") ? bulletEnergy * 0.1f * bulletEnergy2 : bulletEnergy * 0.1f,
            _ => 1f,
        };

    /// <summary>No damage between players of one faction nor from a player's own grenade; otherwise one hit message to all.</summary>
    public bool toGetHitByBullet(float damage, int callerID)
    {
        if (isDead || PlayerSpawn.getPlayerFraction(callerID) == PlayerSpawn.getPlayerFraction(mpPlayerID)) return false;
        pView?.RPC(nameof(RPC_GetHitByBullet), RpcTarget.All, damage, callerID);
        return hp <= 0f;
    }

    /// <summary>
    /// A hit message. Every client that sees a grenade sends one, so it cannot be tied to its sender;
    /// the owner drops damage that is not finite or negative and callers that name no slot, and checks
    /// the factions again.
    /// </summary>
    [RemoteCallable(From.AnyMember)]
    public void RPC_GetHitByBullet(float damage, int callerID, NetMessageInfo info)
    {
        if (!isOwner || isDead) return;
        if (RemoteRefusals.Refused(info, nameof(RPC_GetHitByBullet), HitRefusal(damage, callerID, info))) return;
        PlayHurt();
        attackDirectorProcessing();
        damageByBullet(damage);
        refreshArmorHealth();
        pView?.RPC(nameof(RPC_PuppetUpdateHealthByHit), RpcTarget.Others, hp, armor);
        if (hp <= 0f) PlayerSpawn.addFrag(callerID, mpPlayerID);
    }

    /// <summary>
    /// Why a hit may not count, or null: no more than one hit of any weapon or blast can do, from nobody or a
    /// slot of the match on the other faction, and no faster than that slot fires.
    /// </summary>
    private string? HitRefusal(float damage, int callerID, NetMessageInfo info)
    {
        _mostDamage ??= MostDamageOfOneHit();
        if ((GameRanges.Amount(damage, "damage", _mostDamage.Value) ?? PlayerSpawn.SlotRefusal(callerID)) is { } why) return why;
        if (callerID >= 0 && PlayerSpawn.isValidSlot(mpPlayerID) && PlayerSpawn.getPlayerFraction(callerID) == PlayerSpawn.getPlayerFraction(mpPlayerID))
            return $"caller {callerID} is on the faction of slot {mpPlayerID}";
        return TakeHit(info.senderId, callerID) ? null : $"slot {callerID} cannot hit this fast";
    }

    private static float? _mostDamage;

    public void damageByBullet(float damage)
    {
        var r = armor / maxArmor;
        if (r >= 0.5f) armor -= damage;
        else if (r > 0f && r < 0.5f)
        {
            armor -= 0.75f * damage;
            hp -= 0.25f * damage;
        }
        else
        {
            // no armour left, or none at creation (0 / 0)
            armor = 0f;
            hp -= damage;
        }
    }

    public void damageByZombie()
    {
        var k = PlayerClass.CreatureAttackScaleGain * 0.01f * PlayerConfigStorage.currentPlayerLevel + 1f;
        var r = armor / maxArmor;
        if (r >= 0.5f) armor -= 40f * k;
        else if (r > 0.1f && r < 0.5f)
        {
            armor -= 25f * k;
            hp -= 15f * k;
        }
        else
        {
            armor -= 10f * k;
            hp -= 30f * k;
        }
    }

    public void refreshArmorHealth()
    {
        if (isDead) Log.Info(AlreadyDead);
        // health is capped at the maximum of this life, which grows with the level past 100
        hp = Maths.Clamp(hp, 0f, maxHp);
        armor = Maths.Clamp(armor, 0f, MaxArmorValue);
        if (isOwner && isLocalHuman)
        {
            BloodOverlay.amount += (maxHp - hp) * 0.5f / maxHp + 0.5f;
            BloodOverlay.floor = (maxHp - hp) * 0.3f / maxHp;
            if (hud != null)
            {
                hud.f_armor = armor;
                hud.f_health = hp;
            }
        }
        SetBars((hp + armor) / maxHPbar);
        if (hp <= 0f)
        {
            SetBars(0f);
            // the death is announced once, on the change to dead
            if (isOwner && !isDead) pView?.RPC(nameof(RPC_SetPlayerDead), RpcTarget.All);
        }
    }

    /// <summary>The owner's health and armour after a hit, shown on this copy.</summary>
    [RemoteCallable(From.Controller)]
    public void RPC_PuppetUpdateHealthByHit(float h, float a, NetMessageInfo info)
    {
        if (RemoteRefusals.Refused(info, nameof(RPC_PuppetUpdateHealthByHit), Amounts(h, a))) return;
        if (isDead) return;
        PlayHurt();
        hp = h;
        armor = a;
        refreshArmorHealth();
    }

    [RemoteCallable(From.Controller)]
    public void RPC_SetPlayerDead(NetMessageInfo info)
    {
        // a second announcement would count the death again and take the registry node out twice
        if (isDead) return;
        PlayerSpawn.playersLive--;
        if (ac != null)
        {
            ac.SetBool("IsDead", true);
            ac.SetLayerWeight(1, 0f);
        }
        isDead = true;
        if (zInput != null) zInput.isDead = true;
        SetBars(0f);
        GetComponentInChildren<NPCStack>(includeInactive: true)?.RemoveNode();
        if (hurtSource != null && deathSounds.Length > 0) hurtSource.PlayOneShot(deathSounds[Rng.Range(0, deathSounds.Length)]);
        GetComponent<WeaponManager>()?.InstantiateActiveWeapon();
    }

    /// <summary>The slot of a new player object, once: it starts that slot's next life on this client.</summary>
    [RemoteCallable(From.Controller)]
    public void RPC_PropagateSignature(int sig, int id, NetMessageInfo info)
    {
        if (RemoteRefusals.Refused(info, nameof(RPC_PropagateSignature),
                PlayerSpawn.SlotRefusal(id) ?? (_slotAnnounced ? "this object's slot was announced already" : null))) return;
        _slotAnnounced = true;
        mpPlayerID = id;
        mpSignature = sig;
        PlayerSpawn.NewLife(id);
    }

    [RemoteCallable(From.Controller)]
    public void RPC_SetPlayerArmor(float maxArm, float arm, NetMessageInfo info)
    {
        if (RemoteRefusals.Refused(info, nameof(RPC_SetPlayerArmor), Amounts(maxArm, arm))) return;
        maxArmor = maxArm;
        armor = arm;
        maxHPbar = hp + maxArm;
    }

    private static string? Amounts(float first, float second) => GameRanges.Amount(first, "value") ?? GameRanges.Amount(second, "value");

    // ---- arrow and blood ----

    public void attackDirectorProcessing()
    {
        if (hud == null || attackDirector == null || camHolder == null) return;
        if (NetworkService.serverTime - lastAttackTime >= 1.0) return;
        var direction = (lastAttackSource - camHolder.position).normalized;
        var fwd = camHolder.forward;
        var angle = MathF.Acos(Maths.Clamp(Vec3.Dot(fwd, direction), -1f, 1f)) * 57.29578f;
        var sign = Vec3.Cross(fwd, direction).y < 0f ? 1f : -1f;
        attackDirector.transform.localRotation = Quat.Euler(0f, 0f, sign * angle);
        var shown = attackDirector.color;
        shown.a = 1f;
        attackDirector.color = shown;
        attackDirector.CrossFadeAlpha(0f, 0.5f, ignoreTimeScale: true);
    }

    public void BloodSpurt(SceneObject? hitTarget, Vec3 hitPoint, Vec3 hitNormal, WeaponCalibre weaponType)
    {
        var i = weaponType switch
        {
            WeaponCalibre.c_556 or WeaponCalibre.c_38_pistol => Rng.Range(0, 2),
            WeaponCalibre.c_38_rifle => Rng.Range(0, 3),
            WeaponCalibre.c_44_revolver or WeaponCalibre.c_44_mgun or WeaponCalibre.c_shotgun or WeaponCalibre.grenade
                or WeaponCalibre.c_universal => Rng.Range(1, 4),
            WeaponCalibre.c_50_extreme => Rng.Range(2, 4),
            _ => 0,
        };
        var pose = Quat.LookRotation(hitNormal);
        Spawn(i, hitPoint, pose, 3f);
        if (weaponType == WeaponCalibre.c_50_extreme) Spawn(4, hitPoint, pose, 5f);
        if (hp <= 0f) Spawn(5, hitPoint, Quat.identity, 5f);
    }

    private void Spawn(int blood, Vec3 at, Quat rotation, float life)
    {
        if (blood >= Bloods.Length || Bloods[blood] == null) return;
        var o = SceneObject.Instantiate(Bloods[blood], at, rotation);
        o.SetActive(true);
        SceneObject.Destroy(o, life);
    }

    public void GrenadeExplosion(int callerID, Vec3 pos, float energy)
    {
        if (grenadeOnce) return;
        grenadeOnce = true;
        var body = ac != null ? ac.bodyPosition : transform.position;
        BulletImpact(callerID, pos, body, ac != null ? ac.sceneObject : sceneObject, WeaponCalibre.grenade, (body - pos).normalized, energy, 1f);
        StartRoutine(RepeatingRoutine.Take(ref _grenadeSpell, this).Begin());
    }

    private GrenadeSpell? _grenadeSpell;

    /// <summary>The spell after a blast in which no other blast lands: two seconds.</summary>
    private sealed class GrenadeSpell : RepeatingRoutine
    {
        private bool _waited;

        public GrenadeSpell Begin()
        {
            _waited = false;
            return this;
        }

        public override bool MoveNext()
        {
            if (!_waited)
            {
                _waited = true;
                Current = Wait.Seconds(2f);
                return true;
            }
            ((AttackHandler)Owner!).grenadeOnce = false;
            Current = null;
            return false;
        }
    }

    // ---- zombie hits ----

    public void toGetHit(Transform source)
    {
        if (zInput != null && zInput.isLocal) zInput.forbidShoot = true;
        if (!attackInProgress) StartRoutine(RepeatingRoutine.Take(ref _zombieHit, this).From(source));
    }

    private ZombieHit? _zombieHit;

    // the hit's routine, the blast's spell and the bound on a hit are made with the player object, not on their first use
    protected override void OnCreate()
    {
        RepeatingRoutine.Take(ref _zombieHit, this);
        RepeatingRoutine.Take(ref _grenadeSpell, this);
        _mostDamage ??= MostDamageOfOneHit();
        Handlers.Add(this);
    }

    protected override void OnDestroy() => Handlers.Remove(this);

    /// <summary>A zombie's hit: the damage and the hurt sound, the reaction a tenth later, then a spell in which no other hit lands.</summary>
    private sealed class ZombieHit : RepeatingRoutine
    {
        private Transform? _source;
        private int _step;

        public ZombieHit From(Transform source)
        {
            _source = source;
            _step = 0;
            return this;
        }

        public override bool MoveNext()
        {
            var h = (AttackHandler)Owner!;
            switch (_step++)
            {
                case 0:
                    h.attackInProgress = true;
                    if (h.isOwner)
                    {
                        if (h.isBot || h.zInput == null || !h.zInput.isGodMode) h.damageByZombie();
                        h.refreshArmorHealth();
                    }
                    h.PlayHurt();
                    Current = Wait.Seconds(0.1f);
                    return true;
                case 1:
                    int variant;
                    do variant = Rng.Range(0, 4);
                    while (variant == h.lastRnd);
                    h.lastRnd = variant;
                    h.ac?.SetFloat("HitVariant", variant);
                    h.GetComponent<PlayerMovement>()?.toGetHit(_source!, h.hp);
                    Current = Wait.Seconds(h.attackRelaxingTime);
                    return true;
                case 2:
                    h.attackInProgress = false;
                    if (h.zInput != null) h.zInput.forbidShoot = false;
                    break;
            }
            _source = null;
            Current = null;
            return false;
        }
    }

    // ---- pick-ups ----

    public virtual void LutMedical(float amount)
    {
        if (!isOwner || isBot || playerInstance == null) return;
        if (playerInstance.medkitsAvailable() < 1 || hp <= 0f || !(hp < maxHp + maxHp * -0.2f)) return;
        var i = playerInstance.useMedkit();
        var share = i == SmallMedkitRow ? PlayerClass.playerHPSmallMedkitPercent : PlayerClass.playerHPBigMedkitPercent;
        var gain = share * maxHp;
        hp = Maths.Clamp(hp + gain, 0f, maxHp);
        Log.Info("Medical picked, amount: " + gain);
        refreshArmorHealth();
    }

    /// <summary>The small medkit "med0" in the item table.</summary>
    public const int SmallMedkitRow = 16;

    public virtual void LutArmor(float amount)
    {
        Log.Info("Armor picked");
        armor += amount;
        refreshArmorHealth();
    }

    // ---- zones ----

    public void EnterDeadzone()
    {
        if (isBot) return;
        Log.Info("Entering dead zone");
        inDeadzone = true;
        // one countdown at a time: a second would count the one counter down twice as fast
        StopRoutine(_countdown);
        _countdown = StartRoutine(CountdownToDeath());
    }

    private IEnumerator CountdownToDeath()
    {
        seconds = DeadzoneSeconds;
        while (true)
        {
            if (seconds <= 0 || !inDeadzone)
            {
                if (seconds <= 0)
                {
                    Log.Info("YOU ARE DEAD!");
                    hud?.SetDeadzoneAlarm(true, 0);
                    hp = 0f;
                    armor = 0f;
                    refreshArmorHealth();
                }
                yield break;
            }
            hud?.SetDeadzoneAlarm(true, seconds);
            yield return Wait.Seconds(1f);
            seconds--;
        }
    }

    public void LeftDeadzone()
    {
        if (isBot) return;
        seconds = DeadzoneSeconds;
        inDeadzone = false;
        hud?.SetDeadzoneAlarm(false, DeadzoneSeconds);
    }

    public void EnterProximity() => hud?.SetProximityAlarm(true);
    public void LeftProximity() => hud?.SetProximityAlarm(false);

    /// <summary>Health as a share of this life's maximum, in percent; armour is not counted.</summary>
    public float getArmorHealthPercent() => hp / maxHp * 100f;

    // ---- helpers ----

    private void SetBars(float value)
    {
        if (healthBar != null) healthBar.value = value;
        if (armorBar != null) armorBar.value = value;
    }

    private void PlayHurt()
    {
        if (hurtSource != null && hurtSounds.Length > 0) hurtSource.PlayOneShot(hurtSounds[Rng.Range(0, hurtSounds.Length)]);
    }
}
