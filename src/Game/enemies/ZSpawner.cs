using System.Collections;
using Quorlin.Engine;
using Quorlin.Network;

/// <summary>
/// A spawn point of a level sector. On the room's master it creates zombies or monsters one at a
/// time while a human-side combatant is near, under its own limit and the level's two caps; in bot
/// mode it creates one bot for a free slot and re-creates it after each death. Only the master
/// keeps the level-wide counters: another client's would drift, and it may become the master.
/// </summary>
public class ZSpawner : Component, IRoomCallbacks
{
    public const float ActivationRadius = 60f;
    /// <summary>At most this many spawned enemies stand (corpses included) before another comes.</summary>
    public const int MaxOnScene = 6;
    /// <summary>How many enemies beyond the kill goal the level creates in all.</summary>
    public const int GoalOverrun = 4;
    public const float SpawnInterval = 1.0f;
    /// <summary>A new enemy must walk this far (squared) from the spawner before the next one.</summary>
    public const float WalkAwaySqr = 9f;
    /// <summary>The fast draw's upper end: slightly above 1, so a probability of 1 is not quite certain.</summary>
    public const float FastDrawTop = 1.001f;
    public const string BotTemplate = "Mult_MainPlayerLocal_S2";

    // the other polling waits, made once too: they repeat for the whole level
    private static readonly Wait WalkAwayWait = Wait.Seconds(0.5f), DeathPollWait = Wait.Seconds(1f);

    public static int zombiesTotalOnScene;
    public static int zombiesTotalInViewport;
    public static int zombiesGoal;
    public static int zSpawned;

    /// <summary>The scene whose spawners last reset the counters: a spawner created later in it leaves them.</summary>
    private static Scene? _countedScene;

    public int spawnLimit;
    public float activationRadius = 30f;
    public string[] zNames = [];
    public string[] creatures = [];
    public int lastSpawned = -1;
    public float lastSpawnedTime;
    public bool spawnOnce;
    public int spawnedByThis;
    public bool SideScroller;
    public ZSpawnerBarrier? barrier;
    public bool spawnerVisible;
    public bool alwaysVisible;
    public bool spawnHumanBot;
    public bool spawnCreature;
    public int humanFraction = -1;
    public int humanBotID = -1;
    public Vec3 thisPos;
    public NetworkView? pView;
    public Transform? mainLight;
    public ZPlayerInput? zInput;
    public SceneObject? playerObj;

    /// <summary>The wait between failed spawn tests, made once: a spawner out of reach tries for the whole level.</summary>
    private static readonly Wait Retry = Wait.Seconds(0.2f);

    private bool _goalAdded;
    private TimedRoutine? _spawning;
    private TimedRoutine? _deathWatch;

    protected override void OnCreate()
    {
        thisPos = transform.position;
        zNames = ["ZMan_mult", "ZFat_mult", "ZSoldier_mult", "ZWoman_mult"];
        creatures = ["Devourer_mob", "Troll_mob", "Creepy_mob"];
        var light = SceneObject.FindWithTag("MainLight");
        mainLight = light != null ? light.transform : null;
        var marker = GetComponent<Renderer>();
        if (marker != null) marker.enabled = false;
        lastSpawnedTime = GameTime.realtimeSinceStartup;
        pView = GetComponent<NetworkView>();
        if (!ReferenceEquals(_countedScene, sceneObject.scene))
        {
            _countedScene = sceneObject.scene;
            zombiesTotalOnScene = 0;
            zSpawned = 0;
        }
    }

    protected override void OnStart() => Begin();

    /// <summary>The start, and again after a master change: the goal is raised once only.</summary>
    private void Begin()
    {
        if (!_goalAdded)
        {
            _goalAdded = true;
            zombiesGoal += spawnLimit;
        }
        if (spawnLimit == 0) spawnLimit = int.MaxValue;
        lastSpawned = -1;
        activationRadius = ActivationRadius;
        StopRoutine(_spawning);
        _spawning = StartRoutine(SpawnRoutine());
    }

    public void OnMasterClientSwitched(NetPlayer newMaster)
    {
        Log.Info($"ZSpawner OnMasterClientSwitched: {newMaster.actorNumber} thisID: {NetworkService.localPlayer.actorNumber} this master? {NetworkService.isMasterClient}");
        if (NetworkService.isMasterClient) RecountAfterMasterChange();
        Begin();
    }

    /// <summary>
    /// The new master's counters from what stands: zombies until their corpse is gone, monsters
    /// until they die, and every spawner's own count (kept in step on every client).
    /// </summary>
    public static void RecountAfterMasterChange()
    {
        var onScene = 0;
        foreach (var e in SceneObject.FindComponents<BaseCreatureManager>())
            if (e is not CreatureManager || !e.isDead) onScene++;
        zombiesTotalOnScene = onScene;
        var spawned = 0;
        foreach (var s in SceneObject.FindComponents<ZSpawner>(includeInactive: true))
            if (!s.spawnHumanBot) spawned += s.spawnedByThis;
        zSpawned = spawned;
    }

    /// <summary>A spawned enemy no longer counts toward the six (a corpse removed, a monster dead); the master's count only.</summary>
    public static void EnemyRemoved()
    {
        if (NetworkService.isMasterClient) zombiesTotalOnScene--;
    }

    private IEnumerator SpawnRoutine()
    {
        yield return Wait.Seconds(1f);
        if (!NetworkService.isMasterClient) yield break;
        if (spawnHumanBot)
        {
            // buffered: a member who joins later may become the master and must re-create this bot
            if (pView != null && pView.isMine) pView.RPC(nameof(RPC_SetParameters), RpcTarget.OthersBuffered, humanFraction, humanBotID);
            CreateAIObject();
            yield break;
        }
        yield return Wait.Seconds(1f);
        while (true)
        {
            yield return Wait.PhysicsStep;
            var nearest = NPCStack.getNearestHumanForZSpawner(thisPos);
            spawnerVisible = nearest != null && (nearest.position - thisPos).sqrMagnitude < activationRadius * activationRadius;
            spawnerVisible |= alwaysVisible;
            if (!MaySpawn())
            {
                yield return Retry;
                continue;
            }
            lastSpawnedTime = GameTime.realtimeSinceStartup;
            zombiesTotalOnScene++;
            spawnedByThis++;
            if (spawnedByThis >= spawnLimit && SideScroller && barrier != null) barrier.SpawnerEmptiedReport();
            zSpawned++;
            var facing = Facing(nearest);
            var agent = spawnCreature ? CreateCreature(facing) : CreateZombie(facing);
            if (pView != null && pView.isMine && pView.viewId > 0) pView.RPC(nameof(spawnCounterIncrement), RpcTarget.OthersBuffered);
            while (WalkedSqr(agent) < WalkAwaySqr) yield return WalkAwayWait;
            if (spawnOnce)
            {
                SceneObject.Destroy(sceneObject, 1f);
                yield break;
            }
        }
    }

    private bool MaySpawn() =>
        spawnerVisible
        && zombiesTotalOnScene <= MaxOnScene - 1
        && zSpawned < zombiesGoal + GoalOverrun
        && GameTime.realtimeSinceStartup - lastSpawnedTime > SpawnInterval
        && spawnedByThis < spawnLimit;

    private float WalkedSqr(NavigationAgent? agent) => agent ? (agent!.transform.position - thisPos).sqrMagnitude : 10f;

    /// <summary>Yaw only, toward the master's main camera; without one toward the nearest human.</summary>
    private Quat Facing(Transform? nearest)
    {
        var cam = Camera.main;
        Vec3? look = cam != null ? cam.transform.position : nearest != null ? nearest.position : null;
        if (look is not { } at) return Quat.identity;
        var d = at - thisPos;
        d.y = 0f;
        return d.sqrMagnitude > 1e-8f ? Quat.LookRotation(d) : Quat.identity;
    }

    /// <summary>A uniform index over <paramref name="count"/> that differs from the last one.</summary>
    private int DrawTemplate(int count)
    {
        int k;
        do k = Rng.Range(0, count);
        while (k == lastSpawned);
        lastSpawned = k;
        return k;
    }

    private NavigationAgent? CreateCreature(Quat facing)
    {
        var obj = NetworkService.InstantiateRoomObject(creatures[DrawTemplate(creatures.Length)], thisPos, facing);
        return obj != null ? obj.GetComponentInChildren<NavigationAgent>() : null;
    }

    private NavigationAgent? CreateZombie(Quat facing)
    {
        var obj = NetworkService.InstantiateRoomObject(zNames[DrawTemplate(zNames.Length)] + "_mob", thisPos, facing);
        if (obj == null) return null;
        var zm = obj.GetComponentInChildren<ZombieManager>();
        if (zm != null)
        {
            zm.sunDirection = mainLight != null ? mainLight.forward : Vec3.down;
            zm.isFastZombie = Rng.Range(0f, FastDrawTop) < Constants.GetFastZombies(Constants.LocationKey());
        }
        return obj.GetComponentInChildren<NavigationAgent>();
    }

    /// <summary>
    /// The bot for this spawner's slot, marked as a bot before its own set-up runs so that its
    /// profile never writes the store or announces the stored faction.
    /// </summary>
    public void CreateAIObject()
    {
        var obj = NetworkService.Instantiate(BotTemplate, thisPos, Quat.identity, prepare: MarkAsBot);
        if (obj == null) return;
        obj.transform.position = thisPos;
        obj.transform.rotation = Quat.identity;
        playerObj = obj;
        zInput = obj.GetComponent<ZPlayerInput>();
        if (zInput != null) zInput.isAI = true;
        var profile = obj.GetComponent<PlayerConfigStorage>();
        if (profile != null) profile.Reinit(humanFraction);
        var health = obj.GetComponent<AttackHandler>();
        if (health != null) health.mpPlayerID = humanBotID;
        obj.SetActive(true);
        StopRoutine(_deathWatch);
        _deathWatch = StartRoutine(DeathWatch());
    }

    private static void MarkAsBot(SceneObject bot)
    {
        var input = bot.GetComponent<ZPlayerInput>();
        if (input != null) input.isAI = true;
    }

    private IEnumerator DeathWatch()
    {
        while (zInput != null && !zInput.isDead) yield return DeathPollWait;
        yield return Wait.Seconds(3f);
        if (playerObj) NetworkService.Destroy(playerObj);
        yield return Wait.Seconds(1f);
        CreateAIObject();
    }

    /// <summary>The master's bot spawner tells the others which bot it keeps, for a later master.</summary>
    [RemoteCallable(From.Controller)]
    public void RPC_SetParameters(int frac, int ID, NetMessageInfo info)
    {
        if (RemoteRefusals.Refused(info, nameof(RPC_SetParameters), GameRanges.Faction(frac) ?? GameRanges.Slot(ID, noneAllowed: false))) return;
        humanFraction = frac;
        humanBotID = ID;
    }

    [RemoteCallable(From.Controller)]
    public void spawnCounterIncrement(NetMessageInfo info) => spawnedByThis++;
}
