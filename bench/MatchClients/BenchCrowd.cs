using Quorlin.Content;
using Quorlin.Engine;
using Quorlin.Network;

namespace Quorlin.Bench.Match;

/// <summary>
/// A crowded round on one client: the master keeps <see cref="PerSpawner"/> enemies standing (corpses
/// included) at every enemy spawner of the sector, one a second at each, as if each spawner were at
/// its own limit; every client's own player throws a grenade every <see cref="GrenadeInterval"/> s.
/// The level-wide count is raised for each, as a spawner does, so the level's own spawners wait.
/// </summary>
public sealed class BenchCrowd : Component
{
    public const int PerSpawner = ZSpawner.MaxOnScene;
    public const float GrenadeInterval = 8f;
    /// <summary>Given to each client's profile in the menu, so every throw of the round has one.</summary>
    public const int Grenades = 100;

    private readonly Dictionary<ZSpawner, List<SceneObject>> _standing = [];
    private readonly RandomSource _rng = new(7);
    private float _nextSpawn, _nextGrenade = GrenadeInterval;
    private ZPlayerInput? _pressed;
    private int _made;

    /// <summary>Enemy spawners of the sector that the master kept full at once, as counted at the last spawn pass.</summary>
    public static int spawners;

    protected override void OnFrame()
    {
        if (_pressed != null)
        {
            _pressed.GrenadeThrow(false);
            _pressed = null;
        }
        if (GameTime.time >= _nextGrenade)
        {
            _nextGrenade = GameTime.time + GrenadeInterval;
            ThrowGrenade();
        }
        if (NetworkService.isMasterClient && GameTime.time >= _nextSpawn)
        {
            _nextSpawn = GameTime.time + ZSpawner.SpawnInterval;
            Refill();
        }
    }

    // the level's spawners, found once: a search each second would build its array in calm frames
    private ZSpawner[]? _spawners;

    private void Refill()
    {
        var count = 0;
        foreach (var spawner in _spawners ??= SceneObject.FindComponents<ZSpawner>())
        {
            if (!spawner || spawner.spawnHumanBot) continue;
            count++;
            if (!_standing.TryGetValue(spawner, out var standing)) _standing[spawner] = standing = [];
            standing.RemoveAll(o => !o);
            if (standing.Count >= PerSpawner) continue;
            var names = spawner.spawnCreature ? ResourceNames.Monsters : ResourceNames.Zombies;
            var at = spawner.transform.position + new Vec3(_rng.Range(-1f, 1f), 0f, _rng.Range(-0.5f, 0.5f));
            var o = NetworkService.InstantiateRoomObject(names[_made++ % names.Length], at, Quat.Euler(0f, _rng.Range(0f, 360f), 0f));
            if (o == null) continue;
            standing.Add(o);
            ZSpawner.zombiesTotalOnScene++;
        }
        spawners = count;
    }

    // a search that fills a kept list: the bench's own throws build nothing in the frames it measures
    private readonly List<ZPlayerInput> _inputs = [];

    private void ThrowGrenade()
    {
        _inputs.Clear();
        SceneObject.FindComponents(_inputs);
        foreach (var input in _inputs)
        {
            if (input.isAI || input.isDead || input.GetComponent<NetworkView>() is { isMine: false }) continue;
            input.GrenadeThrow(true);
            _pressed = input;
            return;
        }
    }
}
