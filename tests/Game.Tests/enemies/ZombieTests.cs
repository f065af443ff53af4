/*
 * Checks a single zombie's body and state without a second client: health scaling, the attack
 * gate, the switch from full skin to pieces, the blob shadow, the radar entry, and how incoming
 * state and look changes are accepted. A test builds a ZombieYard, places a zombie in it, and then
 * calls the zombie's methods or lets time run. Network input is imitated by building streams
 * through reflection and handing them straight to OnNetworkSerialize, or by calling the RPC method
 * with a chosen sender. The stream helpers are internal, so other tests in the assembly can use
 * them too.
 */
using Quorlin.Content;
using System.Reflection;
using Quorlin.Engine;
using Quorlin.Network;

namespace Quorlin.Game.Tests.enemies;

public class ZombieBodyTests
{
    /// <summary>
    /// Level 10 doubles the level 0 values: 1.5 to 3 for limbs, 120 to 240 for the lower torso and
    /// 135 to 270 for the upper torso and hips.
    /// </summary>
    [Theory]
    [InlineData(0, 1.5f, 120f, 135f)]
    [InlineData(10, 3f, 240f, 270f)]
    public void Health_is_scaled_by_the_balance_and_the_local_players_level(int level, float limb, float lowTorso, float upTorso)
    {
        new ZombieYard(level: level);
        var zm = ZombieYard.Zombie(Vec3.zero);
        foreach (var h in new[] { zm.health_LeftArm, zm.health_LeftShoulder, zm.health_RightArm, zm.health_RightShoulder,
                     zm.health_LeftUpLeg, zm.health_LeftDownLeg, zm.health_RightUpLeg, zm.health_RightDownLeg })
            Assert.Equal(limb, h, 3);
        Assert.Equal(lowTorso, zm.health_Body, 2);
        Assert.Equal(upTorso, zm.health_upBody, 2);
        Assert.Equal(upTorso, zm.health_hips, 2);
    }

    /// <summary>
    /// The rows at 1.8 lie between the start limit of 1.7 and the stop limit of 1.9, where the
    /// earlier state decides: an attacking zombie goes on and an idle one does not begin. In the
    /// last row burning clears the animator's Attack bool but leaves isAttacking true, so the two
    /// can differ.
    /// </summary>
    public static TheoryData<bool, bool, bool, float, bool, bool, bool> Gates() => new()
    {
        // fast, burning, attacking before, distance -> "Sprint", "Attack", isAttacking
        { true, false, false, 40f, true, false, false },
        { true, false, false, 2.5f, false, false, false },
        { false, false, false, 40f, false, false, false },
        { false, false, false, 1.6f, false, true, true },
        { false, false, true, 1.8f, false, true, true },
        { false, false, false, 1.8f, false, false, false },
        { false, false, true, 2f, false, false, false },
        { false, true, false, 1.6f, false, false, false },
        { false, true, true, 1f, false, false, true },
    };

    [Theory]
    [MemberData(nameof(Gates))]
    public void The_attack_gate_sprints_fast_zombies_and_attacks_below_1_7_until_above_1_9_never_while_burning(
        bool fast, bool burning, bool attacking, float distance, bool sprint, bool attack, bool isAttacking)
    {
        new ZombieYard();
        var zm = ZombieYard.Zombie(Vec3.zero);
        zm.isFastZombie = fast;
        zm.notOnFire = !burning;
        zm.isAttacking = attacking;
        // The animator bool is seeded to match the field, so the burning row with an earlier
        // attack proves that the gate turns Attack off and not merely that it was never on.
        zm.animator!.SetBool(ZombieAnim.Attack, attacking);
        zm.SetDistance(distance);
        Assert.Equal((sprint, attack, isAttacking), (zm.animator.GetBool(ZombieAnim.Sprint), zm.animator.GetBool(ZombieAnim.Attack), zm.isAttacking));
    }

    [Fact]
    public void An_intact_zombie_shows_one_tinted_full_skin_until_the_one_switch_to_pieces_that_share_one_material()
    {
        new ZombieYard();
        var zm = ZombieYard.Zombie(Vec3.zero);
        var a = ZombieYard.Zombie(new Vec3(3f, 0f, 0f));
        Assert.Equal(22, zm.bodySkins.Length);
        Assert.All(zm.bodySkins, s => Assert.False(s.sceneObject.activeSelf));
        var full = zm.fullSkin!.sceneObject.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Equal(ShadowCastingMode.On, full.shadowCastingMode);
        var pieces = zm.bodySkins.Select(s => s.sceneObject.GetComponent<SkinnedMeshRenderer>()!).ToArray();
        // Sharing one material within a zombie means one tint covers the pieces, and the second
        // zombie's different material keeps a tint from spreading between zombies.
        Assert.All(pieces, r => Assert.Same(zm.upMat, r.sharedMaterial));
        Assert.All(pieces, r => Assert.Equal(ShadowCastingMode.Off, r.shadowCastingMode));
        Assert.NotSame(a.upMat, zm.upMat);
        var tint = zm.upMat!.GetColor("_Color");
        Assert.Equal(tint, full.material!.GetColor("_Color"));
        Assert.All(new[] { tint.r, tint.g, tint.b }, c => Assert.InRange(c, 0.8f, 1f));
        // These pairs pin the order of bodySkins: the named skin fields must refer to the same
        // objects as these indices, so reordering the array breaks the link.
        Assert.Equal((zm.bodySkins[9], zm.bodySkins[7], zm.bodySkins[2], zm.bodySkins[13]), (zm.RightArm_Skin, zm.RightShoulder_Skin, zm.head_Skin, zm.LeftFoot_Skin));

        zm.CancelOptimizationOnHit(true);
        Assert.All(zm.bodySkins, s => Assert.True(s.sceneObject.activeSelf));
        // The full skin is not switched off but kept as a shadow caster, because the pieces cast
        // no shadows themselves.
        Assert.Equal(ShadowCastingMode.ShadowsOnly, full.shadowCastingMode);
        // Hides one piece as a lost limb would be. The later calls, with false and with true, must
        // not show it again, so the switch has to act just once.
        zm.bodySkins[5].sceneObject.SetActive(false);
        zm.CancelOptimizationOnHit(false);
        zm.CancelOptimizationOnHit(true);
        Assert.True(zm.bodySkins[3].sceneObject.activeSelf);
        Assert.False(zm.bodySkins[5].sceneObject.activeSelf);
        Assert.Equal(a.upMat!.GetColor("_Color"), a.fullSkin!.sceneObject.GetComponent<SkinnedMeshRenderer>()!.material!.GetColor("_Color"));
    }

    /// <summary>A zombie's first hit switches it to pieces in the frame of the hit; the pieces' own activation left out, the switch builds nothing.</summary>
    [Fact]
    public void The_switch_to_pieces_shown_already_builds_nothing()
    {
        new ZombieYard();
        var zm = ZombieYard.Zombie(Vec3.zero);
        foreach (var skin in zm.bodySkins) skin.sceneObject.SetActive(true);
        // Counting starts after the pieces are activated, so what activation allocates is left
        // out. The limit is exactly zero: even one small temporary object in the switch fails the
        // test.
        var bytes = ThreadAllocations.Start();
        zm.CancelOptimizationOnHit(true);
        Assert.Equal(0L, bytes.Bytes);
        Assert.Equal(ShadowCastingMode.ShadowsOnly, zm.fullSkin!.sceneObject.GetComponent<SkinnedMeshRenderer>()!.shadowCastingMode);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void The_blob_shadow_is_off_and_takes_the_sun_half_a_second_later_only_without_real_time_shadows(int rtShadows, bool turned)
    {
        new ZombieYard();
        Preferences.SetInt("RTShadows", rtShadows);
        var zm = ZombieYard.Zombie(Vec3.zero);
        // Set after the zombie is made but before half a second has passed, so the delayed turn
        // must read the direction when it runs and not keep one taken at the start.
        zm.sunDirection = new Vec3(0.3f, -1f, 0.2f);
        Assert.False(zm.fs_shadow!.enabled);
        Runtime.Current.RunFor(0.45f);
        Assert.Equal(Vec3.down, zm.fs_shadow.lightDirection);
        // 0.45 s is just short of the half second and 0.45 + 0.1 = 0.55 s just past it, which
        // brackets the delay. With real-time shadows on, the direction stays down at both times.
        Runtime.Current.RunFor(0.1f);
        Assert.Equal(turned ? zm.sunDirection : Vec3.down, zm.fs_shadow.lightDirection);
    }

    [Fact]
    public void The_radar_has_a_live_zombie_and_loses_it_within_half_a_second_of_its_death_when_its_voice_also_ends()
    {
        var y = new ZombieYard();
        var zm = ZombieYard.Zombie(Vec3.zero);
        y.Run(0.1f);
        // the radar's table is its own: read it as its sweep would, under its lock
        var flags = BindingFlags.NonPublic | BindingFlags.Static;
        // The field names are looked up as text, so renaming posesDict or radarLock still compiles
        // and fails only here, when GetField returns null.
        var table = (Dictionary<int, Vec3>)typeof(radarProcessing).GetField("posesDict", flags)!.GetValue(null)!;
        var radarLock = typeof(radarProcessing).GetField("radarLock", flags)!.GetValue(null)!;
        bool OnRadar()
        {
            lock (radarLock) return table.ContainsKey(zm.zombieKey);
        }
        Assert.True(OnRadar());
        y.Run(2f);
        Assert.True(zm.currentSound!.isPlaying);
        zm.isDead = true;
        // The voice is cut by hand after death, so silence five seconds later shows that no new
        // sound was started, not that an old one ran out.
        zm.currentSound.Stop();
        y.Run(0.55f);
        Assert.False(OnRadar());
        y.Run(5f);
        Assert.False(zm.currentSound.isPlaying);
    }

    /// <summary>A state stream as a reader receives it.</summary>
    internal static NetworkStream Incoming(params object?[] values) =>
        (NetworkStream)Activator.CreateInstance(typeof(NetworkStream), BindingFlags.NonPublic | BindingFlags.Instance, null,
            [false, values.ToList()], null)!;

    /// <summary>A state stream as a writer fills it.</summary>
    internal static NetworkStream Outgoing() =>
        (NetworkStream)Activator.CreateInstance(typeof(NetworkStream), BindingFlags.NonPublic | BindingFlags.Instance, null, [true, null], null)!;

    /// <summary>
    /// A good state has seven values: position, rotation, two floats and three bools. The short row
    /// lacks the last bool, the mistyped row has the integer 1 where the second float belongs, and
    /// the third has the right types but a speed that is not a number.
    /// </summary>
    public static TheoryData<string, object?[]> BadStates() => new()
    {
        { "short", [new Vec3(1, 0, 1), Quat.identity, 1.2f, 1f, true, true] },
        { "mistyped", [new Vec3(1, 0, 1), Quat.identity, 1.2f, 1, true, true, true] },
        { "not a number", [new Vec3(1, 0, 1), Quat.identity, float.NaN, 1f, true, true, true] },
        { "empty", [] },
    };

    [Theory]
    [MemberData(nameof(BadStates))]
    public void A_short_or_mistyped_zombie_state_keeps_the_old_values_with_a_log_line(string why, object?[] values)
    {
        new ZombieYard();
        var zm = ZombieYard.Zombie(Vec3.zero);
        var speed = zm.animator!.speed;
        using var log = Log.Capture();
        zm.OnNetworkSerialize(Incoming(values), new NetMessageInfo(7, null, 0, null));
        // The bad rows carry true for the bools they include, so Sprint or Attack turning true
        // would reveal a state applied in part before it was rejected.
        Assert.Equal((speed, false, false), (zm.animator.speed, zm.animator.GetBool(ZombieAnim.Sprint), zm.animator.GetBool(ZombieAnim.Attack)));
        Assert.Single(log.Lines, l => l.Contains("malformed", StringComparison.Ordinal));
        // The label just names the row in the test output; reading it here keeps the xUnit
        // analyzer from reporting an unused theory parameter.
        Assert.NotNull(why);
    }

    [Fact]
    public void A_good_state_sets_the_animator_values_and_leaves_the_pose()
    {
        new ZombieYard();
        var zm = ZombieYard.Zombie(Vec3.zero);
        var pose = zm.animator!.transform.position;
        zm.OnNetworkSerialize(Incoming(new Vec3(9, 0, 9), Quat.Euler(0, 90, 0), 1.3f, 0.7f, true, true, true), new NetMessageInfo(7, null, 0, null));
        Assert.Equal((1.3f, 0.7f, true, true, true),
            (zm.animator.speed, zm.animator.GetFloat(ZombieAnim.Speed), zm.animator.GetBool(ZombieAnim.IsAware), zm.animator.GetBool(ZombieAnim.Sprint), zm.animator.GetBool(ZombieAnim.Attack)));
        Assert.Equal(pose, zm.animator.transform.position);
        // The received position is stored in syncData while the animator's transform stays put, so
        // receiving a state and moving the body are separate steps.
        Assert.Equal(new Vec3(9, 0, 9), zm.syncData.pos);
    }

    [Fact]
    public void A_variant_outside_the_list_changes_nothing_and_is_logged_once_per_sender()
    {
        new ZombieYard();
        var zm = ZombieYard.Zombie(Vec3.zero);
        var controller = zm.animator!.runtimeAnimatorController;
        // The zombie's own controller is used as the sender, so the sender check passes and the
        // index alone decides the result.
        var me = zm.pView!.controllerId;
        using var log = Log.Capture();
        // Covers both ends of the range: -1 is just below it, 4 is the first index past the four
        // variants, and int.MaxValue is the extreme. Three refusals from one sender must give a
        // single log line.
        foreach (var t in new[] { -1, 4, int.MaxValue })
        {
            zm.RPC_SetAnimVariant(t, new NetMessageInfo(me, null, 0, zm.pView));
            Assert.Same(controller, zm.animator.runtimeAnimatorController);
        }
        Assert.Equal(1, log.Lines.Count(l => l.StartsWith("RPC_SetAnimVariant ignored", StringComparison.Ordinal)));
        var other = zm.animVariants.First(v => v != controller);
        // A sender that was refused before can still set a valid variant: the once-per-sender rule
        // limits the logging, not the calls. After the change the animator must be in Idle.
        zm.RPC_SetAnimVariant(Array.IndexOf(zm.animVariants, other), new NetMessageInfo(me, null, 0, zm.pView));
        Assert.Same(other, zm.animator.runtimeAnimatorController);
        Assert.Equal(ZombieAnim.Idle, zm.animator.GetCurrentAnimatorStateInfo(0).name);
    }
}
