/*
 * Builds one small scene and asks it the physics queries: rays, swept spheres and capsules,
 * overlaps and sphere checks. xUnit creates a new instance of the class for each test case, so the
 * constructor gives every case a fresh runtime and scene, which a test may then move, relayer,
 * switch off or destroy. The tests reach that scene through the static Physics calls,
 * SceneObject.Find and Runtime.Current. A test that moves something already in the scene steps the
 * runtime before its next query. Expected distances follow from the sizes and positions given to
 * the shapes, so changing the scene means working them out again.
 */
namespace Quorlin.Engine.Tests.Simulation;

/// <summary>
/// Along +x from (0, 1, 0): a trigger box (faces at 2.5), an enemy sphere on "Water" under a
/// "Zombie" root (surface at 5.5) and a wall (face at 9.5), all over a floor whose top is y = 0.
/// </summary>
public class PhysicsQueryTests
{
    /// <summary>
    /// A layer index, not a mask: queries take 1 &lt;&lt; Water, while a hit's layer is compared
    /// with the plain number.
    /// </summary>
    private const int Water = 4;
    private static readonly Vec3 Eye = new(0, 1, 0);

    /// <summary>
    /// The order matters twice. The runtime comes first because the objects are made in it, and the
    /// overlap test expects floor, zone, head in the order they are created here.
    /// </summary>
    public PhysicsQueryTests()
    {
        Runtime.CreateStepped(0.02f);
        Fixture.Floor();
        Fixture.Box("zone", new Vec3(3, 1, 0), Vec3.one, trigger: true);
        var zombie = new SceneObject("Zombie");
        zombie.transform.position = new Vec3(6, 0, 0);
        // The position is in world space although a parent is given: under a root at x = 6 a local
        // 6 would put the ball at 12, and its surface would not be at 5.5.
        var head = Fixture.Ball("head", new Vec3(6, 1, 0), 0.5f, Water, parent: zombie.transform);
        head.tag = "Enemy";
        Fixture.Box("wall", new Vec3(10, 1, 0), new Vec3(1, 4, 4));
    }

    /// <summary>
    /// Each row removes what stands nearer. With the global trigger rule the zone counts and is met
    /// first; ignoring triggers leaves the head; taking Water out of the mask as well leaves the
    /// wall. In the last row triggers count, but the zone is not on Water, so the mask alone rules
    /// it out.
    /// </summary>
    [Theory]
    [InlineData(QueryTriggerInteraction.UseGlobal, Physics.DefaultRaycastLayers, "zone", 2.5f)]
    [InlineData(QueryTriggerInteraction.Ignore, Physics.DefaultRaycastLayers, "head", 5.5f)]
    [InlineData(QueryTriggerInteraction.Ignore, ~(1 << Water), "wall", 9.5f)]
    [InlineData(QueryTriggerInteraction.Collide, 1 << Water, "head", 5.5f)]
    public void Ray_reports_the_first_collider_its_mask_and_trigger_rule_let_through(QueryTriggerInteraction q, int mask, string expected, float distance)
    {
        Assert.True(Physics.Raycast(Eye, new Vec3(3, 0, 0), out var hit, 300f, mask, q));   // the direction need not be unit
        Assert.Equal(expected, hit.collider.name);
        // Measured in world units, not in multiples of the direction: for the zone it is 2.5,
        // where a length counted in steps of (3, 0, 0) would give 0.833.
        Assert.Equal(distance, hit.distance, 3);
        Assert.Equal(new Vec3(distance, 1, 0), hit.point);
        Assert.Equal(Vec3.left, hit.normal);
    }

    [Fact]
    public void Hit_names_the_colliders_object_layer_tag_and_root()
    {
        Assert.True(Physics.Raycast(Eye, Vec3.right, out var hit, 300f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal("head", hit.sceneObject.name);
        Assert.Equal(Water, hit.layer);
        Assert.Equal("Enemy", hit.tag);
        Assert.Equal("Zombie", hit.root.name);
        // Neither the head nor its root has been given a rigid body, so the hit has none to name.
        Assert.Null(hit.rigidBody);
    }

    /// <summary>
    /// The default mask and trigger rule apply, so the zone would count. The second row's length of
    /// 2 ends half a unit before its face at 2.5.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, 0f, 300f)]    // nothing behind
    [InlineData(1f, 0f, 0f, 2f)]       // too short
    [InlineData(0f, 1f, 0f, 300f)]     // straight up
    public void Ray_misses(float dx, float dy, float dz, float length) =>
        Assert.False(Physics.Raycast(Eye, new Vec3(dx, dy, dz), out _, length));

    /// <summary>
    /// The ray starts at the zone's centre. Triggers count here, as no rule is passed, so the zone
    /// is skipped only because the ray begins within it, and the head is next.
    /// </summary>
    [Fact]
    public void Ray_starting_inside_a_collider_passes_out_of_it()
    {
        Assert.True(Physics.Raycast(new Vec3(3, 1, 0), Vec3.right, out var hit, 300f));
        Assert.Equal("head", hit.collider.name);
    }

    /// <summary>
    /// The second row starts 30 units before the origin, so the zone's face at 2.5 is 30 + 2.5 =
    /// 32.5 away.
    /// </summary>
    [Theory]
    [InlineData(0f, 30f, 0f, 0f, -1f, 0f, "floor", 30f)]      // from high above
    [InlineData(-30f, 1f, 0f, 1f, 0f, 0f, "zone", 32.5f)]     // from past the floor's end
    public void Ray_from_beyond_the_worlds_bounds_finds_what_it_meets(float x, float y, float z, float dx, float dy, float dz, string expected, float distance)
    {
        // The same ray is cast twice, so the test also fails if the first cast changes what the
        // second one finds.
        for (var i = 0; i < 2; i++)
        {
            Assert.True(Physics.Raycast(new Vec3(x, y, z), new Vec3(dx, dy, dz), out var hit, 300f));
            Assert.Equal(expected, hit.collider.name);
            Assert.Equal(distance, hit.distance, 3);
        }
    }

    [Fact]
    public void All_hits_come_nearest_first_and_stop_at_the_length()
    {
        var all = Physics.RaycastAll(Eye, Vec3.right, 20f);
        Assert.Equal(["zone", "head", "wall"], all.Select(h => h.collider.name));
        Assert.Equal([2.5f, 5.5f, 9.5f], all.Select(h => MathF.Round(h.distance, 3)));
        // A length of 9 stops short of the wall's face at 9.5, so only the two nearer hits remain.
        Assert.Equal(["zone", "head"], Physics.RaycastAll(Eye, Vec3.right, 9f).Select(h => h.collider.name));
        Assert.Empty(Physics.RaycastAll(Eye, Vec3.left, 20f));
    }

    /// <summary>
    /// The sweep runs along +z from z = -3 towards the head's centre at z = 0, and touches when the
    /// centres are 0.5 + radius apart. Head on with radius 0.2 that is 3 - 0.7 = 2.3. With an
    /// offset of 0.65 it is 3 - √(0.7² - 0.65²) = 3 - 0.26 = 2.74, while a bare ray at 0.65 is
    /// outside the 0.5 radius and misses.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true, 2.5f)]       // radius 0 is the ray
    [InlineData(0.2f, 0f, true, 2.3f)]
    [InlineData(0f, 0.65f, false, 0f)]     // a ray this far off the axis passes beside the sphere
    [InlineData(0.2f, 0.65f, true, 2.74f)] // the swept sphere still catches it
    public void Sphere_cast_toward_the_enemy(float radius, float offset, bool hits, float distance)
    {
        var from = new Vec3(6, 1 + offset, -3);
        Assert.Equal(hits, Physics.SphereCast(from, radius, Vec3.forward, out var hit, 15f));
        // A miss has no hit to examine, so the distance given in that row is not used.
        if (!hits) return;
        Assert.Equal("head", hit.collider.name);
        Assert.Equal(distance, hit.distance, 2);
        // The hit point lies on the head's surface, 0.5 from its centre, and is not the centre of
        // the swept sphere.
        Assert.Equal(0.5f, Vec3.Distance(hit.point, new Vec3(6, 1, 0)), 2);
    }

    /// <summary>
    /// The capsule's side starts at 7.5 + 0.4 = 7.9, which leaves 1.6 to the wall's face at 9.5, so
    /// a length of 1.5 falls short. It starts clear of the head, which ends at 6.5, and its lower
    /// end is 0.1 above the floor.
    /// </summary>
    [Fact]
    public void Capsule_cast_meets_the_wall_with_its_side()
    {
        Assert.True(Physics.CapsuleCast(new Vec3(7.5f, 0.5f, 0), new Vec3(7.5f, 1.5f, 0), 0.4f, Vec3.right, out var hit, 10f));
        Assert.Equal("wall", hit.collider.name);
        Assert.Equal(1.6f, hit.distance, 2);
        Assert.False(Physics.CapsuleCast(new Vec3(7.5f, 0.5f, 0), new Vec3(7.5f, 1.5f, 0), 0.4f, Vec3.right, out _, 1.5f));
    }

    /// <summary>
    /// From (4, 1, 0) the zone is 0.5 away, the floor 1, the head 1.5 and the wall 5.5. Radius 2
    /// therefore takes the first three, and radius 0.4 takes none. Sorted by distance the zone
    /// would come before the floor, so the expected list tells creation order from nearness.
    /// </summary>
    [Fact]
    public void Overlap_lists_what_touches_the_sphere_in_creation_order()
    {
        Assert.Equal(["floor", "zone", "head"], Physics.OverlapSphere(new Vec3(4, 1, 0), 2f).Select(c => c.name));
        Assert.Equal(["floor", "head"], Physics.OverlapSphere(new Vec3(4, 1, 0), 2f, -1, QueryTriggerInteraction.Ignore).Select(c => c.name));
        Assert.Equal(["head"], Physics.OverlapSphere(new Vec3(4, 1, 0), 2f, 1 << Water).Select(c => c.name));
        Assert.Empty(Physics.OverlapSphere(new Vec3(4, 1, 0), 0.4f));
    }

    /// <summary>
    /// The sphere's lowest point decides the floor rows: 0.1 - 0.5 is below the floor's top at 0,
    /// while 0.6 - 0.5 leaves a gap of 0.1. At (3, 1, 0) the sphere is wholly within the zone and
    /// clear of the floor, so the trigger rule alone decides.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.1f, 0.5f, QueryTriggerInteraction.Ignore, true)]    // standing on the floor
    [InlineData(0f, 0.6f, 0.5f, QueryTriggerInteraction.Ignore, false)]
    [InlineData(3f, 1f, 0.3f, QueryTriggerInteraction.Ignore, false)]     // inside the trigger only
    [InlineData(3f, 1f, 0.3f, QueryTriggerInteraction.Collide, true)]
    public void Check_sphere(float x, float y, float radius, QueryTriggerInteraction q, bool expected) =>
        Assert.Equal(expected, Physics.CheckSphere(new Vec3(x, y, 0), radius, Physics.DefaultRaycastLayers, q));

    /// <summary>
    /// A sphere check tries the fixed shape it met last before it gathers: once that shape has moved away,
    /// turned trigger, gone to a layer outside the mask or been switched off, or the mask leaves its layer
    /// out, the check answers as the list of overlaps does.
    /// </summary>
    [Theory]
    [InlineData("moved")]
    [InlineData("trigger")]
    [InlineData("layer")]
    [InlineData("off")]
    [InlineData("mask")]
    public void A_sphere_check_answers_as_the_overlaps_once_the_shape_it_met_last_changed(string change)
    {
        var inWall = new Vec3(10, 1, 0);
        const int notWater = ~(1 << Water);
        // Only the wall can answer here, as the sphere's lowest point is 0.7 above the floor. This
        // call makes the wall the shape met last, without which the cases below would not test the
        // remembered shape.
        Assert.True(Physics.CheckSphere(inWall, 0.3f, notWater, QueryTriggerInteraction.Ignore));
        var wall = SceneObject.Find("wall")!;
        var mask = notWater;
        // Four cases change the wall itself. The last leaves it alone and changes the question,
        // asking for Water only, a layer the wall is not on.
        switch (change)
        {
            case "moved": wall.transform.position = new Vec3(0, 1, 30); break;
            case "trigger": wall.GetComponent<BoxCollider>()!.isTrigger = true; break;
            case "layer": wall.layer = Water; break;
            case "off": wall.SetActive(false); break;
            case "mask": mask = 1 << Water; break;
        }
        Runtime.Current.Step();
        Assert.Empty(Physics.OverlapSphere(inWall, 0.3f, mask, QueryTriggerInteraction.Ignore));
        Assert.False(Physics.CheckSphere(inWall, 0.3f, mask, QueryTriggerInteraction.Ignore));
        // the floor answers through a fresh gather, then as the shape met last
        Assert.True(Physics.CheckSphere(new Vec3(4.5f, 0.1f, 0), 0.3f, mask | 1, QueryTriggerInteraction.Ignore));
        // Adding bit 0 to the mask lets in the floor's layer, which the "mask" case would
        // otherwise leave out.
        Assert.True(Physics.CheckSphere(new Vec3(4f, 0.1f, 0), 0.3f, mask | 1, QueryTriggerInteraction.Ignore));
    }

    [Fact]
    public void Moved_and_resized_colliders_are_found_where_they_now_are()
    {
        var rt = Runtime.Current;
        var wall = SceneObject.Find("wall")!;
        wall.transform.position = new Vec3(0, 1, 10);
        rt.Step();
        Assert.True(Physics.Raycast(new Vec3(0, 1, 0), Vec3.forward, out var hit, 20f));
        Assert.Equal(8f, hit.distance, 3);
        // The wall's centre is at z = 10, so its near face goes from 10 - 2 = 8 to 10 - 3 = 7 as
        // its depth grows from 4 to 6. No step comes between this change, or the switching off
        // below, and the ray that must show it.
        wall.GetComponent<BoxCollider>()!.size = new Vec3(1, 4, 6);   // settings apply at once
        Assert.True(Physics.Raycast(new Vec3(0, 1, 0), Vec3.forward, out hit, 20f));
        Assert.Equal(7f, hit.distance, 3);
        wall.SetActive(false);
        Assert.False(Physics.Raycast(new Vec3(0, 1, 0), Vec3.forward, out _, 20f));
    }

    [Fact]
    public void A_collider_follows_its_moved_root_and_its_changed_layer_frame_after_frame()
    {
        var rt = Runtime.Current;
        var zombie = SceneObject.Find("Zombie")!;
        var head = SceneObject.Find("head")!;
        // Asks for the Water layer alone, so the zone and the wall cannot answer: false means the
        // head has left the ray's path or that layer.
        bool HitsHeadAlongX() =>
            Physics.Raycast(Eye, Vec3.right, out var hit, 300f, 1 << Water, QueryTriggerInteraction.Ignore) && hit.collider.name == "head";

        // Only the root's transform is written. The head's own local position stays as it was, so
        // its collider has to follow a change made above it.
        zombie.transform.position = new Vec3(6, 0, 5);   // the head moves with its root
        rt.Step();
        Assert.False(HitsHeadAlongX());
        zombie.transform.position = new Vec3(6, 0, 0);   // and back, a frame later
        rt.Step();
        Assert.True(HitsHeadAlongX());
        head.layer = 0;   // relayered without moving
        rt.Step();
        Assert.False(HitsHeadAlongX());
        head.layer = Water;
        rt.Step();
        Assert.True(HitsHeadAlongX());
    }

    // A kinematic bone (a unit box on layer 9, 1 up from its carrier) starts at (6, 0, -5), off the ray along +x.
    [Theory]
    [InlineData("moved", 5.5f)]
    [InlineData("scaled", 4.5f)]               // three times as wide
    [InlineData("resized before its move was taken up", 7f)]
    [InlineData("reparented", 7.5f)]           // under another carrier, which then moves
    [InlineData("given its shape later", 5.5f)] // under a carrier that had no shape below it
    [InlineData("moved with a middle read between two moves", 5.5f)]
    public void A_kinematic_bone_is_found_where_its_carrier_takes_it(string change, float distance)
    {
        const int bones = 9;
        var rt = Runtime.Current;
        var carrier = new SceneObject("carrier");
        carrier.transform.position = new Vec3(6, 0, -5);
        var bone = Fixture.Box("bone", new Vec3(6, 1, -5), Vec3.one, bones, parent: carrier.transform);
        var slot = new SceneObject("slot");
        slot.transform.SetParent(carrier.transform, false);
        slot.transform.localPosition = new Vec3(0, 1, 0);
        bone.AddComponent<RigidBody>().isKinematic = true;
        // The bone is taken up at its starting place first, so what follows is a change to a known
        // shape and not its first placing.
        rt.Step();
        switch (change)
        {
            case "moved":
                carrier.transform.position = new Vec3(6, 0, 0);
                break;
            case "scaled":
                carrier.transform.position = new Vec3(6, 0, 0);
                rt.Step();
                carrier.transform.localScale = new Vec3(3, 1, 1);
                break;
            case "resized before its move was taken up":
                carrier.transform.position = new Vec3(6, 0, 0);
                // The new size arrives while the carrier's move is still waiting for a step. The
                // second move, to x = 8, then has to carry the box at its new width.
                bone.GetComponent<BoxCollider>()!.size = new Vec3(2, 1, 1);
                rt.Step();
                carrier.transform.position = new Vec3(8, 0, 0);
                break;
            case "reparented":
                var other = new SceneObject("other");
                other.transform.position = new Vec3(6, 0, 0);
                rt.Step();
                bone.transform.SetParent(other.transform, false);
                bone.transform.localPosition = new Vec3(0, 1, 0);
                rt.Step();
                other.transform.position = new Vec3(8, 0, 0);
                break;
            case "given its shape later":
                // With the bone gone, no shape is left below the carrier. The slot, until now an
                // empty transform, then gets a collider and a body, and must follow the carrier's
                // next move.
                SceneObject.Destroy(bone);
                rt.Step();
                slot.AddComponent<BoxCollider>();
                slot.layer = bones;
                slot.AddComponent<RigidBody>().isKinematic = true;
                rt.Step();
                carrier.transform.position = new Vec3(6, 0, 0);
                break;
            case "moved with a middle read between two moves":
                // SetParent keeps the world pose here, so the bone sits exactly on the slot. A
                // kept local offset would lift it to y = 2, above the ray.
                bone.transform.SetParent(slot.transform);
                rt.Step();
                slot.transform.localPosition = new Vec3(0, 1, 3);
                // Reading the position works out the slot's world place between the two moves: -5
                // + 3 = -2. The carrier's move to z = -3 must still reach the slot and the bone
                // below it, bringing both to z = 0.
                Assert.Equal(-2f, slot.transform.position.z, 3);
                carrier.transform.position = new Vec3(6, 0, -3);
                break;
        }
        rt.Step();
        // The mask holds the bones' layer only, so a bone left at its old place makes the ray miss
        // instead of finding something else.
        Assert.True(Physics.Raycast(Eye, Vec3.right, out var hit, 300f, 1 << bones, QueryTriggerInteraction.Ignore));
        Assert.Equal(distance, hit.distance, 3);
    }

    [Fact]
    public void A_shape_below_its_body_keeps_its_place_on_the_body_when_both_moved_in_one_frame()
    {
        const int bones = 9;
        var rt = Runtime.Current;
        var carrier = new SceneObject("carrier");
        carrier.transform.position = new Vec3(6, 0, -5);
        var body = carrier.AddComponent<RigidBody>();
        body.isKinematic = true;
        // Without gravity the body does not fall out of the ray's height once it stops being
        // kinematic below.
        body.useGravity = false;
        var slot = Fixture.Box("slot", new Vec3(6, 1, -5), Vec3.one, bones, parent: carrier.transform);
        rt.Step();
        // the shape's transform is listed before its body's: its place on the body is taken against the body's new pose
        slot.transform.localPosition = new Vec3(0, 1, 1);
        // The box should end at z = 2 + 1 = 3. Taken against the body's old place at z = -5, its
        // offset would come out as 8 instead of 1, and the ray along z = 3 would miss it.
        carrier.transform.position = new Vec3(6, 0, 2);
        rt.Step();
        body.isKinematic = false;
        rt.Step();
        // beside the head: nothing pushes it
        Assert.True(Physics.Raycast(new Vec3(0, 1, 3), Vec3.right, out var hit, 300f, 1 << bones, QueryTriggerInteraction.Ignore));
        Assert.Equal(5.5f, hit.distance, 3);
    }

    [Fact]
    public void Degenerate_shapes_and_bad_queries_are_refused_with_a_log_line()
    {
        var rt = Runtime.Current;
        using var log = Log.Capture();
        // A height of zero makes the box degenerate. It lies on the path of the backward ray cast
        // below, so that ray's miss shows it was kept out of the world.
        var flat = Fixture.Box("flat", new Vec3(0, 1, -3), new Vec3(2, 0, 2));
        Assert.True(log.ContainsStart("Physics: collider on 'flat' ignored"));
        var lost = Fixture.Ball("lost", new Vec3(float.NaN, 1, 0), 1f);
        Assert.True(log.ContainsStart("Physics: collider on 'lost' ignored"));
        // A body is added to the object whose collider was refused, and the frames must run
        // through with a NaN position in the scene.
        lost.AddComponent<RigidBody>();
        rt.RunFrames(3);
        Assert.False(Physics.Raycast(new Vec3(0, 1, 0), Vec3.back, out _, 10f));
        // A NaN origin, a NaN radius and an infinite centre each have to give an empty answer and
        // not throw.
        Assert.False(Physics.Raycast(new Vec3(float.NaN, 0, 0), Vec3.right, out _));
        Assert.False(Physics.SphereCast(Eye, float.NaN, Vec3.right, out _, 10f));
        Assert.Empty(Physics.OverlapSphere(new Vec3(0, float.PositiveInfinity, 0), 1f));
        Assert.True(log.ContainsStart("Physics: ray cast from"));
        Assert.True(log.ContainsStart("Physics: overlap at"));
        // given a size, the box joins the world
        flat.GetComponent<BoxCollider>()!.size = new Vec3(2, 1, 2);
        // No step is taken after the new size, so the box must join as soon as its shape becomes
        // valid.
        Assert.True(Physics.Raycast(new Vec3(0, 1, 0), Vec3.back, out var hit, 10f));
        Assert.Equal("flat", hit.collider.name);
    }

    /// <summary>
    /// The crate stands in front of its copy, so the first ray meets the crate. Once the crate is
    /// destroyed, the ray must reach the copy's face at 10 - 0.5 = 9.5, and the hit must carry the
    /// copy's own collider and body, compared by reference.
    /// </summary>
    [Fact]
    public void Instantiated_copies_have_colliders_and_bodies_of_their_own()
    {
        var rt = Runtime.Current;
        var crate = Fixture.Box("crate", new Vec3(0, 0.5f, -5), Vec3.one);
        crate.AddComponent<RigidBody>().isKinematic = true;
        var copy = SceneObject.Instantiate(crate, new Vec3(0, 0.5f, -10), Quat.identity);
        Assert.True(Physics.Raycast(new Vec3(0, 0.5f, 0), Vec3.back, out var hit, 20f));
        Assert.Same(crate.GetComponent<BoxCollider>(), hit.collider);
        SceneObject.Destroy(crate);
        rt.Step();
        Assert.True(Physics.Raycast(new Vec3(0, 0.5f, 0), Vec3.back, out hit, 20f));
        Assert.Same(copy.GetComponent<BoxCollider>(), hit.collider);
        Assert.Equal(9.5f, hit.distance, 3);
        Assert.Same(copy.GetComponent<RigidBody>(), hit.rigidBody);
    }
}
