/*
 * Covers two radars. For the zombie sweep, Sweep and NewSweep build the object, a step starts its
 * worker thread, and the worker sums the shared zombie table into a weight that tests poll under
 * the lock until it arrives. For the HUD, FactionRadar builds a player with marker templates,
 * Combatant writes entries into the static NPC registry, and a step turns them into marks. Steps
 * run when a test asks for them, while the worker runs on its own, which is why its results are
 * waited for.
 */
using Quorlin.Engine;
using static Quorlin.Game.Tests.ui.UiKit;

namespace Quorlin.Game.Tests.ui;

/// <summary>The zombie sweep with its worker, and the HUD's faction radar over the combatant registry.</summary>
public class RadarTests
{
    /// <summary>
    /// Straight ahead, a zombie at distance 10 adds 1 and one at 2 adds 5, so five of them make 25.
    /// At 20 degrees off the beam, behind the player, or exactly on the player's spot it adds 0.
    /// </summary>
    public static TheoryData<Vec3[], float> Beams => new()
    {
        // zombies around a player at the origin, the beam along +Z → weight
        { [new(0f, 0f, 10f)], 1f },
        { [new(10f * MathF.Sin(20f * MathF.PI / 180f), 0f, 10f * MathF.Cos(20f * MathF.PI / 180f))], 0f },
        { [new(0f, 0f, 2f), new(0f, 0f, 2f), new(0f, 0f, 2f), new(0f, 0f, 2f), new(0f, 0f, 2f)], 25f },
        { [new(0f, 0f, 0f)], 0f },
        { [new(0f, 0f, -10f)], 0f },
        { [], 0f },
    };

    [Theory]
    [MemberData(nameof(Beams))]
    public void The_weight_sums_zombies_near_the_beam_by_closeness_and_angle(Vec3[] zombies, float weight)
    {
        var table = new Dictionary<int, Vec3>();
        for (var i = 0; i < zombies.Length; i++) table[i] = zombies[i];
        Assert.Equal(weight, radarProcessing.BeamWeight(table, Vec3.zero, Vec3.forward), 3);
    }

    private static radarProcessing Sweep()
    {
        NewWorld();
        // The tagged camera has to exist before the sweep's first step, which takes the beam's
        // direction from it.
        var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        return NewSweep();
    }

    /// <summary>
    /// Adds a sweep to the current world without replacing it, so several can follow one another in
    /// a single runtime.
    /// </summary>
    private static radarProcessing NewSweep()
    {
        var o = new SceneObject("RadarSweep");
        var sweep = o.AddComponent<radarProcessing>();
        sweep.radar = Child(o, "radar").transform;
        sweep.marker = Child(o, "marker").AddComponent<RectTransform>();
        return sweep;
    }

    private static float Weight(radarProcessing s)
    {
        lock (radarProcessing.radarLock) return s.weight;
    }

    /// <summary>
    /// The limit of 20 seconds is there to end a hung test; a normal run leaves as soon as the
    /// condition holds.
    /// </summary>
    private static void WorkerReaches(radarProcessing s, Func<float, bool> done) =>
        Assert.True(SpinWait.SpinUntil(() => done(Weight(s)), TimeSpan.FromSeconds(20)), $"the worker's weight stayed {Weight(s)}");

    /// <summary>
    /// Weight 1 moves the mark out by 20, to 105, with 2 of jitter either way. Weight 25 is clamped
    /// to a move of 34, to 119, with 3.4 of jitter. With no weight there is nothing to jitter and
    /// the mark stays at 85 exactly.
    /// </summary>
    [Theory]
    [InlineData(1, 103f, 107f)]
    [InlineData(5, 115.6f, 122.4f)]
    [InlineData(0, 85f, 85f)]
    public void The_echo_mark_rests_at_85_and_moves_out_by_the_clamped_weight_with_a_tenth_of_jitter(int zombies, float low, float high)
    {
        var marks = new List<float>();
        for (var n = 0; n < 10; n++)
        {
            // each sweep object draws its own jitter
            var sweep = n == 0 ? Sweep() : NewSweep();
            // the start empties the table; its first step aims the beam along the camera's forward (+Z) and starts the worker
            Runtime.Current.Step();
            for (var i = 0; i < zombies; i++) radarProcessing.addZombie(i, new Vec3(0f, 0f, zombies == 1 ? 10f : 2f));
            if (zombies > 0) WorkerReaches(sweep, w => w > 0.99f);
            // The worker leaves just the weight; it takes another step to move the mark.
            Runtime.Current.Step();
            marks.Add(sweep.marker!.transform.localPosition.y);
            SceneObject.Destroy(sweep.sceneObject);
            // Destroy takes effect during a step, so this one clears the old sweep away before the
            // next is made.
            Runtime.Current.Step();
        }
        Assert.All(marks, y => Assert.InRange(y, low - 1e-3f, high + 1e-3f));
        if (zombies > 0) Assert.True(marks.Distinct().Count() > 1, "the jitter drew the same value every time");
    }

    [Fact]
    public void A_moved_zombie_counts_where_it_is_a_removed_one_stops_counting_the_beam_turns_and_destroying_the_sweep_ends_its_worker()
    {
        var sweep = Sweep();
        Runtime.Current.Step();
        // No step runs from here to the removal, so the beam keeps pointing along +Z and each new
        // weight comes from the worker alone.
        radarProcessing.addZombie(7, new Vec3(0f, 0f, 10f));
        WorkerReaches(sweep, w => w > 0.99f);
        // a zombie that moves is summed again where it is now, off the beam and back
        radarProcessing.UpdateZombiePos(7, new Vec3(10f, 0f, 0f));
        WorkerReaches(sweep, w => w == 0f);
        radarProcessing.UpdateZombiePos(7, new Vec3(0f, 0f, 10f));
        WorkerReaches(sweep, w => w > 0.99f);
        radarProcessing.removeZombie(7);
        WorkerReaches(sweep, w => w == 0f);

        Runtime.Current.RunFrames(10);
        // eleven steps, one a frame, 4 degrees apart from 0: the beam turns clockwise on screen
        Assert.Equal(-40f, Maths.DeltaAngle(0f, sweep.radar!.localEulerAngles.z), 2);
        // The thread is fetched before the sweep is destroyed, so that its end can be checked
        // afterwards.
        var worker = sweep.apThread!;
        Assert.True(worker.IsAlive);
        SceneObject.Destroy(sweep.sceneObject);
        Runtime.Current.Step();
        Assert.False(worker.IsAlive);
        Assert.False(sweep.isRunning);
    }

    [Fact]
    public void A_worker_that_waits_for_a_step_ends_with_its_runtime()
    {
        var sweep = Sweep();
        Runtime.Current.Step();
        var worker = sweep.apThread!;
        // the game stands: after its idle passes the worker waits for a step that never comes
        Assert.True(SpinWait.SpinUntil(() => sweep.workerIdle, TimeSpan.FromSeconds(20)), "the worker never went idle");
        // Replacing the runtime must wake the waiting worker so that it can finish; no step of the
        // old one will do it.
        NewWorld();
        Assert.True(worker.Join(TimeSpan.FromSeconds(20)), "the worker of the ended runtime still waits");
    }

    [Fact]
    public void A_disabled_sweep_stops_for_good()
    {
        var sweep = Sweep();
        Runtime.Current.RunFrames(3);
        sweep.enabled = false;
        // No step comes between disabling and this wait, so disabling must itself end the worker.
        Assert.True(sweep.apThread!.Join(TimeSpan.FromSeconds(20)));
        var at = sweep.radar!.localRotation;
        // Enabling again must not resume the sweep: the beam keeps its angle through five more
        // frames.
        sweep.enabled = true;
        Runtime.Current.RunFrames(5);
        Assert.Equal(at, sweep.radar.localRotation);
    }

    private static HUDProcessing FactionRadar()
    {
        NewWorld();
        var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        // The camera's turn of 30 degrees about the vertical should come back as the container's
        // rotation about z.
        cam.transform.rotation = Quat.Euler(0f, 30f, 0f);
        var root = new SceneObject("player");
        var body = Child(root, "Body");
        body.AddComponent<Animator>();
        body.AddComponent<NPCStack>();
        var hudObject = Child(root, "HUD");
        var hud = hudObject.AddComponent<HUDProcessing>();
        hud.radarContainer = Child(hudObject, "radarContainer").transform;
        // The templates sit under an inactive parent, so they are not visible themselves; marks
        // made from them are placed under the radar container.
        var templates = Child(hudObject, "templates", active: false);
        hud.radarIndyTemplate = [.. Enumerable.Range(0, 3).Select(i => Child(templates, "mark" + i).transform)];
        Runtime.Current.Step();
        return hud;
    }

    private static void Combatant(int id, Vec3 at, int fraction)
    {
        NPCStack.npcs[id] = new NPCStack.NNode { t = new SceneObject("c" + id).transform, fraction = fraction };
        NPCStack.npcs[id].t.position = at;
    }

    /// <summary>
    /// Pool slots are null until first used, and a used mark may be switched off; neither counts.
    /// </summary>
    private static int Shown(Transform?[] pool) => pool.Count(m => m != null && m.sceneObject.activeSelf);

    [Fact]
    public void Marks_fill_the_pools_by_side_beyond_the_pool_nothing_shows_far_ones_sit_on_the_rim_and_unused_ones_switch_off()
    {
        var hud = FactionRadar();
        // Twelve combatants of side 0 meet a pool of ten, so two of them get no mark.
        for (var i = 0; i < 12; i++)
        {
            Combatant(-100 - i, new Vec3(i, 0f, 1f), 0);
        }
        Combatant(-1, Vec3.zero, 1);
        Combatant(-2, new Vec3(0f, 0f, 40f), -1);
        Runtime.Current.Step();
        Assert.Equal((10, 1, 1), (Shown(hud.usMarkers), Shown(hud.ruMarkers), Shown(hud.z1Markers)));
        // Only the first five letters are compared, the length of a template's name. They show
        // that side 0 uses mark1, side 1 mark0 and side -1 mark2.
        Assert.Equal(["mark1", "mark0", "mark2"], new[] { hud.usMarkers[0]!, hud.ruMarkers[0]!, hud.z1Markers[0]! }.Select(m => m.sceneObject.name[..5]));
        // A combatant 40 away is held at the rim, 80 from the centre.
        Assert.Equal(80f, hud.z1Markers[0]!.localPosition.magnitude, 3);
        Assert.Same(hud.radarContainer, hud.z1Markers[0]!.parent);
        Assert.Equal(30f, hud.radarContainer!.localEulerAngles.z, 3);

        // Five of the twelve leave, so seven marks remain in use. The pool still holds ten
        // objects, because spare marks are switched off and kept for later.
        for (var i = 0; i < 5; i++) NPCStack.npcs.Remove(-100 - i);
        NPCStack.npcs.Remove(-2);
        Runtime.Current.Step();
        Assert.Equal((7, 1, 0), (Shown(hud.usMarkers), Shown(hud.ruMarkers), Shown(hud.z1Markers)));
        Assert.Equal(10, hud.usMarkers.Count(m => m != null));
    }
}
