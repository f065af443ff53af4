using System.Runtime.Intrinsics;
using Quorlin.Engine.PhysicsCore;
using Quorlin.Tests;

namespace Quorlin.Engine.Tests.Simulation;

public class DynamicsTests
{
    private const float Dt = 0.02f;

    private sealed class Sim
    {
        public readonly CollisionWorld world = new();
        public readonly Dynamics dynamics = new();
        public readonly List<TouchPair> touching = new();
        public readonly List<JointState> broken = new();

        public Sim(bool floor = true)
        {
            if (floor) world.Add(new Proxy { shape = Shape.Box(new Vec3(0, -0.5f, 0), Quat.identity, new Vec3(20, 0.5f, 20)) });
        }

        public BodyState Body(Shape local, Vec3 at, float mass = 1f)
        {
            var b = new BodyState { position = at, mass = mass };
            var p = new Proxy { bodyLocal = local, body = b };
            p.shape = local.Transformed(at, Quat.identity);
            b.proxies.Add(p);
            b.localCom = local.center;
            world.Add(p);
            dynamics.Add(b);
            return b;
        }

        /// <summary>Moves a kinematic body as its transform would: the pose, then its shapes.</summary>
        public void Place(BodyState b, Vec3 at)
        {
            dynamics.SupportMoved(b);
            b.position = at;
            foreach (var p in b.proxies)
            {
                p.shape = p.bodyLocal.Transformed(at, b.rotation);
                world.Update(p);
            }
        }

        public void Run(int steps)
        {
            for (var i = 0; i < steps; i++)
            {
                touching.Clear();
                dynamics.Step(world, Dt, touching, broken);
            }
        }
    }

    [Theory]
    [InlineData("sphere", 0.5f)]
    [InlineData("box", 0.5f)]
    [InlineData("capsule", 0.3f)]
    public void Dropped_piece_comes_to_rest_on_the_floor_and_sleeps(string kind, float restHeight)
    {
        var sim = new Sim();
        var local = kind switch
        {
            "sphere" => Shape.Sphere(Vec3.zero, 0.5f),
            "box" => Shape.Box(Vec3.zero, Quat.identity, new Vec3(0.5f, 0.5f, 0.5f)),
            _ => Shape.Capsule(new Vec3(-0.5f, 0, 0), new Vec3(0.5f, 0, 0), 0.3f),   // lying down
        };
        var b = sim.Body(local, new Vec3(0, 3, 0));
        sim.Run(300);
        Assert.Equal(restHeight, b.position.y, 1);
        Assert.True(b.sleeping, $"still moving at {b.velocity}");
    }

    /// <summary>
    /// The two worlds number their shapes each from one: a crate on the floor leaning on a contacts-only
    /// wall must move the same whether or not the wall's number matches the floor's, or the wall's
    /// contacts start each step from the floor's impulse.
    /// </summary>
    [Fact]
    public void A_contacts_only_shape_numbered_as_a_world_shape_keeps_its_own_impulses()
    {
        (Vec3 position, Vec3 velocity, Quat rotation) Lean(int numbersTaken)
        {
            var sim = new Sim();
            var contactsOnly = new CollisionWorld();
            sim.dynamics.contactsOnly = contactsOnly;
            // far off shapes only move the wall's number along
            for (var i = 0; i < numbersTaken; i++)
                contactsOnly.Add(new Proxy { shape = Shape.Box(new Vec3(100 + 3 * i, 1, 100), Quat.identity, new Vec3(0.5f, 0.5f, 0.5f)) });
            contactsOnly.Add(new Proxy { shape = Shape.Box(new Vec3(1.0f, 1, 0), Quat.identity, new Vec3(0.5f, 1, 2)) });
            var crate = sim.Body(Shape.Box(Vec3.zero, Quat.identity, new Vec3(0.25f, 0.25f, 0.25f)), new Vec3(0.2f, 0.25f, 0));
            crate.useGravity = true;
            for (var i = 0; i < 40; i++)
            {
                crate.AddForce(new Vec3(30, 0, 5), ForceMode.Force);
                sim.Run(1);
            }
            return (crate.position, crate.velocity, crate.rotation);
        }

        var matching = Lean(0);
        var apart = Lean(3);
        Assert.Equal(apart, matching);
    }

    // A row of crates pressed together on the floor makes a dozen points a step; with all but one taken
    // away the next step's points are fewer, and only those are solved and heard: the others' crates keep
    // the velocities they were taken away with.
    [Fact]
    public void A_step_with_fewer_contacts_than_the_last_solves_and_reports_only_its_own()
    {
        var sim = new Sim();
        var crates = Enumerable.Range(0, 4)
            .Select(i => sim.Body(Shape.Box(Vec3.zero, Quat.identity, new Vec3(0.5f, 0.5f, 0.5f)), new Vec3(i * 0.99f, 0.52f, 0)))
            .ToList();
        sim.Run(3);
        Assert.True(sim.touching.Count >= 4, $"only {sim.touching.Count} pairs touching");
        var kept = crates[0];
        var gone = crates.Skip(1).ToList();
        foreach (var c in gone)
        {
            sim.dynamics.Remove(c);
            foreach (var p in c.proxies) sim.world.Remove(p);
        }
        var left = gone.Select(c => (c.velocity, c.angularVelocity)).ToList();
        sim.Run(1);
        Assert.NotEmpty(sim.touching);
        Assert.All(sim.touching, t => Assert.True(t.a.body == kept || t.b.body == kept));
        Assert.Equal(left, gone.Select(c => (c.velocity, c.angularVelocity)));
    }

    [Fact]
    public void Fast_grenade_does_not_pass_through_a_thin_wall()
    {
        var sim = new Sim();
        sim.world.Add(new Proxy { shape = Shape.Box(new Vec3(0, 1, 5), Quat.identity, new Vec3(3, 1, 0.05f)) });
        var g = sim.Body(Shape.Sphere(Vec3.zero, 0.1f), new Vec3(0, 1, 0), 0.3f);
        g.useGravity = false;
        g.AddForce(new Vec3(0, 0, 40), ForceMode.VelocityChange);
        sim.Run(20);
        Assert.True(g.position.z < 5f, $"passed to {g.position}");
    }

    [Fact]
    public void Explosion_push_falls_off_with_distance_and_stops_at_the_radius()
    {
        var sim = new Sim(floor: false);
        var speeds = new List<float>();
        foreach (var x in new[] { 1f, 2f, 3f, 5f })
        {
            var b = sim.Body(Shape.Sphere(Vec3.zero, 0.25f), new Vec3(x, 0, 0));
            b.AddExplosionForce(20f, Vec3.zero, 4f, 0f, ForceMode.Impulse);
            speeds.Add(b.velocity.magnitude);
            Assert.True(b.velocity.x >= 0f);
        }
        Assert.True(speeds[0] > speeds[1] && speeds[1] > speeds[2] && speeds[2] > 0f, string.Join(", ", speeds));
        Assert.Equal(0f, speeds[3]);
        // linear falloff, measured from the nearest point of the body: 20 · (1 − 0.75/4)
        Assert.Equal(20f * (1f - 0.75f / 4f), speeds[0], 3);

        var up = sim.Body(Shape.Sphere(Vec3.zero, 0.25f), new Vec3(2, 0, 0));
        up.AddExplosionForce(20f, Vec3.zero, 4f, 1f, ForceMode.Impulse);
        Assert.True(up.velocity.y > 0.3f * up.velocity.magnitude, "an upward modifier lifts the push");
    }

    [Theory]
    [InlineData(ForceMode.Force, 2f, 0.5f * Dt)]
    [InlineData(ForceMode.Acceleration, 2f, 1f * Dt)]
    [InlineData(ForceMode.Impulse, 2f, 0.5f)]
    [InlineData(ForceMode.VelocityChange, 2f, 1f)]
    public void Force_modes_scale_by_mass_and_step(ForceMode mode, float mass, float expectedSpeed)
    {
        var sim = new Sim(floor: false);
        var b = sim.Body(Shape.Sphere(Vec3.zero, 0.25f), Vec3.zero, mass);
        b.useGravity = false;
        b.AddForce(new Vec3(1, 0, 0), mode);
        sim.Run(1);
        Assert.Equal(expectedSpeed, b.velocity.x, 4);
    }

    [Theory]
    [InlineData(5f, true)]
    [InlineData(50f, false)]
    public void Joint_breaks_when_the_load_exceeds_its_break_force(float breakForce, bool breaks)
    {
        var sim = new Sim(floor: false);
        var piece = sim.Body(Shape.Sphere(Vec3.zero, 0.2f), new Vec3(0, 5, 0));   // weight 9.81
        var joint = new JointState { a = piece, anchorA = new Vec3(0, 0.2f, 0), anchorB = new Vec3(0, 5.2f, 0), breakForce = breakForce };
        sim.dynamics.joints.Add(joint);
        sim.Run(50);
        Assert.Equal(breaks, joint.broken);
        Assert.Equal(breaks, sim.broken.Contains(joint));
        if (breaks) Assert.True(piece.position.y < 4.5f, "a broken joint lets the piece fall");
        else Assert.Equal(5f, piece.position.y, 1);
    }

    [Fact]
    public void Two_pieces_hang_from_each_other_with_free_angles()
    {
        var sim = new Sim(floor: false);
        var upper = sim.Body(Shape.Sphere(Vec3.zero, 0.2f), new Vec3(0, 5, 0));
        var lower = sim.Body(Shape.Sphere(Vec3.zero, 0.2f), new Vec3(0.5f, 5, 0));
        sim.dynamics.joints.Add(new JointState { a = upper, anchorA = Vec3.zero, anchorB = new Vec3(0, 5, 0) });
        sim.dynamics.joints.Add(new JointState { a = lower, b = upper, anchorA = new Vec3(-0.5f, 0, 0), anchorB = Vec3.zero });
        sim.Run(400);
        Assert.Equal(0f, (upper.position - new Vec3(0, 5, 0)).magnitude, 1);
        // the lower piece swings down below its pivot, half a unit away
        Assert.True(lower.position.y < 4.7f, $"lower at {lower.position}");
        Assert.Equal(0.5f, Vec3.Distance(lower.position, upper.position), 1);
        Assert.Equal(0f, Vec3.Distance(lower.position + lower.rotation * new Vec3(-0.5f, 0, 0), upper.position), 1);
    }

    [Fact]
    public void A_body_whose_state_is_not_a_number_is_stopped_with_a_log_line_and_the_step_goes_on()
    {
        var sim = new Sim();
        var bad = sim.Body(Shape.Sphere(Vec3.zero, 0.5f), new Vec3(0, 2, 0));
        var good = sim.Body(Shape.Sphere(Vec3.zero, 0.5f), new Vec3(3, 2, 0));
        bad.velocity = new Vec3(float.NaN, 0, 0);
        using var log = Log.Capture();
        sim.Run(100);
        Assert.True(log.ContainsStart("Physics: a rigid body's state was not finite"));
        Assert.True(bad.position.IsFinite);
        Assert.Equal(0.5f, bad.position.y, 1);   // stopped, then it fell like any other
        Assert.Equal(0.5f, good.position.y, 1);
    }

    [Fact]
    public void Stacked_crates_settle_and_fall_asleep_together()
    {
        var sim = new Sim();
        var crate = Shape.Box(Vec3.zero, Quat.identity, new Vec3(0.5f, 0.5f, 0.5f));
        var bottom = sim.Body(crate, new Vec3(0, 0.6f, 0));
        var top = sim.Body(crate, new Vec3(0.1f, 1.8f, 0));
        sim.Run(500);
        Assert.Equal(0.5f, bottom.position.y, 1);
        Assert.Equal(1.5f, top.position.y, 1);
        Assert.True(bottom.sleeping && top.sleeping, $"awake: {bottom.velocity}, {top.velocity}");
    }

    // Made out of order, so pairs meet named both ways round; without the last step's impulses to
    // start from, the solver's few iterations let a tower sag into itself and rock.
    [Fact]
    public void A_tower_of_crates_stands_still_and_sleeps()
    {
        var sim = new Sim();
        var crate = Shape.Box(Vec3.zero, Quat.identity, new Vec3(0.5f, 0.25f, 0.5f));
        var order = new[] { 3, 0, 5, 1, 4, 2 };
        var tower = new BodyState[order.Length];
        foreach (var i in order) tower[i] = sim.Body(crate, new Vec3(0, 0.25f + 0.5f * i, 0));
        var lowest = new float[tower.Length];
        Array.Fill(lowest, float.MaxValue);
        for (var s = 0; s < 300; s++)
        {
            sim.Run(1);
            for (var i = 0; i < tower.Length; i++) lowest[i] = MathF.Min(lowest[i], tower[i].position.y);
        }
        for (var i = 0; i < tower.Length; i++)
        {
            Assert.InRange(lowest[i], 0.25f + 0.5f * i - 0.02f, 0.25f + 0.5f * i + 0.01f);
            Assert.InRange(tower[i].position.x, -0.02f, 0.02f);
            Assert.True(tower[i].sleeping, $"crate {i} awake at {tower[i].velocity}");
        }
    }

    // The solver takes awake bodies in the order they were listed, however they came to be loose:
    // held ones let go in another order, or held and let go again, settle to the same bits.
    [Fact]
    public void Crates_let_go_in_any_order_step_as_listed()
    {
        var crate = Shape.Box(Vec3.zero, Quat.identity, new Vec3(0.5f, 0.25f, 0.5f));
        BodyState[] Tower(Sim sim) =>
            Enumerable.Range(0, 6).Select(i => sim.Body(crate, new Vec3(0.03f * i, 0.27f + 0.52f * i, -0.02f * i))).ToArray();
        var free = new Sim();
        var freed = Tower(free);
        var held = new Sim();
        var tower = Tower(held);
        foreach (var b in tower) b.kinematic = true;
        foreach (var i in new[] { 4, 1, 5, 0, 3, 2 }) tower[i].kinematic = false;
        tower[3].kinematic = true;
        tower[3].kinematic = false;
        free.Run(150);
        held.Run(150);
        for (var i = 0; i < tower.Length; i++)
            Assert.Equal((freed[i].position, freed[i].rotation, freed[i].velocity, freed[i].sleeping), (tower[i].position, tower[i].rotation, tower[i].velocity, tower[i].sleeping));
    }

    // A body leaving drops the joints on either side of it and keeps the rest in their order; a crowd's bodies
    // leave every few frames, so the leaving builds nothing
    [Fact]
    public void A_body_leaving_drops_its_joints_only_and_allocates_nothing()
    {
        var sim = new Sim();
        var box = Shape.Box(Vec3.zero, Quat.identity, new Vec3(0.2f, 0.2f, 0.2f));
        var links = Enumerable.Range(0, 5).Select(i => sim.Body(box, new Vec3(0, 1 + i, 0))).ToArray();
        JointState Joint(BodyState a, BodyState? b) => new() { a = a, b = b, anchorA = Vec3.zero, anchorB = Vec3.zero };
        var joints = new[]
        {
            Joint(links[0], null), Joint(links[1], links[0]), Joint(links[2], links[1]), Joint(links[3], links[4]),
            Joint(links[1], null), Joint(links[4], links[3]), Joint(links[3], links[2]),
        };
        foreach (var j in joints) sim.dynamics.AddJoint(j);
        sim.dynamics.Remove(links[4]);

        var before = ThreadAllocations.Start();
        sim.dynamics.Remove(links[1]);
        Assert.Equal(0, before.Bytes);
        Assert.Equal([joints[0], joints[6]], sim.dynamics.joints);
    }

    // A body held still (kinematic) or taken out of the dynamics keeps the sleep it was given meanwhile:
    // let go or listed again awake it falls, asleep it hangs where it was left until something wakes it
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_body_let_go_steps_by_the_sleep_it_was_given_while_held(bool asleep, bool unlisted)
    {
        var sim = new Sim();
        var crate = sim.Body(Shape.Box(Vec3.zero, Quat.identity, new Vec3(0.5f, 0.25f, 0.5f)), new Vec3(0, 0.26f, 0));
        sim.Run(200);
        Assert.True(crate.sleeping);
        if (unlisted) sim.dynamics.Remove(crate);
        else crate.kinematic = true;
        sim.Place(crate, new Vec3(0, 2f, 0));
        crate.WakeUp();
        if (asleep) crate.FallAsleep();
        if (unlisted) sim.dynamics.Add(crate);
        else crate.kinematic = false;
        sim.Run(10);
        Assert.Equal(asleep, crate.sleeping);
        if (asleep) Assert.Equal(2f, crate.position.y);
        else Assert.True(crate.position.y < 1.9f, $"at {crate.position.y}");
    }

    // A crate asleep on the floor and a second one over it: set down on it, it comes to rest there
    // without waking the first; dropped from a metre, it wakes it.
    [Theory]
    [InlineData(0f, false)]
    [InlineData(1f, true)]
    public void A_sleeping_crate_wakes_when_struck_not_when_another_comes_to_rest_on_it(float drop, bool wakes)
    {
        var sim = new Sim();
        var crate = Shape.Box(Vec3.zero, Quat.identity, new Vec3(0.5f, 0.5f, 0.5f));
        var bottom = sim.Body(crate, new Vec3(0, 0.5f, 0));
        sim.Run(100);
        Assert.True(bottom.sleeping);
        var top = sim.Body(crate, new Vec3(0, 1.5f + drop, 0));
        var woke = false;
        for (var i = 0; i < 200; i++)
        {
            sim.Run(1);
            woke |= !bottom.sleeping;
        }
        Assert.Equal(wakes, woke);
        Assert.Equal(1.5f, top.position.y, 1);
        Assert.True(top.sleeping && bottom.sleeping, $"awake: {bottom.velocity}, {top.velocity}");
    }

    // Each joint starts a step from the pull it ended the last one with: without it the few iterations
    // leave a chain under a heavy end stretched at every link, and with all of it the chain bounces.
    [Fact]
    public void A_chain_under_a_heavy_end_keeps_its_links_together()
    {
        var sim = new Sim(floor: false);
        var anchor = sim.Body(Shape.Sphere(Vec3.zero, 0.1f), new Vec3(0, 5, 0));
        anchor.kinematic = true;
        var links = new List<BodyState> { anchor };
        for (var i = 1; i <= 6; i++)
        {
            var link = sim.Body(Shape.Sphere(Vec3.zero, 0.1f), new Vec3(0, 5 - 0.3f * i, 0), i == 6 ? 20f : 1f);
            sim.dynamics.joints.Add(new JointState { a = link, b = links[^1], anchorA = new Vec3(0, 0.15f, 0), anchorB = new Vec3(0, -0.15f, 0) });
            links.Add(link);
        }
        var gap = 0f;
        for (var s = 0; s < 200; s++)
        {
            sim.Run(1);
            foreach (var j in sim.dynamics.joints)
                gap = MathF.Max(gap, Vec3.Distance(j.a.position + j.a.rotation * j.anchorA, j.b!.position + j.b.rotation * j.anchorB));
        }
        Assert.True(gap < 0.05f, $"a link pulled {gap} apart");
    }

    [Fact]
    public void A_hanging_piece_comes_to_rest_and_sleeps()
    {
        var sim = new Sim(floor: false);
        var anchor = sim.Body(Shape.Sphere(Vec3.zero, 0.1f), new Vec3(0, 3, 0));
        anchor.kinematic = true;
        var piece = sim.Body(Shape.Sphere(Vec3.zero, 0.1f), new Vec3(0.3f, 3, 0));
        piece.angularDrag = 0.5f;
        piece.drag = 0.1f;
        sim.dynamics.joints.Add(new JointState { a = piece, b = anchor, anchorA = new Vec3(-0.3f, 0, 0), anchorB = Vec3.zero });
        sim.Run(3000);
        Assert.True(piece.sleeping, $"still swinging at {piece.velocity}");
        Assert.Equal(2.7f, piece.position.y, 1);
    }

    // A crate asleep on a kinematic support that sinks into the floor or slides out from under it
    // follows as it would awake, and a piece asleep hanging from a kinematic anchor follows the anchor
    // as it walks off: a sleeping body left where its support was would hang in the air.
    [Theory]
    [InlineData("sinks")]
    [InlineData("slides away")]
    [InlineData("walks off with a hanging piece")]
    public void A_sleeping_body_follows_a_kinematic_support_or_anchor_that_moves(string kind)
    {
        var sim = new Sim();
        var hanging = kind == "walks off with a hanging piece";
        var support = hanging
            ? sim.Body(Shape.Sphere(Vec3.zero, 0.1f), new Vec3(0, 3, 0))
            : sim.Body(Shape.Box(Vec3.zero, Quat.identity, new Vec3(0.5f, 0.25f, 0.5f)), new Vec3(0, 0.25f, 0));
        support.kinematic = true;
        var piece = hanging
            ? sim.Body(Shape.Sphere(Vec3.zero, 0.1f), new Vec3(0, 2.7f, 0))
            : sim.Body(Shape.Box(Vec3.zero, Quat.identity, new Vec3(0.2f, 0.2f, 0.2f)), new Vec3(0, 0.7f, 0));
        if (hanging)
        {
            piece.angularDrag = 0.5f;
            piece.drag = 0.1f;
            sim.dynamics.joints.Add(new JointState { a = piece, b = support, anchorA = new Vec3(0, 0.3f, 0), anchorB = Vec3.zero });
        }
        sim.Run(200);
        Assert.True(piece.sleeping, $"{kind}: awake at {piece.velocity}");

        var step = kind switch { "sinks" => new Vec3(0, -0.005f, 0), "slides away" => new Vec3(0.02f, 0, 0), _ => new Vec3(0.02f, 0, 0) };
        var gap = 0f;
        for (var i = 0; i < 100; i++)
        {
            sim.Place(support, support.position + step);
            sim.Run(1);
            if (hanging) gap = MathF.Max(gap, Vec3.Distance(piece.position + piece.rotation * new Vec3(0, 0.3f, 0), support.position));
        }
        sim.Run(600);
        if (hanging)
        {
            Assert.True(gap < 0.1f, $"the joint pulled {gap} apart");
            Assert.Equal(support.position.x, piece.position.x, 1);
            Assert.Equal(2.7f, piece.position.y, 1);
        }
        else Assert.Equal(0.2f, piece.position.y, 1);   // on the floor
        Assert.True(piece.sleeping, $"{kind}: awake at {piece.velocity} after it followed");
    }

    // A piece set swinging under its anchor is not put to sleep partway up a swing: it sleeps
    // hanging straight down, however small or wide the swing it starts with.
    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.06f)]
    [InlineData(0.2f)]
    public void A_swinging_piece_sleeps_hanging_straight_down(float offset)
    {
        var sim = new Sim(floor: false);
        var anchor = sim.Body(Shape.Sphere(Vec3.zero, 0.05f), new Vec3(0, 3, 0));
        anchor.kinematic = true;
        var length = 0.3f;
        var at = new Vec3(offset, -MathF.Sqrt(length * length - offset * offset), 0);
        var piece = sim.Body(Shape.Sphere(Vec3.zero, 0.05f), anchor.position + at);
        piece.angularDrag = 0.5f;
        piece.drag = 0.1f;
        sim.dynamics.joints.Add(new JointState { a = piece, b = anchor, anchorA = -at, anchorB = Vec3.zero });
        var steps = 0;
        while (!piece.sleeping && steps < 3000)
        {
            sim.Run(1);
            steps++;
        }
        Assert.True(piece.sleeping, $"still swinging at {piece.velocity}");
        Assert.InRange(piece.position.x, -0.01f, 0.01f);
    }

    // Five boxes jointed end to end, as a ragdoll's limbs are, lying on the floor or hanging from a
    // kinematic anchor.
    private static BodyState[] Chain(Sim sim, Vec3 start, Vec3 along, BodyState? anchor)
    {
        var box = Shape.Box(Vec3.zero, Quat.identity, along.x != 0f ? new Vec3(0.2f, 0.1f, 0.1f) : new Vec3(0.1f, 0.2f, 0.1f));
        var links = new BodyState[5];
        for (var i = 0; i < links.Length; i++)
        {
            links[i] = sim.Body(box, start + along * (0.4f * i));
            var before = i > 0 ? links[i - 1] : anchor;
            if (before != null)
                sim.dynamics.joints.Add(new JointState { a = links[i], b = before, anchorA = along * -0.2f, anchorB = i > 0 ? along * 0.2f : Vec3.zero });
        }
        return links;
    }

    // settle: lying links come to rest and sleep together within two seconds. push: a shot on one end
    // wakes every link in the step it lands. drop: a ball falling on the middle link wakes them all.
    // rest: a box set down on the sleeping chain leaves it asleep. held: a chain asleep under its
    // anchor wakes when the anchor is carried away, follows it, and does not sleep while it moves.
    [Theory]
    [InlineData("settle")]
    [InlineData("push")]
    [InlineData("drop")]
    [InlineData("rest")]
    [InlineData("held")]
    public void A_jointed_chain_sleeps_once_settled_and_wakes_as_one(string kind)
    {
        var held = kind == "held";
        var sim = new Sim(floor: !held);
        BodyState? anchor = null;
        if (held)
        {
            anchor = new BodyState { position = new Vec3(0, 3, 0), kinematic = true };
            sim.dynamics.Add(anchor);
        }
        // hanging straight down from the anchor, or lying along the floor
        var links = held ? Chain(sim, new Vec3(0, 2.8f, 0), Vec3.down, anchor) : Chain(sim, new Vec3(-0.8f, 0.2f, 0), Vec3.right, anchor);
        var steps = 0;
        while (links.Any(l => !l.sleeping) && steps < 100)
        {
            sim.Run(1);
            steps++;
        }
        Assert.True(links.All(l => l.sleeping), $"{kind}: awake after {steps} steps: {string.Join(", ", links.Select(l => l.velocity))}");
        var rested = links.Select(l => l.position).ToArray();

        switch (kind)
        {
            case "push":
                links[0].AddForce(new Vec3(0, 0, 2f), ForceMode.Impulse);
                sim.Run(1);
                Assert.True(links.All(l => !l.sleeping), "a push on one link wakes the whole chain");
                break;
            case "drop":
            {
                var ball = sim.Body(Shape.Sphere(Vec3.zero, 0.1f), links[2].position + new Vec3(0, 1.2f, 0));
                var woke = new bool[links.Length];
                for (var i = 0; i < 60; i++)
                {
                    sim.Run(1);
                    for (var l = 0; l < links.Length; l++) woke[l] |= !links[l].sleeping;
                }
                Assert.True(woke.All(w => w), $"woke: {string.Join(", ", woke)}");
                Assert.True(ball.position.y > 0.2f, "the ball lands on the chain");
                break;
            }
            case "rest":
            {
                var crate = sim.Body(Shape.Box(Vec3.zero, Quat.identity, new Vec3(0.1f, 0.1f, 0.1f)), links[2].position + new Vec3(0, 0.2f, 0));
                for (var i = 0; i < 100; i++)
                {
                    sim.Run(1);
                    Assert.True(links.All(l => l.sleeping), $"resting on it woke the chain at step {i}");
                }
                Assert.True(crate.sleeping);
                break;
            }
            case "held":
                for (var i = 0; i < 200; i++)
                {
                    anchor!.position += new Vec3(0.001f, 0, 0);
                    sim.Run(1);
                    Assert.True(links.All(l => !l.sleeping), $"a link slept at step {i} while its anchor moved");
                }
                Assert.Equal(anchor!.position.x, links[0].position.x, 1);
                break;
        }
        // what lay still is where it came to rest, up to what woke it
        if (kind is "settle" or "rest")
            for (var i = 0; i < links.Length; i++) Assert.Equal(rested[i], links[i].position);
    }

    // Bodies of every mass and shape of inertia turned at random, each point against a second body or
    // none, along a face's normal and the tangents made from it (one normal straight up): the three
    // masses a contact is made with are, to the bit, the effective mass along each direction alone.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_contacts_three_masses_are_each_directions_effective_mass(bool second)
    {
        var rng = new RandomSource(47);
        BodyState Body() => new()
        {
            position = rng.InsideUnitSphere() * 5f, rotation = Quat.Euler(rng.Range(0f, 360f), rng.Range(0f, 360f), rng.Range(0f, 360f)),
            localCom = rng.InsideUnitSphere() * 0.2f, mass = MathF.Pow(10f, rng.Range(-1f, 2f)),
            inertia = new Vec3(MathF.Pow(10f, rng.Range(-3f, 1f)), MathF.Pow(10f, rng.Range(-3f, 1f)), MathF.Pow(10f, rng.Range(-3f, 1f))),
        };
        for (var i = 0; i < 5000; i++)
        {
            var a = Body();
            var b = second ? Body() : null;
            a.RefreshInertia();
            b?.RefreshInertia();
            var p = a.WorldCom + rng.InsideUnitSphere();
            var n = i % 10 == 0 ? Vec3.up : rng.OnUnitSphere();
            var t1 = Vec3.Cross(n, MathF.Abs(n.y) < 0.9f ? Vec3.up : Vec3.right).normalized;
            var t2 = Vec3.Cross(n, t1);
            var masses = Dynamics.ContactMasses(a, p - a.WorldCom, a.InvMass, b, b != null ? p - b.WorldCom : default, b?.InvMass ?? 0f, n, t1, t2);
            Vec3[] directions = [n, t1, t2];
            for (var k = 0; k < 3; k++)
            {
                var plain = Dynamics.EffectiveMass(a, b, p, directions[k]);
                Assert.True(BitConverter.SingleToInt32Bits(plain) == BitConverter.SingleToInt32Bits(masses.GetElement(k)),
                    $"point {i}, direction {k}: {masses.GetElement(k)} against {plain}");
            }
        }
    }

    // The solver's sweeps work on lanes: each lane's product, cross, turn, negation and clamp must give the very bits
    // of the scalar forms, or a pile's history changes. Values of every size and both zeros, where a sum's order
    // or a negation taken as a difference from zero would show.
    [Fact]
    public void The_sweeps_lane_sums_are_the_scalar_ones_to_the_bit()
    {
        var rng = new RandomSource(91);
        float F() => (rng.Range(0f, 1f) < 0.1f) ? (rng.Range(0f, 1f) < 0.5f ? 0f : -0f) : rng.Range(-1f, 1f) * MathF.Pow(10f, rng.Range(-30f, 30f));
        Vec3 V() => new(F(), F(), F());
        static int Bits(float f) => BitConverter.SingleToInt32Bits(f);
        static void Same(Vec3 plain, Vec3 lanes, string what, int i)
        {
            for (var k = 0; k < 3; k++)
                Assert.True(Bits(plain[k]) == Bits(lanes[k]), $"{what}, case {i}, component {k}: {lanes[k]} against {plain[k]}");
        }
        for (var i = 0; i < 20000; i++)
        {
            Vec3 a = V(), b = V(), c = V(), d = V();
            var m = new Mat3 { m00 = a.x, m01 = a.y, m02 = a.z, m10 = b.x, m11 = b.y, m12 = b.z, m20 = c.x, m21 = c.y, m22 = c.z };
            Same(Vec3.Cross(a, b), Dynamics.ToVec3(Dynamics.Cross(Intersect.Lanes(a), Intersect.Lanes(b))), "cross", i);
            Same(m * d, Dynamics.ToVec3(Dynamics.Turn(Intersect.Lanes(new Vec3(m.m00, m.m10, m.m20)), Intersect.Lanes(new Vec3(m.m01, m.m11, m.m21)),
                Intersect.Lanes(new Vec3(m.m02, m.m12, m.m22)), Intersect.Lanes(d))), "turn", i);
            Same(new Vec3(-a.x, -a.y, -a.z), Dynamics.ToVec3(Dynamics.Negate(Intersect.Lanes(a))), "negation", i);
            Assert.True(Bits(Vec3.Dot(a, b)) == Bits(Dynamics.Dot(Intersect.Lanes(a), Intersect.Lanes(b))), $"dot, case {i}");
            // a friction clamp: limits of either zero, and values past them, inside them, NaN and both zeros
            var limit = i % 7 == 0 ? (i % 2 == 0 ? 0f : -0f) : MathF.Abs(c.x);
            var v = i % 11 == 0 ? float.NaN : a.x;
            var clamped = Dynamics.Clamp(Vector128.Create(v), Vector128.Create(-limit), Vector128.Create(limit)).ToScalar();
            Assert.True(Bits(Maths.Clamp(v, -limit, limit)) == Bits(clamped), $"clamp, case {i}: {clamped} of {v} within {limit}");
        }
    }
}
