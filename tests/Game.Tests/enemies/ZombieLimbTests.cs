/*
 * Drives a zombie's limb-loss and blood-effect methods directly and checks which skins, loose
 * parts, joints and particle effects result. The limb tests start from Opened, which gives a
 * zombie already showing its body pieces, and then call a destruction method with the parts of one
 * side, passing -1 for left and 1 for right. Shown and Effects then read the outcome from the
 * scene. Joint limits are set a step after the call, and effects vanish with time, so the steps
 * and runs between calls are part of what is tested.
 */
using Quorlin.Content;
using Quorlin.Engine;

namespace Quorlin.Game.Tests.enemies;

public class ZombieLimbTests
{
    /// <summary>
    /// The yard must exist before the zombie, since ZombieYard.Zombie is static and works without
    /// the discarded instance. The pieces start inactive, so without the switch at the end a check
    /// that a skin is hidden would pass even if no limb was lost.
    /// </summary>
    private static ZombieManager Opened()
    {
        new ZombieYard();
        var zm = ZombieYard.Zombie(Vec3.zero);
        Runtime.Current.Step();
        // a first shape change shows the pieces, as the damage model does before any limb loss
        zm.CancelOptimizationOnHit(true);
        return zm;
    }

    /// <summary>
    /// Counts by name prefix, so text after the effect's name does not matter. With a parent given,
    /// just its direct children count, not deeper descendants; with null the whole scene is
    /// counted, including effects of other zombies.
    /// </summary>
    private static int Effects(string name, Transform? under = null) =>
        SceneObject.FindComponents<ParticleSystem>().Count(p => p.sceneObject.name.StartsWith(name, StringComparison.Ordinal)
                                                               && (under == null || p.transform.parent == under));

    private static bool Shown(Transform? t) => t!.sceneObject.activeSelf;

    [Fact]
    public void Forearm_then_upper_arm_the_loose_hand_falls_first_then_the_loose_forearm_takes_it_on_its_joint()
    {
        var zm = Opened();
        var root = zm.transform;
        var hand = zm.bodies[14];
        var palm = zm.RightPalm_Phys!;
        var palmJoint = palm.sceneObject.GetComponent<ConfigurableJoint>()!;

        zm.PalmHalfDestruction(zm.bodies[3].sceneObject, zm.RightArm_Skin!, zm.RightPalm_Skin!, palm, hand, 1);
        Assert.True(Shown(palm));
        Assert.Same(root, palm.parent);
        // Negating the "or" demands that both skins are hidden, while the next line's "and"
        // demands that both are shown: a forearm loss takes forearm and hand but leaves the upper
        // arm and elbow.
        Assert.False(Shown(zm.RightArm_Skin) || Shown(zm.RightPalm_Skin));
        Assert.True(Shown(zm.RightShoulder_Skin) && Shown(zm.RightElbow_Skin));
        Assert.Equal(LayerNames.NoCollisionIndex, hand.sceneObject.layer);
        Assert.Equal(ConfigurableJointMotion.Free, palmJoint.angularXMotion);
        Assert.Equal(1, Effects("blood_flow", palm));
        // the joint hardens a physics step later, not at once
        Assert.Equal(float.PositiveInfinity, palmJoint.breakForce);
        Runtime.Current.Step();
        Assert.Equal((200f, 200f), (palmJoint.breakTorque, palmJoint.breakForce));

        var elbow = zm.RightElbow_Phys!;
        // The hand is already loose under the root here, so this loss must leave its parent alone
        // and tie it to the forearm just through the joint's connected body.
        zm.ShoulderDestruction(zm.bodies[4].sceneObject, zm.RightArm_Skin!, zm.RightShoulder_Skin!, zm.RightElbow_Skin!, zm.RightPalm_Skin!, elbow, palm, hand, 1);
        Assert.True(Shown(elbow));
        Assert.Same(root, elbow.parent);
        Assert.False(Shown(zm.RightShoulder_Skin) || Shown(zm.RightElbow_Skin));
        // Child 1 of the loose forearm is off in this order of losses and stays on when the upper
        // arm goes first, so its state depends on whether the hand had already come away.
        Assert.False(elbow.GetChild(1).sceneObject.activeSelf);
        Assert.Same(root, palm.parent);
        Assert.Same(elbow.sceneObject.GetComponent<RigidBody>(), palmJoint.connectedBody);
        Runtime.Current.Step();
        var elbowJoint = elbow.sceneObject.GetComponent<ConfigurableJoint>()!;
        Assert.Equal((400f, 300f), (elbowJoint.breakTorque, elbowJoint.breakForce));

        // a second loss of the same arm does nothing more
        zm.ShoulderDestruction(null, zm.RightArm_Skin!, zm.RightShoulder_Skin!, zm.RightElbow_Skin!, zm.RightPalm_Skin!, elbow, palm, hand, 1);
        // The count is still the one from the first loss; a second effect here would mean the
        // repeated call ran again.
        Assert.Equal(1, Effects("blood_flow", elbow));
    }

    [Fact]
    public void Upper_arm_first_the_hand_hangs_from_the_loose_forearm_and_a_later_forearm_loss_does_nothing()
    {
        var zm = Opened();
        var palm = zm.LeftPalm_Phys!;
        var elbow = zm.LeftElbow_Phys!;
        var hand = zm.bodies[12];
        // Null in place of the struck body part is accepted. With no earlier forearm loss the hand
        // is parented to the loose forearm at a fixed local pose, unlike the other order, where it
        // stays under the root.
        zm.ShoulderDestruction(null, zm.LeftArm_Skin!, zm.LeftShoulder_Skin!, zm.LeftElbow_Skin!, zm.LeftPalm_Skin!, elbow, palm, hand, -1);
        Assert.Same(elbow, palm.parent);
        Assert.True((palm.localPosition - ZombieManager.HandOnForearmPosition).magnitude < 1e-4f);
        Assert.True(Quat.Angle(palm.localRotation, Quat.Euler(ZombieManager.HandOnForearmAngles)) < 0.01f);
        Assert.True(Shown(palm) && Shown(elbow));
        Assert.True(elbow.GetChild(1).sceneObject.activeSelf);
        var palmJoint = palm.sceneObject.GetComponent<ConfigurableJoint>()!;
        Assert.Same(elbow.sceneObject.GetComponent<RigidBody>(), palmJoint.connectedBody);

        Runtime.Current.Step();
        zm.PalmHalfDestruction(null, zm.LeftArm_Skin!, zm.LeftPalm_Skin!, palm, hand, -1);
        // Hardening comes a step after a loss, so an infinite break force is only meaningful once
        // this step has passed: it shows that the ignored forearm loss scheduled nothing.
        Runtime.Current.Step();
        Assert.Same(elbow, palm.parent);
        Assert.Equal(float.PositiveInfinity, palmJoint.breakForce);
        Assert.Equal(0, Effects("blood_flow", palm));
    }

    [Theory]
    [InlineData(-1, -0.25f, 180f)]
    [InlineData(1, 0.25f, 0f)]
    public void A_shredded_thighs_stump_sits_on_its_side_turned_for_the_left(int sign, float x, float turn)
    {
        var zm = Opened();
        // Bodies 6 and 8 are the left and right thighs; index and skin must be chosen from the
        // same sign that is passed to the call.
        var thigh = zm.bodies[sign < 0 ? 6 : 8].sceneObject;
        var skin = sign < 0 ? zm.LeftUpLeg_Skin! : zm.RightUpLeg_Skin!;
        zm.UpLegDestruction(thigh, skin, sign);
        Assert.False(Shown(skin));
        // Single fails on no stump as well as on two, so this also checks that one loss makes
        // exactly one effect directly under the thigh.
        var stump = thigh.transform.Cast<Transform>().Single(t => t.sceneObject.name.StartsWith("blood_flow", StringComparison.Ordinal));
        Assert.True((stump.localPosition - new Vec3(x, 0f, 0f)).magnitude < 1e-4f);
        Assert.True(Quat.Angle(stump.localRotation, Quat.Euler(turn, 0f, 0f)) < 0.01f);
    }

    [Fact]
    public void The_crawler_form_drops_the_loose_lower_leg_sets_the_crawl_and_runs_again_on_every_call()
    {
        var zm = Opened();
        var shin = zm.bodies[5].sceneObject;
        var leg = zm.LeftDownLeg_Phys!;
        // A fatal loss hides the foot skin, keeps the lower leg skin and drops the loose leg under
        // the root. The non-fatal call further down does the reverse: leg skin hidden, foot skin
        // kept, loose leg not shown.
        zm.DownLegDestruction(shin, zm.LeftDownLeg_Skin!, zm.LeftFoot_Skin!, leg, -1, fatal: true);
        Assert.Equal(LayerNames.NoCollisionIndex, shin.layer);
        Assert.False(Shown(zm.LeftFoot_Skin));
        Assert.True(Shown(zm.LeftDownLeg_Skin));
        Assert.True(Shown(leg));
        Assert.Same(zm.transform, leg.parent);
        Assert.True(zm.animator!.GetBool(ZombieAnim.Crowing));
        // There is no once-only guard as with the arms: the same call again adds a second effect,
        // hence the count of 2.
        zm.DownLegDestruction(shin, zm.LeftDownLeg_Skin!, zm.LeftFoot_Skin!, leg, -1, fatal: true);
        Assert.Equal(2, Effects("blood_organ", leg));

        zm.DownLegDestruction(zm.bodies[7].sceneObject, zm.RightDownLeg_Skin!, zm.RightFoot_Skin!, zm.RightDownLeg_Phys!, 1, fatal: false);
        Assert.False(Shown(zm.RightDownLeg_Skin));
        Assert.True(Shown(zm.RightFoot_Skin));
        Assert.False(Shown(zm.RightDownLeg_Phys));
        Assert.Equal(1, Effects("blood_flow", zm.bodies[7].transform));
    }

    [Fact]
    public void Large_bursts_come_at_most_once_a_real_second_per_zombie_and_spurts_go_after_their_lifetimes()
    {
        var zm = Opened();
        var other = ZombieYard.Zombie(new Vec3(4f, 0f, 0f));
        // the spacing counts from real time 0 as a last burst
        Runtime.Current.RunFor(1f);
        // Two calls at the same moment give one burst for this zombie, and the other zombie's call
        // gives its own, so 1 + 1 = 2. A spacing shared between zombies would give 1.
        zm.OmniSpurtLimited(Vec3.up, Vec3.forward);
        zm.OmniSpurtLimited(Vec3.up, Vec3.forward);
        other.OmniSpurtLimited(Vec3.up, Vec3.forward);
        Assert.Equal(2, Effects("blood_largeBurst"));
        Runtime.Current.RunFor(0.9f);
        zm.OmniSpurtLimited(Vec3.up, Vec3.forward);
        Assert.Equal(2, Effects("blood_largeBurst"));
        // 0.9 s after the first burst is too early, and 0.9 + 0.15 = 1.05 s is past the one-second
        // spacing, so the third burst appears. The refused call at 0.9 s must not restart the
        // wait.
        Runtime.Current.RunFor(0.15f);
        zm.OmniSpurtLimited(Vec3.up, Vec3.forward);
        Assert.Equal(3, Effects("blood_largeBurst"));

        for (var i = 0; i < 20; i++) zm.TorsoHitSpurt(Vec3.up, Vec3.forward);
        zm.LiteHit(Vec3.up, Vec3.forward);
        var torso = Effects("blood_torsoEntry") + Effects("blood_torsoExit");
        // Only the sum is fixed: a torso hit makes one effect, either an entry or an exit, and the
        // split is checked just for both kinds occurring.
        Assert.Equal(20, torso);
        Assert.True(Effects("blood_torsoEntry") > 0 && Effects("blood_torsoExit") > 0);
        Assert.Equal(1, Effects("blood_smallSpurt"));
        Runtime.Current.RunFor(1.4f);
        Assert.Equal(20, Effects("blood_torsoEntry") + Effects("blood_torsoExit"));
        // The spurts are still there at 1.4 s and gone by 1.6 s. The first large bursts are then
        // about 0.9 + 0.15 + 1.4 + 0.2 = 2.65 s old and still present, so the two kinds need
        // separate lifetimes.
        Runtime.Current.RunFor(0.2f);
        Assert.Equal(0, Effects("blood_torsoEntry") + Effects("blood_torsoExit") + Effects("blood_smallSpurt"));
        Assert.Equal(3, Effects("blood_largeBurst"));
        Runtime.Current.RunFor(5f);
        Assert.Equal(0, Effects("blood_largeBurst"));
    }
}
