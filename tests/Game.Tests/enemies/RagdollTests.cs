using Quorlin.Content;
using Quorlin.Engine;
using Quorlin.Network;

namespace Quorlin.Game.Tests.enemies;

/// <summary>A template zombie's death, ragdoll and corpse removal in an offline yard, on the platform each case sets.</summary>
public sealed class RagdollTests : IDisposable
{
    public void Dispose()
    {
        Platform.kind = PlatformKind.Linux;
        Platform.isEditor = false;
    }

    private static (ZombieManager zm, RagdollControl_Lite rag) Zombie(PlatformKind kind, bool editor = false)
    {
        new ZombieYard();
        Platform.kind = kind;
        Platform.isEditor = editor;
        var zm = ZombieYard.Zombie(Vec3.zero);
        // awake: its agent holds it on the ground
        Runtime.Current.RunFor(2f);
        ZSpawner.zombiesTotalOnScene = 3;
        return (zm, zm.ragdollControl!);
    }

    private static bool Gone(ZombieManager zm) => !zm;

    /// <summary>Seconds of game time until the condition holds, stepping frame by frame.</summary>
    private static float Until(Func<bool> condition, float limit)
    {
        var start = GameTime.time;
        while (!condition() && GameTime.time - start < limit) Runtime.Current.Step();
        return GameTime.time - start;
    }

    [Theory]
    [InlineData(PlatformKind.Android, false)]
    [InlineData(PlatformKind.IPhone, false)]
    [InlineData(PlatformKind.Windows, true)]
    public void A_corpse_turns_ragdoll_at_the_next_physics_step_sinks_a_unit_from_about_13_s_and_is_destroyed_freeing_a_place(PlatformKind kind, bool editor)
    {
        var (zm, rag) = Zombie(kind, editor);
        var root = zm.transform;
        zm.SetDead(1);
        Assert.False(rag.dead);
        Assert.True(rag.animController!.enabled);
        Runtime.Current.Step();
        Assert.True(rag.dead);
        Assert.False(rag.animController.enabled);
        Assert.False(rag.nm!.enabled);
        Assert.All(rag.rgs, rb => Assert.False(rb.isKinematic, rb.name));
        Assert.Equal(16, rag.rgs.Length);
        // a second trigger on the dead body starts nothing more
        rag.shotInHead = true;

        var y = root.position.y;
        var settled = Until(() => root.position.y < y - 0.001f, 30f);
        Assert.InRange(settled, 13f, 13f + 2f * 16 * GameTime.fixedDeltaTime + 0.1f);
        Assert.All(rag.rgs, rb => Assert.True(rb.isKinematic));
        var sinking = Until(() => Gone(zm), 10f);
        Assert.InRange(sinking, 200 * GameTime.fixedDeltaTime, 203 * GameTime.fixedDeltaTime);
        Assert.Equal(2, ZSpawner.zombiesTotalOnScene);
        Runtime.Current.RunFor(2f);
        Assert.Equal(2, ZSpawner.zombiesTotalOnScene);
    }

    /// <summary>
    /// A head shot turns the zombie into a ragdoll in the next physics step, often a frame that makes nothing:
    /// the removal's routine it starts was made with the zombie, and the corpse's shape leaving the grid's
    /// cells takes kept room.
    /// </summary>
    [Fact]
    public void The_step_that_turns_a_head_shot_zombie_into_a_ragdoll_builds_nothing()
    {
        var (first, firstRag) = Zombie(PlatformKind.Android);
        var zm = ZombieYard.Zombie(new Vec3(3f, 0f, 0f));
        Runtime.Current.RunFor(2f);
        var rag = zm.ragdollControl!;
        // an earlier head shot: the passes' own lists have room for a falling ragdoll
        firstRag.shotInHead = true;
        Runtime.Current.RunFor(1f);

        // what the physics step does for it: the body goes limp and its removal starts, up to the removal's first wait
        var before = ThreadAllocations.Start();
        rag.SwitchToRagdoll(true, false);
        Assert.Equal(0, before.Bytes);
        rag.dead = true;
        Runtime.Current.Step();
        Assert.True(firstRag.dead);
        Assert.All(rag.rgs, rb => Assert.False(rb.isKinematic, rb.name));
        Assert.True(first && zm);
    }

    [Fact]
    public void A_zombie_killed_before_its_agent_wakes_stands_and_falls_on_the_floor()
    {
        Platform.kind = PlatformKind.Android;
        new ZombieYard();
        var zm = ZombieYard.Zombie(Vec3.zero);
        var rag = zm.ragdollControl!;
        // the agent sleeps through the first second: nothing but the animation moves the body
        Runtime.Current.RunFor(0.8f);
        Assert.InRange(rag.transform.position.y, -0.05f, 0.05f);
        zm.SetDead(1);
        Runtime.Current.RunFor(2f);
        Assert.All(rag.rgs, rb => Assert.True(rb.transform.position.y > -0.1f, $"{rb.name} at {rb.transform.position.y}"));
    }

    /// <summary>How many of a body's bones have their centre inside a standing zombie's stand-in, less a margin all round.</summary>
    private static int BonesInside(ZombieManager standing, ZombieManager body, float margin)
    {
        var box = (BoxCollider)standing.ragdollControl!.standIn!;
        var half = box.size * 0.5f - new Vec3(margin, margin, margin);
        return body.bodies.Count(b =>
        {
            var p = box.transform.InverseTransformPoint(b.transform.position);
            return MathF.Abs(p.x) < half.x && MathF.Abs(p.y) < half.y && MathF.Abs(p.z) < half.z;
        });
    }

    // A corpse falling onto a living zombie is pushed out of its way, as its hit parts did before they
    // let bodies through; once it dies too its own bones fall where they stood and nothing pushes them away.
    [Fact]
    public void A_living_zombie_pushes_a_corpse_aside_and_once_dead_falls_where_it_stood()
    {
        var (standing, rag) = Zombie(PlatformKind.Android);
        Assert.All(standing.bodies, rb => Assert.False(rb.makesContacts, rb.name));
        var falling = ZombieYard.Zombie(new Vec3(0.15f, 0f, 0.1f));
        Runtime.Current.RunFor(0.5f);
        falling.SetDead(1);
        Runtime.Current.RunFor(3f);
        // a bone's centre stays half its own width out of the box at least
        Assert.Equal(0, BonesInside(standing, falling, 0.02f));

        var stood = standing.bodies.Select(b => b.transform.position).ToArray();
        standing.SetDead(1);
        Runtime.Current.RunFor(3f);
        Assert.All(rag.rgs, rb => Assert.True(rb.makesContacts, rb.name));
        Assert.False(rag.standIn!.enabled);
        // a stand-in left on would throw its own bones out of it
        Assert.All(standing.bodies.Select((b, i) => (b, i)), x => Assert.InRange((x.b.transform.position - stood[x.i]).Flat.magnitude, 0f, 1f));
        Assert.All(standing.bodies.Concat(falling.bodies), rb => Assert.InRange(rb.transform.position.y, -0.1f, 1.9f));
    }

    // Three zombies dying on one spot make a heap: it comes to rest within the settle wait and stays
    // there, nothing in the floor; a corpse dying over the heap later wakes it as it lands, and once
    // the heap's own corpses have sunk away the one on top lies on the floor, not where they held it.
    [Fact]
    public void A_heap_of_corpses_rests_within_the_settle_wait_wakes_when_struck_and_falls_when_its_support_sinks()
    {
        var (first, _) = Zombie(PlatformKind.Android);
        var heap = new List<ZombieManager> { first, ZombieYard.Zombie(new Vec3(0.25f, 0f, 0.1f)), ZombieYard.Zombie(new Vec3(-0.2f, 0f, 0.2f)) };
        Runtime.Current.RunFor(0.5f);
        foreach (var z in heap) z.SetDead(1);
        var bones = heap.SelectMany(z => z.bodies).ToArray();
        Runtime.Current.RunFor(5.5f);
        // the top one dies late enough for the heap to sink away before its own settle wait ends
        var top = ZombieYard.Zombie(new Vec3(0.05f, 0f, 0.15f));
        Runtime.Current.RunFor(0.5f);
        top.SetDead(1);
        var woke = false;
        for (var t = 0f; t < 1.5f; t += GameTime.deltaTime)
        {
            Runtime.Current.Step();
            woke |= bones.Any(b => !b.IsSleeping());
        }
        Assert.True(woke, "the corpse landing on the heap woke none of it");
        Runtime.Current.RunFor(2f);
        var rested = bones.Select(b => b.transform.position).ToArray();
        // the heap's settle wait ends 13 s after its deaths
        Runtime.Current.RunFor(12.9f - 9.5f);
        Assert.All(bones, b => Assert.True(b.IsSleeping(), $"{b.name} awake at {b.velocity}"));
        Assert.All(bones.Select((b, i) => (b, i)), x => Assert.InRange(Vec3.Distance(x.b.transform.position, rested[x.i]), 0f, 0.001f));
        Assert.All(bones.Concat(top.bodies), b => Assert.True(b.transform.position.y > 0f, $"{b.name} at {b.transform.position.y}"));

        var lying = top.bodies.Select(b => b.transform.position.y).ToArray();
        Runtime.Current.RunFor(18.5f - 12.9f);
        Assert.All(heap, z => Assert.False(z));
        Console.WriteLine(string.Join(" ", lying.Select(y => y.ToString("F2"))) + " -> " + string.Join(" ", top.bodies.Select(b => b.transform.position.y.ToString("F2"))));
        Assert.All(top.bodies, b => Assert.InRange(b.transform.position.y, 0f, 0.3f));
        Assert.All(top.bodies, b => Assert.InRange(b.transform.position.y, 0f, 0.3f));
    }

    [Fact]
    public void A_ragdoll_that_keeps_moving_is_frozen_after_500_bone_visits()
    {
        var (zm, rag) = Zombie(PlatformKind.Android);
        var restless = rag.rgs[0];
        var root = zm.transform;
        zm.SetDead(1);
        Runtime.Current.RunFor(12f);
        var y = root.position.y;
        var t = 0f;
        while (root.position.y > y - 0.001f && t < 30f)
        {
            if (!restless.isKinematic) restless.velocity = new Vec3(0f, 0.5f, 0f);
            Runtime.Current.Step();
            t += GameTime.deltaTime;
        }
        // 500 visits of one physics step each
        Assert.InRange(t, 1f + 500 * GameTime.fixedDeltaTime - 0.5f, 1f + 504 * GameTime.fixedDeltaTime + 0.5f);
    }

    [Fact]
    public void Offline_on_a_desktop_a_corpse_nobody_sees_goes_after_its_first_5_s_and_one_in_view_stays_until_it_leaves_the_view()
    {
        var (zm, rag) = Zombie(PlatformKind.Linux);
        zm.SetDead(1);
        var unseen = Until(() => Gone(zm), 30f);
        Assert.InRange(unseen, 6f, 11f);
        Assert.Equal(2, ZSpawner.zombiesTotalOnScene);

        var watched = ZombieYard.Zombie(new Vec3(3f, 0f, 0f));
        var eye = new SceneObject("Main Camera") { tag = Tags.MainCamera };
        eye.transform.SetPositionAndRotation(new Vec3(3f, 1.5f, 6f), Quat.LookRotation(Vec3.back));
        eye.AddComponent<Camera>();
        Runtime.Current.RunFor(1f);
        watched.SetDead(1);
        Runtime.Current.RunFor(30f);
        Assert.True(watched);
        Assert.False(watched.ragdollControl!.remoteVisible);
        eye.transform.rotation = Quat.LookRotation(Vec3.forward);
        var away = Until(() => Gone(watched), 10f);
        Assert.InRange(away, 0f, 2f + 16 * GameTime.fixedDeltaTime + 0.2f);
        Assert.Equal(1, ZSpawner.zombiesTotalOnScene);
    }
}
