namespace Quorlin.Engine.Tests.Simulation;

public class ContactTests
{
    private readonly Runtime _rt = Runtime.CreateStepped(0.02f);   // one physics step per frame

    // A kinematic ball on a body object (its collider on a child) slides through a trigger box at x = 0.
    private (ContactLog zone, ContactLog body, SceneObject mover) TriggerScene()
    {
        var zoneObj = Fixture.Box("zone", Vec3.zero, Vec3.one, trigger: true);
        var zone = zoneObj.AddComponent<ContactLog>();
        var mover = new SceneObject("mover");
        mover.transform.position = new Vec3(-2, 0, 0);
        var rb = mover.AddComponent<RigidBody>();
        rb.isKinematic = true;
        Fixture.Ball("ball", new Vec3(-2, 0, 0), 0.25f, parent: mover.transform);
        var body = mover.AddComponent<ContactLog>();
        return (zone, body, mover);
    }

    [Fact]
    public void Trigger_enter_stay_and_exit_follow_a_body_through_the_volume()
    {
        var (zone, body, mover) = TriggerScene();
        var xs = new[] { -1.5f, -0.8f, 0f, 0.6f, 1.5f, 2f };
        foreach (var x in xs)
        {
            mover.transform.position = new Vec3(x, 0, 0);
            _rt.Step();
        }
        // the ball (radius 0.25) touches the box (half 0.5) for |x| ≤ 0.75
        Assert.Equal(["enter ball", "stay ball", "exit ball"], zone.events);
        Assert.Equal(["enter zone", "stay zone", "exit zone"], body.events);   // on the body's object, the collider being on a child
    }

    // A kinematic ball slides through a box at the origin; a pair counts when one side is a trigger and one moves.
    // apart: 1 the layers' rule, 2 the ball leaves the box's layer out, 3 the box leaves the ball's out
    [Theory]
    [InlineData(true, false, false, 0, true)]    // a moving trigger passes a wall
    [InlineData(true, true, false, 0, true)]     // a moving trigger passes a standing one
    [InlineData(false, true, true, 0, true)]     // a body passes a trigger carried by another
    [InlineData(true, false, true, 0, true)]     // a moving trigger passes another body
    [InlineData(true, true, true, 0, true)]      // two moving triggers
    [InlineData(false, false, true, 0, false)]   // two bodies, no trigger
    [InlineData(true, true, false, 1, false)]    // layers set apart
    [InlineData(true, false, true, 2, false)]    // the moving trigger leaves the body's layer out
    [InlineData(false, true, true, 3, false)]    // the carried trigger leaves the passing body's layer out
    [InlineData(true, false, true, 4, true)]     // it leaves out a layer neither is on
    public void A_trigger_pair_needs_a_trigger_a_moving_side_and_layers_that_meet(bool ballTrigger, bool boxTrigger, bool boxMoves, int apart, bool touches)
    {
        const int ballLayer = 8, boxLayer = 9;
        if (apart == 1) Physics.IgnoreLayerCollision(ballLayer, boxLayer);
        var box = Fixture.Box("box", Vec3.zero, Vec3.one, boxLayer, trigger: boxTrigger);
        if (boxMoves) box.AddComponent<RigidBody>().isKinematic = true;
        var boxLog = box.AddComponent<ContactLog>();
        var mover = Fixture.Ball("ball", new Vec3(-2, 0, 0), 0.25f, ballLayer, trigger: ballTrigger);
        mover.AddComponent<RigidBody>().isKinematic = true;
        var ballLog = mover.AddComponent<ContactLog>();
        if (apart == 2) mover.GetComponent<Collider>()!.excludeLayers = 1 << boxLayer;
        if (apart == 3) box.GetComponent<Collider>()!.excludeLayers = 1 << ballLayer;
        if (apart == 4) mover.GetComponent<Collider>()!.excludeLayers = 1 << 10;
        foreach (var x in new[] { -1.5f, -0.8f, 0f, 0.6f, 1.5f, 2f })
        {
            mover.transform.position = new Vec3(x, 0, 0);
            _rt.Step();
        }
        Assert.Equal(touches ? ["enter ball", "stay ball", "exit ball"] : [], boxLog.events);
        Assert.Equal(touches ? ["enter box", "stay box", "exit box"] : [], ballLog.events);
    }

    [Fact]
    public void Switching_the_body_off_inside_the_volume_ends_the_contact()
    {
        var (zone, _, mover) = TriggerScene();
        mover.transform.position = Vec3.zero;
        _rt.Step();
        mover.SetActive(false);
        _rt.Step();
        _rt.Step();
        Assert.Equal(["enter ball", "exit ball"], zone.events);
    }

    [Fact]
    public void A_volume_made_solid_ends_its_contact_and_made_a_trigger_again_begins_a_new_one()
    {
        var (zone, _, mover) = TriggerScene();
        mover.transform.position = Vec3.zero;
        _rt.Step();
        var volume = zone.GetComponent<Collider>()!;
        volume.isTrigger = false;
        _rt.Step();
        _rt.Step();
        volume.isTrigger = true;
        _rt.Step();
        _rt.Step();
        Assert.Equal(["enter ball", "exit ball", "enter ball", "stay ball"], zone.events);
    }

    [Fact]
    public void A_handler_added_or_destroyed_during_a_contact_hears_from_the_next_step_on_or_no_more()
    {
        var (first, _, mover) = TriggerScene();
        mover.transform.position = Vec3.zero;
        _rt.Step();
        var second = first.sceneObject.AddComponent<ContactLog>();
        _rt.Step();
        SceneObject.Destroy(first);
        _rt.Step();
        _rt.Step();
        // a destroyed component goes at the end of its frame, so it hears that frame's step still
        Assert.Equal(["enter ball", "stay ball", "stay ball"], first.events);
        Assert.Equal(["stay ball", "stay ball", "stay ball"], second.events);
    }

    // A ball rests inside a standing volume: a move to a layer the volume ignores and back, or a body
    // put on the ball and taken off, starts and ends the pair without the ball leaving the box.
    [Theory]
    [InlineData("layer", new[] { "enter ball", "exit ball", "enter ball", "stay ball" })]
    [InlineData("body", new[] { "enter ball", "stay ball", "stay ball", "exit ball" })]   // the body goes at the end of its frame
    public void A_collider_that_changes_layer_or_starts_and_stops_moving_inside_a_volume_enters_and_exits(string change, string[] expected)
    {
        const int zoneLayer = 10, ballLayer = 8, apartLayer = 9;
        Physics.IgnoreLayerCollision(zoneLayer, apartLayer);
        var zone = Fixture.Box("zone", Vec3.zero, Vec3.one, zoneLayer, trigger: true).AddComponent<ContactLog>();
        var ball = Fixture.Ball("ball", Vec3.zero, 0.25f, ballLayer);
        if (change == "layer")
        {
            ball.AddComponent<RigidBody>().isKinematic = true;
            _rt.Step();
            ball.layer = apartLayer;
            _rt.Step();
            ball.layer = ballLayer;
            _rt.Step();
            _rt.Step();
        }
        else
        {
            _rt.Step();
            var rb = ball.AddComponent<RigidBody>();
            rb.isKinematic = true;
            _rt.Step();
            _rt.Step();
            SceneObject.Destroy(rb);
            _rt.Step();
            _rt.Step();
        }
        Assert.Equal(expected, zone.events);
    }

    // A crate rests on a standing slab, a contacts-only one among them; the slab moves to a layer the
    // crate's ignores and the crate, woken, falls through onto the floor.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_crate_falls_through_a_slab_moved_to_a_layer_it_ignores(bool contactsOnly)
    {
        const int crateLayer = 8, apartLayer = 9;
        Physics.IgnoreLayerCollision(crateLayer, apartLayer);
        Fixture.Floor();
        var slab = Fixture.Box("slab", new Vec3(0, 1, 0), new Vec3(2, 0.2f, 2));
        slab.GetComponent<BoxCollider>()!.contactsOnly = contactsOnly;
        var crate = Fixture.Box("crate", new Vec3(0, 1.5f, 0), new Vec3(0.5f, 0.5f, 0.5f), crateLayer);
        var body = crate.AddComponent<RigidBody>();
        _rt.RunFrames(50);
        Assert.Equal(1.35f, crate.transform.position.y, 0.02f);
        slab.layer = apartLayer;
        body.WakeUp();
        _rt.RunFrames(100);
        Assert.Equal(0.25f, crate.transform.position.y, 0.02f);
    }

    [Fact]
    public void Static_colliders_never_touch_triggers()
    {
        var zone = Fixture.Box("zone", Vec3.zero, Vec3.one, trigger: true).AddComponent<ContactLog>();
        Fixture.Ball("rock", Vec3.zero, 0.5f);
        _rt.RunFrames(3);
        Assert.Empty(zone.events);
    }

    [Fact]
    public void Dropped_ball_reports_one_collision_enter_on_both_sides_with_the_contact_point()
    {
        var floor = Fixture.Floor().AddComponent<ContactLog>();
        var ballObj = Fixture.Ball("ball", new Vec3(1, 2, 1), 0.25f);
        ballObj.AddComponent<RigidBody>();
        var ball = ballObj.AddComponent<ContactLog>();
        _rt.RunFor(3f);
        Assert.Equal(["collide floor"], ball.events);
        Assert.Equal(["collide ball"], floor.events);
        var c = ball.collisions[0];
        Assert.Equal(0f, c.point.y, 1);
        Assert.Equal(1f, c.point.x, 1);
        Assert.True(c.normal.y > 0.9f, $"normal {c.normal} points from the floor to the ball");
        Assert.True(c.relativeVelocity.y < -1f, "the ball was falling onto the floor");
        Assert.InRange(ballObj.transform.position.y, 0.22f, 0.27f);
        Assert.True(ballObj.GetComponent<RigidBody>()!.IsSleeping());
    }

    [Fact]
    public void Grenade_blast_pushes_nearer_loot_harder_and_leaves_loot_beyond_its_radius()
    {
        Fixture.Floor();
        var pieces = new List<RigidBody>();
        foreach (var x in new[] { 1f, 2f, 3f, 6f })
        {
            var o = Fixture.Box($"loot{x}", new Vec3(x, 0.25f, 0), new Vec3(0.5f, 0.5f, 0.5f));
            pieces.Add(o.AddComponent<RigidBody>());
        }
        _rt.RunFrames(5);
        var centre = new Vec3(0, 0.25f, 0);
        var before = pieces.Select(p => p.velocity).ToArray();
        foreach (var c in Physics.OverlapSphere(centre, 4f))
            c.attachedRigidBody?.AddExplosionForce(40f, centre, 4f, 0f, ForceMode.Impulse);
        var speeds = pieces.Select((p, i) => (p.velocity - before[i]).magnitude).ToArray();
        Assert.True(speeds[0] > speeds[1] && speeds[1] > speeds[2] && speeds[2] > 0f, string.Join(", ", speeds));
        Assert.Equal(0f, speeds[3]);
        Assert.All(pieces.Take(3), p => Assert.True(p.velocity.x > 0f));
    }

    [Fact]
    public void Forearm_joint_holds_until_pulled_past_its_break_force_then_the_hand_falls_off()
    {
        var elbow = Fixture.Ball("elbow", new Vec3(0, 3, 0), 0.1f);
        var elbowBody = elbow.AddComponent<RigidBody>();
        elbowBody.isKinematic = true;
        var hand = Fixture.Ball("hand", new Vec3(0.3f, 3, 0), 0.1f);
        var handBody = hand.AddComponent<RigidBody>();
        var joint = hand.AddComponent<ConfigurableJoint>();
        joint.connectedBody = elbowBody;
        joint.anchor = new Vec3(-0.3f, 0, 0);
        joint.angularXMotion = joint.angularYMotion = joint.angularZMotion = ConfigurableJointMotion.Free;
        joint.breakForce = 200f;
        joint.breakTorque = 200f;
        var log = hand.AddComponent<ContactLog>();
        _rt.RunFrames(50);
        Assert.True(joint);
        Assert.Equal(0.3f, Vec3.Distance(hand.transform.position, elbow.transform.position), 1);   // swings on its free angles, held at the anchor
        Assert.Empty(log.events);

        handBody.AddForce(new Vec3(0, -400, 0), ForceMode.Impulse);
        _rt.RunFrames(2);
        Assert.Equal(["joint broke"], log.events);
        Assert.False(joint);   // removed
        var y = hand.transform.position.y;
        _rt.RunFrames(20);
        Assert.True(hand.transform.position.y < y - 1f, "the hand falls away");
    }

    // the joint is built once; later changes must still reach the simulation between steps
    [Fact]
    public void A_joint_changed_after_it_was_built_holds_at_its_new_anchor()
    {
        var elbow = Fixture.Ball("elbow", new Vec3(0, 3, 0), 0.1f);
        elbow.AddComponent<RigidBody>().isKinematic = true;
        var hand = Fixture.Ball("hand", new Vec3(0.3f, 3, 0), 0.1f);
        hand.AddComponent<RigidBody>();
        var joint = hand.AddComponent<ConfigurableJoint>();
        joint.connectedBody = elbow.GetComponent<RigidBody>();
        joint.anchor = new Vec3(-0.3f, 0, 0);
        joint.angularXMotion = joint.angularYMotion = joint.angularZMotion = ConfigurableJointMotion.Free;
        _rt.RunFrames(50);
        Assert.Equal(0.3f, Vec3.Distance(hand.transform.position, elbow.transform.position), 1);

        joint.anchor = new Vec3(-1f, 0, 0);
        joint.autoConfigureConnectedAnchor = false;
        joint.connectedAnchor = Vec3.zero;
        _rt.RunFrames(100);
        Assert.Equal(1f, Vec3.Distance(hand.transform.position, elbow.transform.position), 1);
    }

    // by the layers' rule, or by either collider leaving the other's layer out
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Layers_set_apart_pass_through_each_other(int how)
    {
        const int pieces = 8, body = 9;
        if (how == 0) Physics.IgnoreLayerCollision(pieces, body);
        var torso = Fixture.Box("torso", new Vec3(0, 0, 0), new Vec3(2, 1, 2), body);
        Fixture.Box("ground", new Vec3(0, -3, 0), new Vec3(10, 1, 10));
        var gut = Fixture.Ball("gut", new Vec3(0, 2, 0), 0.2f, pieces);
        gut.AddComponent<RigidBody>();
        if (how == 1) torso.GetComponent<Collider>()!.excludeLayers = 1 << pieces;
        if (how == 2) gut.GetComponent<Collider>()!.excludeLayers = 1 << body;
        _rt.RunFor(2f);
        Assert.InRange(gut.transform.position.y, -2.35f, -2.25f);   // fell through the torso onto the ground
        Assert.Equal(how == 0, Physics.GetIgnoreLayerCollision(body, pieces));
    }

    // A body with a cube at its origin and one on a child 2 to the right: the child's cube leaves it.
    [Theory]
    [InlineData(true)]    // the child gets a body of its own
    [InlineData(false)]   // the child's collider is switched off
    public void A_body_that_loses_a_childs_collider_weighs_only_what_it_keeps(bool childBody)
    {
        var crate = Fixture.Box("crate", new Vec3(0, 5, 0), Vec3.one);
        var lid = Fixture.Box("lid", new Vec3(2, 5, 0), Vec3.one, parent: crate.transform);
        var body = crate.AddComponent<RigidBody>();
        body.useGravity = false;
        Assert.Equal(1f, body.centerOfMass.x, 3);
        if (childBody) lid.AddComponent<RigidBody>().useGravity = false;
        else lid.GetComponent<BoxCollider>()!.enabled = false;
        _rt.Step();
        Assert.Equal(0f, body.centerOfMass.x, 3);
    }

    // The same crate: one of its cubes turned into a trigger weighs nothing, and weighs again once solid.
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]    // a kinematic body's child trigger that moves is not weighed again: only the flag's change does it
    public void A_shape_turned_into_a_trigger_leaves_its_bodys_weight(bool onChild, bool kinematic)
    {
        var crate = Fixture.Box("crate", new Vec3(0, 5, 0), Vec3.one);
        var lid = Fixture.Box("lid", new Vec3(2, 5, 0), Vec3.one, parent: crate.transform);
        var body = crate.AddComponent<RigidBody>();
        body.useGravity = false;
        body.isKinematic = kinematic;
        Assert.Equal(1f, body.centerOfMass.x, 3);
        var turned = (onChild ? lid : crate).GetComponent<BoxCollider>()!;
        turned.isTrigger = true;
        Assert.Equal(onChild ? 0f : 2f, body.centerOfMass.x, 3);
        lid.transform.localPosition += new Vec3(0, 0.5f, 0);
        _rt.Step();
        Assert.Equal(onChild ? 0f : 2f, body.centerOfMass.x, 3);
        turned.isTrigger = false;
        Assert.Equal(1f, body.centerOfMass.x, 3);
    }

    // A ball falling under gravity (the physics writes its pose every step), then put elsewhere by the game.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // its collider on a child
    public void A_body_the_physics_moves_is_taken_where_the_game_puts_it(bool onChild)
    {
        var ball = onChild ? new SceneObject("ball") : Fixture.Ball("ball", new Vec3(0, 5, 0), 0.5f);
        if (onChild)
        {
            ball.transform.position = new Vec3(0, 5, 0);
            Fixture.Ball("shell", new Vec3(0, 5, 0), 0.5f, parent: ball.transform);
        }
        var body = ball.AddComponent<RigidBody>();
        _rt.RunFrames(5);
        // nothing reads the written pose before the game's write
        Assert.True(body.velocity.y < 0f);
        ball.transform.position = new Vec3(10, 5, 0);
        _rt.Step();
        Assert.Equal(10f, body.worldCenterOfMass.x, 3);
        Assert.True(Physics.CheckSphere(new Vec3(10, 5, 0), 0.3f));
        Assert.False(Physics.CheckSphere(new Vec3(0, 4.8f, 0), 0.3f));
    }

    // A bone as a zombie's: its box before its kinematic body on one object, carried and turned frame after frame, then let go.
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]    // a copy of a template
    [InlineData(true, true)]     // and its box moved on the bone while it was carried
    public void A_carried_bone_let_go_weighs_its_box_where_it_sits(bool copied, bool boxMoved)
    {
        static void Build(SceneObject o)
        {
            var b = o.AddComponent<BoxCollider>();
            b.size = new Vec3(0.2f, 0.4f, 0.2f);
            b.center = new Vec3(0, 0, 0.5f);
            o.AddComponent<RigidBody>().isKinematic = true;
        }
        Templates.Register("Test/bone", Build);
        var carrier = new SceneObject("carrier");
        carrier.transform.SetPositionAndRotation(new Vec3(3, 4, 1), Quat.Euler(0, 90, 0));
        var bone = copied ? SceneObject.Instantiate(Templates.Load("Test/bone")!, carrier.transform) : new SceneObject("bone");
        if (!copied)
        {
            bone.transform.SetParent(carrier.transform, false);
            Build(bone);
        }
        var box = bone.GetComponent<BoxCollider>()!;
        var body = bone.GetComponent<RigidBody>()!;
        body.useGravity = false;
        for (var i = 0; i < 5; i++)
        {
            carrier.transform.position += new Vec3(0.1f, 0, 0);
            bone.transform.localRotation = Quat.Euler(30 + 10 * i, 0, 0);
            if (boxMoved && i == 2) box.center = new Vec3(0, 0.3f, 0);
            _rt.Step();
            Assert.True((body.worldCenterOfMass - bone.transform.TransformPoint(box.center)).magnitude < 1e-3f);
        }
        body.isKinematic = false;
        _rt.Step();
        Assert.True((body.worldCenterOfMass - bone.transform.TransformPoint(box.center)).magnitude < 1e-3f);
    }

    // A floating body whose box on a child moved: the step weighs it before it moves it, though nothing else
    // asks its mass (its state is read before any getter could weigh it).
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]    // a copy made while its original waited to be weighed
    [InlineData(false, true)]    // switched off and on while its mass was stale
    public void The_step_weighs_a_body_whose_box_moved(bool copied, bool toggled)
    {
        var original = new SceneObject("float");
        var shell = Fixture.Box("shell", Vec3.zero, new Vec3(0.2f, 0.2f, 0.2f), parent: original.transform);
        original.AddComponent<RigidBody>().useGravity = false;
        _rt.Step();
        shell.GetComponent<BoxCollider>()!.center = new Vec3(0, 0, 1);
        var body = (copied ? SceneObject.Instantiate(original) : original).GetComponent<RigidBody>()!;
        if (toggled)
        {
            body.enabled = false;
            _rt.Step();
            body.enabled = true;
        }
        _rt.Step();
        Assert.Equal(new Vec3(0, 0, 1), body.state.localCom);
    }

    // Bones carried by a moved parent, read in one call.
    [Theory]
    [InlineData(-1, 4)]
    [InlineData(2, 2)]    // a destroyed bone ends the read
    [InlineData(0, 0)]
    public void Centres_of_mass_read_together_are_those_read_one_by_one_up_to_a_missing_body(int destroyed, int read)
    {
        var carrier = new SceneObject("carrier");
        var bodies = new RigidBody?[4];
        for (var i = 0; i < bodies.Length; i++)
        {
            var bone = Fixture.Box("bone" + i, new Vec3(i, 1, 0), new Vec3(0.2f, 0.4f, 0.2f), parent: carrier.transform);
            bone.GetComponent<BoxCollider>()!.center = new Vec3(0, 0.1f * i, 0.2f);
            var b = bone.AddComponent<RigidBody>();
            b.isKinematic = true;
            bodies[i] = b;
        }
        _rt.Step();
        if (destroyed >= 0) SceneObject.Destroy(bodies[destroyed]!.sceneObject);
        carrier.transform.SetPositionAndRotation(new Vec3(2, 0, 5), Quat.Euler(0, 60, 0));
        _rt.Step();
        var at = new Vec3[bodies.Length];
        Assert.Equal(read, RigidBody.WorldCentersOfMass(bodies, at));
        for (var i = 0; i < read; i++) Assert.Equal(bodies[i]!.worldCenterOfMass, at[i]);
        for (var i = 0; i < read; i++) Assert.True((at[i] - bodies[i]!.transform.TransformPoint(new Vec3(0, 0.1f * i, 0.2f))).magnitude < 1e-4f);
    }

    [Fact]
    public void A_collider_refused_for_a_while_moves_with_its_body_again()
    {
        Fixture.Floor();
        var ball = Fixture.Ball("ball", new Vec3(0, 3, 0), 0.5f);
        ball.AddComponent<RigidBody>();
        ball.GetComponent<SphereCollider>()!.radius = 0f;
        ball.GetComponent<SphereCollider>()!.radius = 0.5f;
        _rt.RunFor(2f);
        Assert.InRange(ball.transform.position.y, 0.45f, 0.55f);
        Assert.True(Physics.Raycast(new Vec3(-3, 0.5f, 0), Vec3.right, out var hit, 10f));
        Assert.Equal("ball", hit.collider.name);
    }
}
