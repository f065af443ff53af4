/*
 * Takes a player object's perks from charge to effect. On a human owner OnStart starts the
 * charger, and a full meter sets perkArmed. The Perks input toggles the slow-motion panel through
 * ChangeState; the Initiate methods then apply a perk here and send the matching RPC, whose
 * handler replays the effect on the other clients. Running glows and the redeemer strike are kept
 * by perk number, so OnDisable can stop them and lower their flags. Those flags and the time scale
 * belong to the whole client, not to one player, so an effect or easing cut short has to be undone
 * explicitly.
 */
using System.Collections;
using Quorlin.Engine;
using Quorlin.Network;

/// <summary>
/// The six one-shot perks of a player object: a charge meter that arms them, a panel that slows the
/// client down while it is open, their effects, and their replay on the other clients. The effects
/// mostly raise client-wide flags that the enemies, the impacts and the health read.
/// </summary>
public partial class PerksProcessor : Component
{
    /// <summary>
    /// The numeric value is the index into perkButtons, effects, replayed and the availability row,
    /// so reordering members shifts all four, and a new member needs PerkCount raised with it.
    /// </summary>
    public enum Perk { Redeemer, AllAmmo, Fear, Airstrike, FireBullets, Undead }

    public const int PerkCount = 6;
    public const float ChargeInterval = 0.1f;
    /// <summary>
    /// Has to divide 100 evenly, because PerkCharger indexes Percent with the running fill: a step
    /// of 3 would go from 99 to 102, past the last entry at 100. With 2, a charge takes 50 steps of
    /// 0.1 s, about 5 s of game time.
    /// </summary>
    public const int ChargeStep = 2;
    public const float PanelTimeScale = 0.05f;
    public const float EaseInterval = 0.01f;
    public const float StrikeDelay = 1.5f;
    public const float EffectTime = 20f;
    public const float RocketLife = 3f, ExplosionLife = 6f;
    public const string Ready = "READY";

    public Transform? aimObject;
    public Transform? player;
    public SceneObject? airStrikeTemplate;
    public SceneObject? redeemerRocketTemplate;
    public SceneObject? redeemerExplosionTemplate;
    public AudioClip? redeemerSound;
    public SceneObject? perksPanel;
    public SceneObject? perkReady;
    public CircularFill? perkCircle;
    /// <summary>Where the last airstrike or redeemer strikes; the perk stores it before it raises the camera trigger.</summary>
    public static Vec3 redeemerPos;
    public AudioClip? redeemerPre;
    public AudioClip? undeadClip, fearClip, allAmmoClip, fireAmmoClip;
    public Renderer? ggRenderer;
    public AudioSource? sfxSource;
    public ZPlayerInput? zInput;
    public NetworkView? m_NetView;
    public Button[] perkButtons = [];
    public MeshRenderer? crosshair;
    /// <summary>
    /// True only from a full meter until a perk is used. PerkCharger alone sets it, so it stays
    /// false on copies and bots, which never start the charger.
    /// </summary>
    public bool perkArmed;
    public bool state;

    /// <summary>
    /// The two easings of the time scale, down and up. ChangeState stops one before it starts the
    /// other, since both write GameTime.timeScale and would pull against each other.
    /// </summary>
    private TimedRoutine? stopTime, startTime;
    // the effect routines of this object, so that their flags end when it goes
    private readonly TimedRoutine?[] effects = new TimedRoutine?[PerkCount];

    private static readonly Wait ChargeWait = Wait.Seconds(ChargeInterval);
    /// <summary>
    /// Counted in real time, because the easing itself slows game time: at a scale of 0.05, a
    /// game-time wait of 0.01 s would last 0.2 s.
    /// </summary>
    private static readonly Wait EaseWait = Wait.RealSeconds(EaseInterval);
    private static readonly string[] Percent = BuildPercent();

    /// <summary>
    /// One text for each whole percentage, 0 to 100 inclusive, hence 101 entries; the charger then
    /// picks texts by index instead of building one at each step.
    /// </summary>
    private static string[] BuildPercent()
    {
        var p = new string[101];
        for (var i = 0; i <= 100; i++) p[i] = i.ToText("D") + "%";
        return p;
    }

    /// <summary>
    /// An object without a network view is played offline and counts as the client's own.
    /// </summary>
    private bool owned => m_NetView == null || m_NetView.isMine;

    // ---- set-up ----

    protected override void OnCreate()
    {
        var root = transform.root.sceneObject;
        zInput = root.GetComponentInChildren<ZPlayerInput>(includeInactive: true);
        m_NetView = GetComponent<NetworkView>();

        // The flags are static and outlive the object that raised them, so a new player object
        // starts by lowering them.
        ClearAllFlags();

        Cursor.lockState = CursorLockMode.Locked;
        Cursor.visible = false;

        // The glow is written to the shared material, not to a copy held by this object, so a
        // colour left there has to be put back to black here.
        ggRenderer?.sharedMaterial?.SetColor(EmissionColor, Color.black);

        sfxSource = sceneObject.AddComponent<AudioSource>();
        sfxSource.spatialBlend = 0f;
        sfxSource.loop = false;
        sfxSource.playOnAwake = false;

        ShowAvailable(AvailabilityRow());

        perkReady?.SetActive(false);
        if (perkCircle != null)
        {
            perkCircle.fill = 0;
            perkCircle.text = Percent[0];
        }
        perkArmed = false;
    }

    // The bot spawner marks its bots after creation, so who charges is known only at the start.
    protected override void OnStart()
    {
        if (owned && zInput != null && !zInput.isAI) StartRoutine(PerkCharger());
    }

    private static void ClearAllFlags()
    {
        ZombieBrain.isFear = false;
        ZombieManager.fireBullets = false;
        BaseCreatureManager.redeemed = false;
        AttackHandler.undead = false;
        ImpactHandler.fireBullets = false;
    }

    private static string AvailabilityRow() =>
        Preferences.GetInt("allPerks", 0) == 1 ? Constants.GetPerksAvail("all_perks") : Constants.GetPerksAvail(Constants.LocationKey());

    /// <summary>
    /// The row holds one number per perk in enum order, separated by semicolons, and a button shows
    /// when its number is above zero: "1;0;2" shows buttons 0 and 2 and hides the rest. Missing or
    /// unreadable entries count as not available.
    /// </summary>
    private void ShowAvailable(string row)
    {
        var values = row.Split(';');
        for (var i = 0; i < PerkCount && i < perkButtons.Length; i++)
        {
            var shown = i < values.Length && int.TryParse(values[i], out var v) && v > 0;
            if (perkButtons[i] != null) perkButtons[i].sceneObject.SetActive(shown);
        }
    }

    // ---- charge meter ----

    public IEnumerator PerkCharger()
    {
        perkArmed = false;
        var fill = 0;
        SetMeter(fill, Percent[0]);
        perkReady?.SetActive(false);
        while (fill < 100)
        {
            fill += ChargeStep;
            SetMeter(fill, Percent[fill]);
            yield return ChargeWait;
        }
        SetMeter(100, Ready);
        perkArmed = true;
        perkReady?.SetActive(true);
    }

    private void SetMeter(int fill, string text)
    {
        if (perkCircle == null) return;
        perkCircle.fill = fill;
        perkCircle.text = text;
    }

    // ---- panel ----

    protected override void OnFrame()
    {
        if (zInput == null) return;
        // a death with the panel up would run the death wait and the result screen at a twentieth
        if (zInput.isDead)
        {
            // Easing is checked as well as state, because a panel that is already closing has
            // state false while time still runs slowly. After CloseAtOnce both are false, so later
            // frames of the death skip this.
            if (state || easing) CloseAtOnce();
            return;
        }
        if (zInput.GetButtonDown("Perks") && owned) ChangeState();
    }

    public void PerkButtonPress()
    {
        if (owned) ChangeState();
    }

    /// <summary>
    /// A toggle, not a close: the perk methods call it to shut the panel their button was pressed
    /// on, and calling it with the panel shut would open it.
    /// </summary>
    public void ChangeState()
    {
        state = !state;
        if (zInput != null) zInput.forbidShoot = state;
        if (state)
        {
            if (crosshair != null) crosshair.enabled = false;
            // Each direction starts from its far end, 1 when opening and 0.05 when closing, so a
            // toggle in the middle of an easing jumps there first and then runs the full curve.
            GameTime.timeScale = 1f;
            StopRoutine(startTime);
            startTime = null;
            stopTime = StartRoutine(StopTime());
        }
        else
        {
            if (crosshair != null) crosshair.enabled = true;
            GameTime.timeScale = PanelTimeScale;
            StopRoutine(stopTime);
            stopTime = null;
            startTime = StartRoutine(StartTime());
        }
    }

    private IEnumerator StopTime()
    {
        perksPanel?.SetActive(true);
        Cursor.lockState = CursorLockMode.None;
        Cursor.visible = true;
        // Each step keeps nine tenths of the scale, so 1 falls below 0.05 after 29 steps; the line
        // after the loop sets the exact value.
        while (GameTime.timeScale > PanelTimeScale)
        {
            yield return EaseWait;
            GameTime.timeScale *= 0.9f;
        }
        GameTime.timeScale = PanelTimeScale;
    }

    private IEnumerator StartTime()
    {
        perksPanel?.SetActive(false);
        Cursor.lockState = CursorLockMode.Locked;
        Cursor.visible = false;
        while (GameTime.timeScale < 1f)
        {
            yield return EaseWait;
            var s = GameTime.timeScale;
            // Aims at 1.1 rather than 1, because steps of a fifth of the remaining gap would only
            // creep towards 1. From 0.05 the scale goes to 0.26, then 0.428, and passes 1 at the
            // eleventh step; it is then set to exactly 1.
            GameTime.timeScale = s + (1.1f - s) * 0.2f;
        }
        GameTime.timeScale = 1f;
        if (zInput != null) zInput.forbidShoot = false;
    }

    private bool easing => (stopTime != null && !stopTime.IsDone) || (startTime != null && !startTime.IsDone);

    // The easing ends with the object: without this the whole client, and offline the result screen
    // and the menu after it, would stay in slow motion. A strike or glow that goes with it ends too.
    protected override void OnDisable()
    {
        if (state || easing) CloseAtOnce();
        for (var i = 0; i < PerkCount; i++)
        {
            var r = effects[i];
            if (r == null) continue;
            effects[i] = null;
            // A finished routine has lowered its own flags already. Ending it again could switch
            // off the same client-wide flag while another player's effect is still using it.
            if (r.IsDone) continue;
            StopRoutine(r);
            EndEffect((Perk)i);
        }
    }

    private void CloseAtOnce()
    {
        // Both easings stop before the time scale is restored; one left running would write its
        // own value over the 1 set below.
        StopRoutine(stopTime);
        StopRoutine(startTime);
        stopTime = startTime = null;
        state = false;
        perksPanel?.SetActive(false);
        if (crosshair != null) crosshair.enabled = true;
        if (zInput != null) zInput.forbidShoot = false;
        GameTime.timeScale = 1f;
    }

    // ---- using a perk ----

    public void InitiateRedeemer()
    {
        Log.Info("Initiate Redeemer");
        perkArmed = false;
        HUDProcessing.UpdateStat("redeemer");
        Play(redeemerPre);
        HideButton(Perk.Redeemer);
        if (aimObject == null) return;
        var disc = Rng.insideUnitCircle * 40f;
        // A random point within 40 units sideways of the aim and 30 above it. It is drawn once
        // here and sent along, so the other clients launch from the same place instead of drawing
        // their own.
        var start = aimObject.position + Vec3.up * 30f + new Vec3(disc.x, 0f, disc.y);
        LaunchRocket(start);
        m_NetView?.RPC(nameof(RPC_InitiateRedeemer), RpcTarget.Others, start);
    }

    public void InitiateAllAmmo()
    {
        // Pressing a perk button before the meter is full does nothing: the perk stays unused and
        // its button stays visible.
        if (!perkArmed) return;
        perkArmed = false;
        RefillAll();
        ChangeState();
        HideButton(Perk.AllAmmo);
        StartRoutine(PerkCharger());
        m_NetView?.RPC(nameof(RPC_InitiateAllAmmo), RpcTarget.Others);
    }

    public void InitiateFear() => UseEffect(Perk.Fear, nameof(RPC_InitiateFear));
    public void InitiateFireBullets() => UseEffect(Perk.FireBullets, nameof(RPC_InitiateFireBullets));
    public void InitiateUndead() => UseEffect(Perk.Undead, nameof(RPC_InitiateUndead));

    public void InitiateAirstrike()
    {
        if (!perkArmed) return;
        perkArmed = false;
        HUDProcessing.UpdateStat("airstrikes");
        ChangeState();
        HideButton(Perk.Airstrike);
        StartRoutine(PerkCharger());
        // Worked out on the owner and sent, so the strike falls at the same point on each client
        // even if their copies of the player stand slightly apart.
        var drop = (player != null ? player.position : transform.position) + Vec3.up * 10f;
        StartRoutine(airstrike(drop));
        m_NetView?.RPC(nameof(RPC_InitiateAirstrike), RpcTarget.Others, drop);
    }

    private void UseEffect(Perk perk, string replay)
    {
        if (!perkArmed) return;
        // Disarmed before anything else, so a second press cannot spend the same charge; the
        // charger started below arms the next perk.
        perkArmed = false;
        Play(ClipOf(perk));
        ChangeState();
        HideButton(perk);
        StartRoutine(PerkCharger());
        StartEffect(perk);
        m_NetView?.RPC(replay, RpcTarget.Others);
    }

    private AudioClip? ClipOf(Perk perk) => perk switch
    {
        Perk.Fear => fearClip,
        Perk.FireBullets => fireAmmoClip,
        Perk.Undead => undeadClip,
        Perk.AllAmmo => allAmmoClip,
        _ => redeemerPre,
    };

    private void Play(AudioClip? clip)
    {
        if (clip != null) sfxSource?.PlayOneShot(clip);
    }

    /// <summary>
    /// Nothing shows the button again during this object's life, which matches the replay side: the
    /// copies refuse a second use of the same perk.
    /// </summary>
    private void HideButton(Perk perk)
    {
        var i = (int)perk;
        if (i < perkButtons.Length && perkButtons[i] != null) perkButtons[i].sceneObject.SetActive(false);
    }

    /// <summary>Every magazine pool below the root back to its default, the inactive weapons' too.</summary>
    private void RefillAll()
    {
        Play(allAmmoClip);
        var root = transform.root.sceneObject;
        foreach (var gun in root.GetComponentsInChildren<GunShootingBase>(includeInactive: true)) gun.cartridges = gun.defaultCartdidges;
        foreach (var flame in root.GetComponentsInChildren<FirethrowerShooting>(includeInactive: true)) flame.cartridges = flame.defaultCartdidges;
        // This search skips inactive objects, unlike the refill above, so the HUD is refreshed
        // from a weapon in use and not from a holstered one.
        root.GetComponentInChildren<GunShootingBase>()?.MSG_RefreshHUD();
        root.GetComponentInChildren<FirethrowerShooting>()?.MSG_RefreshHUD();
    }

    private void LaunchRocket(Vec3 start)
    {
        if (aimObject == null) return;
        if (redeemerRocketTemplate != null)
        {
            var toward = aimObject.position - start;
            // A rocket starting exactly at the aim has no direction to look along, so it keeps the
            // identity rotation.
            var turn = toward.sqrMagnitude > 0f ? Quat.LookRotation(toward) : Quat.identity;
            SceneObject.Destroy(SceneObject.Instantiate(redeemerRocketTemplate, start, turn), RocketLife);
        }
        // The blast runs on its own timer, not on the rocket's impact: it comes 1.5 s after
        // launch, while the rocket object is removed after 3 s. The routine is kept so OnDisable
        // can lower the redeemed flag if it is cut short.
        effects[(int)Perk.Redeemer] = StartRoutine(redemption());
    }

    // ---- effects ----

    public IEnumerator airstrike(Vec3 pos)
    {
        // The camera looks at the player's position, while pos, the drop point above it, is used
        // only to place the strike.
        redeemerPos = player != null ? player.position : transform.position;
        if (owned) CameraSFXProcessor.sfxTrig = true;
        yield return Wait.Seconds(StrikeDelay);
        if (zInput != null) zInput.forbidShoot = false;
        if (airStrikeTemplate != null) SceneObject.Instantiate(airStrikeTemplate, pos, Quat.identity);
        yield return Wait.EndOfFrame;
    }

    public IEnumerator redemption()
    {
        if (aimObject == null) yield break;
        // Fixed before the delay, so the explosion appears where the aim was at launch even if it
        // moves meanwhile.
        var at = aimObject.position + Vec3.up;
        redeemerPos = at;
        if (owned) CameraSFXProcessor.sfxTrig = true;
        yield return Wait.Seconds(StrikeDelay);
        if (zInput != null) zInput.forbidShoot = false;
        if (redeemerExplosionTemplate != null)
        {
            var blast = SceneObject.Instantiate(redeemerExplosionTemplate, at, Quat.identity);
            var sound = blast.AddComponent<AudioSource>();
            sound.spatialBlend = 0f;
            sound.playOnAwake = false;
            sound.clip = redeemerSound;
            sound.Play();
            SceneObject.Destroy(blast, ExplosionLife);
        }
        // Held up across the end of a frame, a physics step and another frame end, so code that
        // reads the flag in either the frame or the physics update has a chance to see it before
        // it drops.
        BaseCreatureManager.redeemed = true;
        yield return Wait.EndOfFrame;
        yield return Wait.PhysicsStep;
        yield return Wait.EndOfFrame;
        BaseCreatureManager.redeemed = false;
    }

    public const string EmissionColor = "_EmissionColor";
    public const float PeakLevel = 4.9f, DarkLevel = 0.1f;

    /// <summary>One glow of the flagged family: its peak and rest colours and the key channel's settle threshold.</summary>
    public readonly record struct Glow(Color peak, Color rest, float settle, bool blueKey);

    public static readonly Glow FearGlow = new(new Color(5f, 2.5f, 2.5f), new Color(3f, 1.5f, 1.5f), 3.1f, false);
    public static readonly Glow FireGlow = new(new Color(5f, 3.7f, 2.6f), new Color(2f, 1.5f, 1f), 2.1f, false);
    public static readonly Glow UndeadGlow = new(new Color(1f, 1.5f, 5f), new Color(0f, 0.6f, 2.5f), 2.6f, true);

    private void StartEffect(Perk perk)
    {
        var glow = perk switch { Perk.Fear => FearGlow, Perk.FireBullets => FireGlow, _ => UndeadGlow };
        effects[(int)perk] = StartRoutine(Glowing(perk, glow));
    }

    /// <summary>
    /// Raises the flag, brightens to the peak, settles to the rest colour, holds for 20 s, then
    /// fades out and ends the effect. The blends advance once per frame, so their length depends on
    /// the frame rate: Fear's red passes 4.9 after 38 frames and falls to 3.1 after 58 more. The
    /// flag stays up through all of it, so the effect lasts somewhat longer than EffectTime.
    /// </summary>
    private IEnumerator Glowing(Perk perk, Glow glow)
    {
        SetFlags(perk, true);
        var c = Color.black;
        while (Key(c, glow) < PeakLevel)
        {
            c = Color.Lerp(c, glow.peak, 0.1f);
            Emit(c);
            yield return null;
        }
        if (zInput != null) zInput.forbidShoot = false;
        while (Key(c, glow) > glow.settle)
        {
            c = Color.Lerp(c, glow.rest, 0.05f);
            Emit(c);
            yield return null;
        }
        yield return Wait.Seconds(EffectTime);
        while (Key(c, glow) > DarkLevel)
        {
            c = Color.Lerp(c, Color.black, 0.2f);
            Emit(c);
            yield return null;
        }
        EndEffect(perk);
    }

    private static float Key(Color c, Glow glow) => glow.blueKey ? c.b : c.r;

    private void Emit(Color c) => ggRenderer?.sharedMaterial?.SetColor(EmissionColor, c);

    /// <summary>
    /// Reached from the end of a glow and from OnDisable. The redeemer returns early because it has
    /// no glow, only the redeemed flag.
    /// </summary>
    private void EndEffect(Perk perk)
    {
        if (perk == Perk.Redeemer)
        {
            BaseCreatureManager.redeemed = false;
            return;
        }
        Emit(Color.black);
        SetFlags(perk, false);
    }

    private static void SetFlags(Perk perk, bool on)
    {
        switch (perk)
        {
            case Perk.Fear: ZombieBrain.isFear = on; break;
            // Fire bullets are read in two places, so both flags have to change together.
            case Perk.FireBullets: ZombieManager.fireBullets = ImpactHandler.fireBullets = on; break;
            case Perk.Undead: AttackHandler.undead = on; break;
        }
    }
}
