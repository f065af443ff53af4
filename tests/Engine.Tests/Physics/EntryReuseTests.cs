using System.Reflection;
using Quorlin.Engine.PhysicsCore;

namespace Quorlin.Engine.Tests.Simulation;

/// <summary>
/// A destroyed collider's entry in the collision world, and a destroyed body's simulation state, go to a later
/// collider or body, set back as new, once a whole step has run without them.
/// </summary>
public class EntryReuseTests
{
    private Runtime _rt = Runtime.CreateStepped(0.02f);   // one physics step per frame

    // every field as a new one holds it; a list by its contents, as the reused one keeps its own
    private static void AssertAsNew(object reused, object fresh)
    {
        foreach (var f in fresh.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var (was, now) = (f.GetValue(fresh), f.GetValue(reused));
            if (was is System.Collections.IList list) Assert.Equal(list, (System.Collections.IList)now!);
            else Assert.True(Equals(was, now), $"{f.Name}: {now} against {was}");
        }
    }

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
        AssertAsNew(reused, new Proxy());
        GC.KeepAlive(zone);
    }

    [Fact]
    public void A_reused_body_state_holds_nothing_of_its_last_life()
    {
        // a life that touches every part of a state: settings changed, pushed and spun, jointed, resting on the
        // floor with contacts, asleep, kinematic and moved, then dynamic again
        Fixture.Floor();
        var root = Fixture.Box("box", new Vec3(0, 0.6f, 0), Vec3.one);
        var body = root.AddComponent<RigidBody>();
        body.mass = 3f;
        body.drag = 0.2f;
        body.sleepThreshold = 0.01f;
        body.centerOfMass = new Vec3(0, 0.1f, 0);
        var hinge = Fixture.Ball("hinge", new Vec3(0, 1.6f, 0), 0.3f);
        hinge.AddComponent<RigidBody>();
        hinge.AddComponent<ConfigurableJoint>().connectedBody = body;
        var used = body.state;
        body.AddForceAtPosition(new Vec3(5, 0, 0), new Vec3(0, 1, 0), ForceMode.Impulse);
        _rt.RunFrames(5);
        body.Sleep();
        body.isKinematic = true;
        root.transform.position = new Vec3(1, 0.6f, 0);
        _rt.RunFrames(2);
        body.isKinematic = false;
        _rt.RunFrames(2);
        SceneObject.Destroy(root);
        _rt.RunFrames(3);

        var reused = PhysicsSystem.NewState();
        Assert.Same(used, reused);
        AssertAsNew(reused, new BodyState());
    }

    [Fact]
    public void A_destroyed_body_whose_state_went_to_another_reads_and_writes_only_its_own()
    {
        var gone = new SceneObject("gone").AddComponent<RigidBody>();
        gone.mass = 4f;
        SceneObject.Destroy(gone.sceneObject);
        _rt.RunFrames(3);
        var live = new SceneObject("live").AddComponent<RigidBody>();
        live.mass = 2f;

        gone.velocity = new Vec3(3, 0, 0);
        gone.mass = 9f;
        Assert.False(gone);
        Assert.Equal(new Vec3(3, 0, 0), gone.velocity);
        Assert.Equal((Vec3.zero, 2f), (live.velocity, live.mass));
        Assert.NotSame(live.state, gone.state);
    }

    [Fact]
    public void A_copy_keeps_its_original_s_settings_after_the_original_s_state_went_to_another_body()
    {
        // the copy's body is off, so it is not simulated before its original is destroyed
        var original = new SceneObject("original");
        var part = new SceneObject("part");
        part.transform.SetParent(original.transform);
        var body = part.AddComponent<RigidBody>();
        body.mass = 2f;
        body.drag = 0.3f;
        body.isKinematic = true;
        part.SetActive(false);
        var copy = SceneObject.Instantiate(original);
        SceneObject.Destroy(original);
        _rt.RunFrames(3);
        var other = new SceneObject("other").AddComponent<RigidBody>();
        other.mass = 9f;
        other.drag = 0.8f;

        var copied = copy.transform.GetChild(0).sceneObject;
        copied.SetActive(true);
        var b = copied.GetComponent<RigidBody>()!;
        Assert.Equal((2f, 0.3f, true), (b.mass, b.drag, b.isKinematic));
    }

    // a box dropped, tumbling onto the floor: its poses and speeds each frame, to the bit
    private List<(Vec3, Quat, Vec3, Vec3)> Drop(bool destroyFirst)
    {
        _rt = Runtime.CreateStepped(0.02f);
        Fixture.Floor();
        var template = Fixture.Box("template", new Vec3(0, 2, 0), new Vec3(1, 0.5f, 2));
        template.transform.rotation = Quat.Euler(20, 30, 10);
        template.AddComponent<RigidBody>().mass = 2f;
        template.SetActive(false);
        // an earlier copy, destroyed or switched off: the same world either way
        var first = SceneObject.Instantiate(template);
        first.SetActive(true);
        _rt.RunFrames(5);
        if (destroyFirst) SceneObject.Destroy(first);
        else first.SetActive(false);
        _rt.RunFrames(3);
        var copy = SceneObject.Instantiate(template);
        copy.SetActive(true);
        var b = copy.GetComponent<RigidBody>()!;
        var path = new List<(Vec3, Quat, Vec3, Vec3)>();
        for (var i = 0; i < 80; i++)
        {
            _rt.RunFrames(1);
            path.Add((copy.transform.position, copy.transform.rotation, b.velocity, b.angularVelocity));
        }
        return path;
    }

    [Fact]
    public void A_copy_made_on_a_reused_state_moves_as_one_made_on_a_new_state()
    {
        Assert.Equal(Drop(destroyFirst: false), Drop(destroyFirst: true));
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
