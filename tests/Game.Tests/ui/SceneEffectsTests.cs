/*
 * Checks four scene behaviours, a laser beam, a creeping map border, a flickering light and a
 * trigger relay, by stepping a simulated runtime by hand. Each test first calls
 * Runtime.CreateStepped, directly or through NewLaser, then builds its objects in code and
 * advances Runtime.Current. Because time moves only through Step, RunFor or RunFrames, distances
 * and event order can be asserted after a known amount of simulated time.
 */
using Quorlin.Engine;

namespace Quorlin.Game.Tests.ui;

public class SceneEffectsTests
{
    /// <summary>
    /// The focal point is a child raised to height 1, and Wall centres its box at the same height
    /// so that the beam meets it. The renderer's starting state is a parameter because the laser
    /// test watches whether the laser changes it.
    /// </summary>
    private static Laser NewLaser(bool rendererOn)
    {
        Runtime.CreateStepped();
        var o = new SceneObject("laser");
        var line = o.AddComponent<LineRenderer>();
        line.enabled = rendererOn;
        var focal = new SceneObject("focalPoint");
        focal.transform.SetParent(o.transform, false);
        focal.transform.position = new Vec3(0f, 1f, 0f);
        var laser = o.AddComponent<Laser>();
        laser.focalPoint = focal.transform;
        laser.lineMaterial = new Material("beam");
        return laser;
    }

    private static SceneObject Wall(float x)
    {
        var wall = new SceneObject("wall");
        wall.transform.position = new Vec3(x, 1f, 0f);
        wall.AddComponent<BoxCollider>().size = new Vec3(1f, 4f, 4f);
        return wall;
    }

    [Fact]
    public void Laser_draws_a_thin_red_line_to_a_wall_and_its_full_range_into_open_space_switching_on_only_on_a_miss()
    {
        var laser = NewLaser(rendererOn: false);
        // the beam runs along the focal point's left: a wall 5 units toward -X, its face at -5
        var wall = Wall(-5.5f);
        // The wall's centre is at -5.5 and its width is 1, so the near face is at -5 and the beam
        // is 5 long. The renderer started off and has to stay off after a hit.
        Runtime.Current.Step();
        var line = laser.line!;
        Assert.Equal((0.01f, 0.01f, Color.red, Color.red, "beam"), (line.startWidth, line.endWidth, line.startColor, line.endColor, line.sharedMaterial!.name));
        Assert.Equal(new Vec3(0f, 1f, 0f), line.GetPosition(0));
        Assert.Equal(5f, Vec3.Distance(line.GetPosition(0), line.GetPosition(1)), 3);
        Assert.False(line.enabled);

        SceneObject.DestroyImmediate(wall);
        Runtime.Current.Step();
        Assert.True(line.enabled);
        // With the wall gone the end point is 100 units from the focal point, which is the beam's
        // full range.
        Assert.Equal(new Vec3(-100f, 1f, 0f), line.GetPosition(1));
    }

    [Fact]
    public void Map_border_moves_a_tenth_of_a_unit_a_second_along_its_forward_and_stops_for_good_at_twenty()
    {
        Runtime.CreateStepped(0.1f);
        var border = new SceneObject("border");
        border.transform.localPosition = new Vec3(3f, 0f, 0f);
        // A yaw of 90 degrees turns forward onto +X, so travel shows in x while z stays near 0.
        // Ten seconds at 0.1 units a second give 1 unit.
        border.transform.rotation = Quat.Euler(0f, 90f, 0f);
        border.AddComponent<MapBorderMove>();

        Runtime.Current.RunFor(10f);
        var moved = border.transform.localPosition - new Vec3(3f, 0f, 0f);
        Assert.Equal(1f, moved.x, 2);
        Assert.Equal(0f, moved.z, 3);

        Runtime.Current.RunFor(200f);
        var stop = border.transform.localPosition.x;
        // By now 210 seconds have passed, enough for 21 units without a stop. One step covers 0.1
        // s × 0.1 = 0.01 units, so the border may pass 20 by a step, and 0.001 is left for
        // rounding.
        Assert.InRange(stop - 3f, 20f, 20.011f);
        Runtime.Current.RunFor(50f);
        Assert.Equal(stop, border.transform.localPosition.x);
    }

    [Fact]
    public void Fire_light_wanders_within_its_gain_of_where_it_started()
    {
        Runtime.CreateStepped();
        var fire = new SceneObject("fire");
        fire.transform.position = new Vec3(2f, 3f, 4f);
        fire.AddComponent<Light>();
        var pulse = fire.AddComponent<LightPulsation>();
        var far = 0f;
        for (var i = 0; i < 600; i++)
        {
            Runtime.Current.Step();
            // Keeps the largest distance seen over the 600 steps. The lower bound of the final
            // range proves that the light moved at all, the upper one that it stayed within
            // pulseGain.
            far = MathF.Max(far, Vec3.Distance(fire.transform.position, new Vec3(2f, 3f, 4f)));
        }
        Assert.NotNull(pulse.fireLight);
        Assert.InRange(far, 0.001f, pulse.pulseGain);
    }

    [Fact]
    public void Radar_trigger_relays_entries_and_exits_to_its_subscribers_and_without_any_a_contact_does_nothing()
    {
        Runtime.CreateStepped();
        var zone = new SceneObject("zone");
        var box = zone.AddComponent<BoxCollider>();
        box.size = new Vec3(2f, 2f, 2f);
        box.isTrigger = true;
        var relay = zone.AddComponent<RadarTrigger>();

        var mover = new SceneObject("mover");
        mover.transform.position = new Vec3(10f, 0f, 0f);
        mover.AddComponent<SphereCollider>().radius = 0.3f;
        mover.AddComponent<RigidBody>().isKinematic = true;

        using var log = Log.Capture();
        // One visit to the zone: the kinematic mover is placed in its centre, then 10 units away,
        // well outside the half extent of 1. The frames after each move let the contact be
        // reported before the next.
        void Pass()
        {
            mover.transform.position = Vec3.zero;
            Runtime.Current.RunFrames(5);
            mover.transform.position = new Vec3(10f, 0f, 0f);
            Runtime.Current.RunFrames(5);
        }
        // The first visit happens before anything subscribes, so it must leave no log entry above
        // or below Info level.
        Pass();
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);

        var seen = new List<string>();
        relay.triggerEnter += c => seen.Add("enter " + c.name);
        relay.triggerExit += c => seen.Add("exit " + c.name);
        relay.triggerEnter += c => seen.Add("second " + c.name);
        Pass();
        // Both enter handlers run in the order they subscribed, and the first visit left nothing
        // behind to be delivered late.
        Assert.Equal(["enter mover", "second mover", "exit mover"], seen);
    }
}
