/*
 * Checks how far a character controller's step offset and slope limit reach, by moving it through
 * small scenes of boxes, ramps and balls and comparing its position, grounded state and collision
 * flags. Each test builds its scene, places a controller above the ground, lets it come down and
 * then drives it through Move. Where a test needs gravity it works it out itself, carrying a
 * vertical speed from move to move and resetting it on the ground. The runtime is created but not
 * stepped, so a frame rate here only sets the length of each move.
 */
namespace Quorlin.Engine.Tests.Simulation;

/// <summary>
/// A controller (radius 0.3 and height 1.8, or the default 0.5 and 2; step offset 0.3, slope limit 45°) walked along +z on a floor
/// into an obstacle whose near side is at z = 1.5, at a steady speed, with gravity while airborne.
/// </summary>
public class CharacterControllerLimitsTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so every case has a fresh runtime
    /// before its scene is built.
    /// </summary>
    public CharacterControllerLimitsTests() => Runtime.CreateStepped(0.02f);

    public enum Outcome { Stepped, Blocked, Climbed, SteppedOver }

    private const float Front = 1.5f;

    /// <summary>
    /// The centre lies at half the height, which puts the transform at the capsule's base: its y
    /// reads as the height of the feet, near 0 on the floor and near 0.2 on a 0.2 ledge.
    /// </summary>
    private static CharacterController Player(Vec3 at, float radius = 0.3f)
    {
        var o = new SceneObject("player");
        o.transform.position = at;
        var cc = o.AddComponent<CharacterController>();
        cc.height = radius < 0.5f ? 1.8f : 2f;
        cc.center = new Vec3(0, cc.height * 0.5f, 0);
        cc.radius = radius;
        cc.stepOffset = 0.3f;
        cc.slopeLimit = 45f;
        return cc;
    }

    /// <summary>A slab whose top face rises at angle degrees along +z from the floor at z = from, up to 4 high.</summary>
    private static void Ramp(float degrees, float from)
    {
        var a = degrees * Maths.Deg2Rad;
        // Rising 4 takes a slope 4 / sin long: 8 at 30°, about 4.06 at 80°. An angle of 0 would
        // divide by zero.
        var length = 4f / MathF.Sin(a);
        var rot = Quat.Euler(-degrees, 0, 0);
        // To rise along +z the top face has to lean back towards -z; if the first turn leans it
        // forwards, the opposite turn is taken.
        if ((rot * Vec3.up).z > 0f) rot = Quat.Euler(degrees, 0, 0);
        var normal = rot * Vec3.up;
        var along = new Vec3(0, MathF.Sin(a), MathF.Cos(a));
        // Half the length up the slope and half the thickness of 1 down along the normal bring the
        // top face's lower edge to y = 0 at z = from, so there is no lip to step over.
        var o = Fixture.Box("ramp", new Vec3(0, 0, from) + along * (length * 0.5f) - normal * 0.5f, new Vec3(4, 1, length));
        o.transform.rotation = rot;
    }

    /// <summary>
    /// The number after the word is a height, but an angle for a ramp and a diameter for a ball. It
    /// is parsed in the invariant culture so that 0.31 reads the same where the decimal sign is a
    /// comma. An unknown word leaves the bare floor.
    /// </summary>
    private static void Build(string obstacle)
    {
        Fixture.Floor();
        var parts = obstacle.Split(' ');
        var size = float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
        switch (parts[0])
        {
            case "ledge": Fixture.Box("ledge", new Vec3(0, size * 0.5f, Front + 1.5f), new Vec3(4, size, 3)); break;
            case "covered":
                // a ledge with too little room above it for the capsule
                Fixture.Box("ledge", new Vec3(0, size * 0.5f, Front + 1.5f), new Vec3(4, size, 3));
                // The roof's underside is 1.65 above the ledge, less than the 1.8 of the shorter
                // capsule, so a step of 0.2 that the offset allows must still be refused.
                Fixture.Box("roof", new Vec3(0, size + 1.65f + 0.5f, Front + 1.5f), new Vec3(4, 1, 3));
                break;
            case "box": Fixture.Box("box", new Vec3(0, size * 0.5f, Front + 0.5f), new Vec3(4, size, 1)); break;
            case "ramp": Ramp(size, Front); break;
            case "ball": Fixture.Ball("ball", new Vec3(0, size * 0.5f, Front + size * 0.5f), size * 0.5f); break;
        }
    }

    /// <summary>
    /// These make moves of about 0.025, 0.133, 0.033 and 0.8 long; the last is longer than either
    /// radius, so one move can reach deep into an obstacle.
    /// </summary>
    private static readonly (float speed, float fps)[] Paces = [(1.5f, 60f), (4f, 30f), (4f, 120f), (8f, 10f)];
    private static readonly float[] Radii = [0.3f, 0.5f];

    /// <summary>
    /// Sizes stand close on both sides of each limit: 0.3 and 0.31 around the step offset, 44° and
    /// 46° around the slope limit. The top is read only for the two stepping outcomes.
    /// </summary>
    private static readonly (string obstacle, Outcome outcome, float top)[] Obstacles =
    [
        ("ledge 0.2", Outcome.Stepped, 0.2f),
        ("ledge 0.3", Outcome.Stepped, 0.3f),
        ("ledge 0.31", Outcome.Blocked, 0f),
        ("ledge 0.6", Outcome.Blocked, 0f),
        ("covered 0.2", Outcome.Blocked, 0f),
        ("ramp 30", Outcome.Climbed, 0f),
        ("ramp 44", Outcome.Climbed, 0f),
        ("ramp 46", Outcome.Blocked, 0f),
        ("ramp 60", Outcome.Blocked, 0f),
        ("ramp 80", Outcome.Blocked, 0f),
        ("ball 1", Outcome.Blocked, 0f),
        ("box 0.25", Outcome.SteppedOver, 0.25f),
    ];

    /// <summary>
    /// Crosses 12 obstacles with 4 paces and 2 radii into 96 cases, as an outcome must not depend
    /// on frame rate or radius.
    /// </summary>
    public static TheoryData<string, Outcome, float, float, float, float> Walks()
    {
        var data = new TheoryData<string, Outcome, float, float, float, float>();
        foreach (var (obstacle, outcome, top) in Obstacles)
            foreach (var (speed, fps) in Paces)
                foreach (var radius in Radii) data.Add(obstacle, outcome, top, speed, fps, radius);
        return data;
    }

    /// <summary>Walks the intended distance along +z; returns the highest point of the controller's base on the way.</summary>
    private static float Walk(CharacterController cc, float speed, float fps, float distance, out bool groundedThroughout)
    {
        var dt = 1f / fps;
        var vy = 0f;
        var highest = cc.transform.position.y;
        groundedThroughout = true;
        for (var i = 0; i < distance / (speed * dt); i++)
        {
            cc.Move(Vec3.forward * (speed * dt) + Vec3.up * (vy * dt));
            // On the ground a steady -1 keeps pressing the controller down, so the next move can
            // find the floor again; in the air the speed builds up, from -1 to about -1.98 after
            // one move at 10 fps.
            vy = cc.isGrounded ? -1f : vy - 9.81f * dt;
            groundedThroughout &= cc.isGrounded;
            highest = MathF.Max(highest, cc.transform.position.y);
        }
        return highest;
    }

    /// <summary>
    /// Ten moves reach 0.5 down in all, so the ground must lie within that distance below the given
    /// point.
    /// </summary>
    private static CharacterController Settled(Vec3 at, float radius = 0.3f)
    {
        var cc = Player(at, radius);
        for (var i = 0; i < 10; i++) cc.Move(Vec3.down * 0.05f);
        Assert.True(cc.isGrounded);
        return cc;
    }

    [Theory]
    [MemberData(nameof(Walks))]
    public void Walking_into_an_obstacle_steps_onto_it_climbs_it_or_is_walled(string obstacle, Outcome outcome, float top, float speed, float fps, float radius)
    {
        Build(obstacle);
        var cc = Settled(new Vec3(0, 0.05f, 0), radius);
        var highest = Walk(cc, speed, fps, 4f, out var grounded);
        var p = cc.transform.position;
        var flags = cc.collisionFlags;
        var at = $"{obstacle} at {speed} m/s, {fps} fps, radius {radius}: ended at {p} with {flags}, highest {highest}";
        Assert.True(grounded, $"left the ground: {at}");
        switch (outcome)
        {
            case Outcome.Stepped:
                // A 4 m walk ends near z = 4, still on the ledge, which runs from 1.5 to 4.5.
                Assert.True(MathF.Abs(p.y - top) < 0.03f && p.z > Front + 1f, at);
                Assert.Equal(CollisionFlags.Below, flags);
                break;
            case Outcome.SteppedOver:
                // The box ends at z = 2.5, so the base must be back on the floor, while the
                // highest point proves it went over the top.
                Assert.True(p.y < 0.03f && p.z > Front + 2f && highest > top - 0.03f && highest < top + 0.03f, at);
                Assert.Equal(CollisionFlags.Below, flags);
                break;
            case Outcome.Climbed:
                Assert.True(p.y > 0.8f, at);
                Assert.Equal(CollisionFlags.Below, flags);
                break;
            case Outcome.Blocked:
                // Testing the highest point, not the last, also catches a controller that hops up
                // and drops back.
                Assert.True(highest < 0.05f, at);
                Assert.True(p.z < Front, at);
                Assert.Equal(CollisionFlags.Sides | CollisionFlags.Below, flags);
                break;
        }
    }

    [Theory]
    [InlineData(0.2f, 4f, 30f)]
    [InlineData(0.2f, 1.5f, 120f)]
    [InlineData(0.2f, 8f, 10f)]
    [InlineData(1f, 4f, 30f)]
    [InlineData(1f, 1.5f, 120f)]
    public void Walking_off_an_edge_follows_a_stair_down_and_falls_off_a_drop(float drop, float speed, float fps)
    {
        Fixture.Floor();
        Fixture.Box("landing", new Vec3(0, drop * 0.5f, -2f), new Vec3(4, drop, 4));   // its edge at z = 0
        var cc = Settled(new Vec3(0, drop + 0.05f, -0.5f));
        var sawFalling = false;
        var dt = 1f / fps;
        var vy = -1f;
        // The walk covers about 2 m and then goes on until it lands; the check on i stops a fall
        // that would not end.
        for (var i = 0; i < 2f / (speed * dt) || !cc.isGrounded; i++)
        {
            Assert.True(i < 1000, "never landed");
            var flags = cc.Move(Vec3.forward * (speed * dt) + Vec3.up * (vy * dt));
            vy = cc.isGrounded ? -1f : vy - 9.81f * dt;
            if (!cc.isGrounded)
            {
                Assert.Equal(CollisionFlags.None, flags);
                sawFalling = true;
            }
        }
        // Only a drop deeper than the step offset of 0.3 may leave the ground: 0.2 is followed
        // down, 1 is fallen from.
        Assert.Equal(drop > cc.stepOffset, sawFalling);
        Assert.InRange(cc.transform.position.y, 0f, 0.03f);
        Assert.True(cc.transform.position.z > 1f);
    }

    [Theory]
    [InlineData(30f, false)]
    [InlineData(44f, false)]
    [InlineData(60f, true)]
    [InlineData(80f, true)]
    public void Standing_on_a_slope_holds_within_the_limit_and_slides_down_a_steeper_one(float degrees, bool slides)
    {
        Fixture.Floor();
        Ramp(degrees, 0f);
        // dropped onto the slope about a metre up
        var z = 1f / MathF.Tan(degrees * Maths.Deg2Rad);
        // The slope is 1 high at this z, so the base starts half a metre above it.
        var cc = Player(new Vec3(0, 1.5f, z));
        for (var i = 0; i < 40; i++) cc.Move(Vec3.down * 0.1f);
        var rested = cc.transform.position;
        var vy = -1f;
        // This is 4 seconds of gravity, with no sideways push, so a slide can only come from the
        // slope.
        for (var i = 0; i < 200; i++)
        {
            cc.Move(Vec3.up * (vy * 0.02f));
            vy = cc.isGrounded ? -1f : vy - 9.81f * 0.02f;
        }
        var p = cc.transform.position;
        Assert.True(cc.isGrounded);
        // The ramp's foot is at z = 0, so a slide must end down there; a hold must stay where the
        // first moves left it.
        if (slides) Assert.True(p.y < 0.1f && p.z < 0.1f, $"stayed up at {p}");
        else Assert.True(Vec3.Distance(p, rested) < 0.05f && p.y > 0.5f, $"moved from {rested} to {p}");
    }

    [Fact]
    public void Flags_tell_what_each_move_touched()
    {
        Fixture.Floor();
        Fixture.Box("wall", new Vec3(0, 1.5f, 3f), new Vec3(4, 3, 1));
        Fixture.Box("ceiling", new Vec3(-5, 2.5f, 0), new Vec3(2, 0.2f, 2));        // 2.4 above the floor
        Fixture.Box("beam", new Vec3(5, 2.05f, 0), new Vec3(0.3f, 0.3f, 4));        // 0.1 over a head that walks under it
        var cc = Player(new Vec3(0, 1f, 0));
        // The moves build on each other: from 1 down to 0.5 touches nothing, and the next reaches
        // the floor.
        Assert.Equal(CollisionFlags.None, cc.Move(Vec3.down * 0.5f));              // in the air
        Assert.False(cc.isGrounded);
        Assert.Equal(CollisionFlags.Below, cc.Move(Vec3.down * 1f));               // lands
        Assert.True(cc.isGrounded);
        Assert.Equal(CollisionFlags.Below, cc.Move(new Vec3(0, 0, 0.5f)));         // walks on the floor
        Assert.Equal(CollisionFlags.Sides | CollisionFlags.Below, cc.Move(new Vec3(0, -0.05f, 2f)));   // into the wall
        Assert.InRange(cc.transform.position.z, 2.5f - 0.3f - 0.03f, 2.5f - 0.3f);

        var under = Settled(new Vec3(-5, 0.05f, 0));
        Assert.Equal(CollisionFlags.Above, under.Move(Vec3.up * 1f));             // jumps into the ceiling
        Assert.False(under.isGrounded);
        Assert.InRange(under.transform.position.y, 2.4f - 1.8f - 0.03f, 2.4f - 1.8f);

        var walker = Settled(new Vec3(3, 0.05f, 0));
        for (var i = 0; i < 20; i++) Assert.Equal(CollisionFlags.Below, walker.Move(new Vec3(0.2f, -0.05f, 0)));
        Assert.True(walker.transform.position.x > 6.5f, $"held under the beam at {walker.transform.position}");
    }
}
