/*
 * Checks how a creature body finds its registry component, takes it out of the shared
 * NPCStack.npcs map, and answers hits in the base class. Body puts an NPCStack on the root, on a
 * child or on neither, and a test must call Start, which steps the runtime once, before it reads
 * body.npc. The constructor makes a new world for each test, because xUnit builds a new instance
 * per test and the map is static.
 */
using Quorlin.Engine;
using static Quorlin.Game.Tests.enemies.Combatants;

namespace Quorlin.Game.Tests.enemies;

public class BaseCreatureManagerTests
{
    public BaseCreatureManagerTests() => NewWorld();

    private static BaseCreatureManager Body(string registryAt)
    {
        var root = new SceneObject("Devourer_mob");
        var body = root.AddComponent<BaseCreatureManager>();
        var child = new SceneObject("ragdoll_root");
        child.transform.SetParent(root.transform, false);
        if (registryAt == "root") root.AddComponent<NPCStack>();
        if (registryAt == "child") child.AddComponent<NPCStack>();
        return body;
    }

    [Theory]
    [InlineData("root")]
    [InlineData("child")]
    public void The_body_finds_its_registry_component_on_its_object_or_a_child_and_takes_it_out(string registryAt)
    {
        var body = Body(registryAt);
        Start();
        Assert.NotNull(body.npc);
        Assert.True(NPCStack.npcs.ContainsKey(body.npc!.thisID));

        body.RemoveFromMap();
        Assert.False(NPCStack.npcs.ContainsKey(body.npc.thisID));
    }

    [Fact]
    public void Without_a_registry_component_removal_does_nothing()
    {
        var body = Body("none");
        var other = Enemy(Vec3.zero);
        Start();
        Assert.Null(body.npc);
        // With npc null this call must not throw, and the other enemy's entry must survive it.
        body.RemoveFromMap();
        Assert.True(NPCStack.npcs.ContainsKey(other.thisID));
    }

    [Fact]
    public void The_bare_base_reports_a_hit_and_calls_the_enemy_alive()
    {
        var body = Body("root");
        Start();
        using var log = Log.Capture();
        BaseCreatureManager target = body;
        Assert.False(target.BulletImpact(2, Vec3.zero, Vec3.one, body.sceneObject, GunShootingBase.WeaponCalibre.c_universal, Vec3.up, 40, 2));
        target.GrenadeExplosion(2, Vec3.zero, 300);
        Assert.Equal(["Base bullet impact"], log.Lines);
        Assert.False(body.isDead);
    }

    [Fact]
    public void The_redeemer_flag_is_down_in_a_new_runtime()
    {
        // Raised by hand first, so the false below can only come from NewWorld.
        BaseCreatureManager.redeemed = true;
        NewWorld();
        Assert.False(BaseCreatureManager.redeemed);
    }
}
