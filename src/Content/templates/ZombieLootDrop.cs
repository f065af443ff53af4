using Quorlin.Engine;

namespace Quorlin.Content;

/// <summary>
/// Stands in for the loot event a death clip would carry: the first frame that finds its zombie dead
/// asks it for its ammunition drop (the zombie decides by the local loot chance), on every client's copy,
/// as loot is each client's own. A state behaviour cannot carry it: the ragdoll stops the animator at
/// the physics step after the death, which in a frame of two steps comes before any animation pass.
/// </summary>
internal sealed class ZombieLootDrop : Component
{
    private ZombieManager? _zombie;
    private bool _sawAlive;

    protected override void OnStart() => _zombie = GetComponent<ZombieManager>();

    protected override void OnFrame()
    {
        if (_zombie == null) return;
        if (!_zombie.isDead)
        {
            _sawAlive = true;
            return;
        }
        enabled = false;
        // a late joiner's copy of an old corpse drops nothing
        if (_sawAlive) _zombie.GiveLut();
    }
}
