/*
 * Moves a capsule through a small room with CapsuleMotor.Move and checks where its centre comes to
 * rest. Each call takes a centre and a displacement and returns the new centre, which the longer
 * tests feed back in as the next start. Most moves carry a small downward part that keeps the
 * capsule on the floor.
 */
using Quorlin.Engine.PhysicsCore;

namespace Quorlin.Engine.Tests.Simulation;

public class CapsuleMotorTests
{
    /// <summary>
    /// With height 2 the centre stands at about y = 1, or 1.02 with the skin, where the walking
    /// tests start.
    /// </summary>
    private static readonly CapsuleMotor.Settings Body = new() { radius = 0.4f, height = 2f, stepOffset = 0.3f, skin = 0.02f, slopeLimitDegrees = 45f, mask = -1 };

    private static CollisionWorld Room()
    {
        var w = new CollisionWorld();
        w.Add(new Proxy { shape = Shape.Box(new Vec3(0, -0.5f, 0), Quat.identity, new Vec3(20, 0.5f, 20)) });
        w.Add(new Proxy { shape = Shape.Box(new Vec3(0, 2, 5), Quat.Euler(0, 30, 0), new Vec3(10, 2, 0.25f)) });   // a wall at a slant
        return w;
    }

    [Fact]
    public void Falling_onto_the_floor_stands_on_it_and_reports_below()
    {
        var w = Room();
        var c = CapsuleMotor.Move(w, null, new Vec3(0, 3, 0), new Vec3(0, -5, 0), Body, false, out var flags);
        Assert.Equal(1f, c.y, 1);
        Assert.True(flags.HasFlag(CollisionFlags.Below));
    }

    [Fact]
    public void Walking_into_a_slanted_wall_slides_along_it()
    {
        var w = Room();
        var c = new Vec3(0, 1.02f, 2);
        for (var i = 0; i < 40; i++)
        {
            c = CapsuleMotor.Move(w, null, c, new Vec3(0, -0.1f, 0.2f), Body, false, out var flags);
            Assert.True(flags.HasFlag(CollisionFlags.Below));
        }
        // the wall plane through (0, 0, 5) with normal (−sin30, 0, −cos30); the capsule stays a radius in front
        var n = Quat.Euler(0, 30, 0) * Vec3.back;
        // Distance from the wall's middle plane less half its thickness, so a capsule touching the
        // face gives about its radius, 0.4.
        var gap = Vec3.Dot(c - new Vec3(0, c.y, 5), n) - 0.25f;
        Assert.InRange(gap, 0.38f, 0.5f);
        // Contact comes after some 11 moves; each later one slides about 0.09 towards −x.
        Assert.True(c.x < -1f, $"slid sideways to {c}");
        Assert.Equal(1f, c.y, 1);
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.6f, false)]
    public void Low_steps_are_climbed_and_high_ones_block(float stepHeight, bool climbs)
    {
        var w = Room();
        w.Add(new Proxy { shape = Shape.Box(new Vec3(-5, stepHeight * 0.5f, 0), Quat.identity, new Vec3(1, stepHeight * 0.5f, 2)) });
        var c = new Vec3(-2, 1.02f, 0);
        for (var i = 0; i < 30; i++) c = CapsuleMotor.Move(w, null, c, new Vec3(-0.1f, -0.1f, 0), Body, false, out _);
        if (climbs)
        {
            Assert.True(c.x < -4.5f, $"stopped at {c}");
            Assert.Equal(1f + stepHeight, c.y, 1);
        }
        else
        {
            // The step's face is at x = −4, so a blocked centre stops one radius before it, near
            // −3.6.
            Assert.True(c.x > -3.6f - 0.05f && c.x < -3.5f, $"went to {c}");
        }
    }

    [Fact]
    public void Starting_inside_a_box_pushes_out()
    {
        var w = Room();
        // The capsule's foot starts 0.3 below the floor's top, and with no displacement only the
        // push can raise it.
        var c = CapsuleMotor.Move(w, null, new Vec3(0, 0.7f, 0), Vec3.zero, Body, false, out _);
        Assert.True(c.y > 0.99f, $"left at {c}");
    }
}
