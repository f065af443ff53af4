using System.Reflection;
using Quorlin.Engine.PhysicsCore;

namespace Quorlin.Engine.Tests.Simulation;

/// <summary>
/// A destroyed collider's entry in the collision world goes to a later collider, set back as new, once a
/// whole step has run without it.
/// </summary>
public class EntryReuseTests
{
    private readonly Runtime _rt = Runtime.CreateStepped(0.02f);   // one physics step per frame

    [Fact]
    public void A_reused_entry_holds_nothing_of_its_last_life()
    {
        // a life that touches every part of an entry: filed in cells, in a skeleton's clump, on a body, resting
        // on the floor with kept contacts, a trigger with pairs, then a solid on another layer
        var root = new SceneObject("skeleton");
        var bone = Fixture.Ball("bone", new Vec3(0, 0.5f, 0), 0.5f, parent: root.transform);
        bone.AddComponent<RigidBody>();
        // made after the bone: the pair's contacts are kept on the bone's entry, the lower
        Fixture.Floor();
        var zone = Fixture.Box("zone", new Vec3(0, 1, 0), new Vec3(4, 4, 4), trigger: true);
        var ball = bone.GetComponent<SphereCollider>()!;
        var used = ball.proxy;
        _rt.RunFrames(5);
        ball.excludeLayers = 1 << 3;
        ball.isTrigger = true;
        _rt.RunFrames(2);
        bone.layer = 2;
        ball.isTrigger = false;
        _rt.RunFrames(2);
        Assert.NotNull(used.keptBy);
        SceneObject.Destroy(root);
        _rt.RunFrames(3);

        var reused = PhysicsSystem.NewProxy();
        Assert.Same(used, reused);
        var fresh = new Proxy();
        foreach (var f in typeof(Proxy).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            Assert.True(Equals(f.GetValue(fresh), f.GetValue(reused)), $"{f.Name}: {f.GetValue(reused)} against {f.GetValue(fresh)}");
        GC.KeepAlive(zone);
    }

    [Fact]
    public void A_shape_made_contacts_only_is_no_longer_met_by_a_sphere_check()
    {
        // the check keeps the fixed shape it met last and tries it first
        var floor = Fixture.Floor().GetComponent<BoxCollider>()!;
        var above = new Vec3(0, 0.1f, 0);
        Assert.True(Physics.CheckSphere(above, 0.2f));
        floor.contactsOnly = true;
        Assert.False(Physics.CheckSphere(above, 0.2f));
    }
}
