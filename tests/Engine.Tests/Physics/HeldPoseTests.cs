namespace Quorlin.Engine.Tests.Simulation;

/// <summary>
/// A carrier at (6, 0, 0) with a kinematic bone (a unit box on layer 9, 1 up) below it, and a crate
/// (a dynamic unit box) that a case puts somewhere. Writing the carrier's held pose again moves
/// nothing: the bone stays as it was taken, but a dynamic body of the tree is woken and takes its
/// transform's pose as it is for any write above it.
/// </summary>
public class HeldPoseTests
{
    private const int Bones = 9;
    private static readonly Vec3 Eye = new(0, 1, 0);
    private readonly Runtime _rt;
    private readonly Transform _carrier;
    private readonly SceneObject _bone;
    // as an animator does, the same turn written again (a rotation is kept normalised, which a second pass may round anew)
    private static readonly Quat Turn = Quat.Euler(0, 30, 0);

    public HeldPoseTests()
    {
        _rt = Runtime.CreateStepped(0.02f);
        _carrier = new SceneObject("carrier").transform;
        _carrier.position = new Vec3(6, 0, 0);
        _carrier.localRotation = Turn;
        _bone = Fixture.Box("bone", new Vec3(6, 1, 0), Vec3.one, Bones, parent: _carrier);
        _bone.AddComponent<RigidBody>().isKinematic = true;
        _rt.Step();
    }

    private float BoneDistance() => BoneDistanceIfHit() ?? throw new Xunit.Sdk.XunitException("the ray missed the bone");

    private static float? BoneDistanceIfHit() =>
        Physics.Raycast(Eye, Vec3.right, out var hit, 300f, 1 << Bones, QueryTriggerInteraction.Ignore) ? hit.distance : null;

    private void WriteHeldPose()
    {
        _carrier.localPosition = _carrier.localPosition;
        _carrier.localRotation = Turn;
        _carrier.localScale = _carrier.localScale;
    }

    private RigidBody Crate(Transform? parent, bool kinematic = false)
    {
        var crate = Fixture.Box("crate", new Vec3(20, 5, 20), Vec3.one, parent: parent);
        var body = crate.AddComponent<RigidBody>();
        body.useGravity = false;
        body.isKinematic = kinematic;
        return body;
    }

    [Fact]
    public void A_held_pose_written_again_over_kinematic_bones_leaves_them_as_they_were_taken()
    {
        var distance = BoneDistance();
        var version = _bone.transform.HierarchyVersion();
        for (var i = 0; i < 3; i++)
        {
            WriteHeldPose();
            _rt.Step();
            Assert.Equal(version, _bone.transform.HierarchyVersion());
            Assert.Equal(distance, BoneDistance());
        }
        // a write of another value still moves them
        _carrier.position = new Vec3(7, 0, 0);
        _rt.Step();
        Assert.NotEqual(version, _bone.transform.HierarchyVersion());
        Assert.Equal(distance + 1f, BoneDistance(), 3);
    }

    // how a crate comes to be in the carrier's tree (or leaves it), and whether a held write then reaches the tree's bodies
    [Theory]
    [InlineData("made under it", true)]
    [InlineData("made under a bone", true)]
    [InlineData("turned dynamic under it", true)]
    [InlineData("moved under it", true)]
    [InlineData("one of two destroyed", true)]
    [InlineData("turned kinematic under it, not moved since", true)]
    [InlineData("moved away from it", false)]
    [InlineData("the carrier moved under it", false)]
    public void A_held_pose_written_again_in_a_tree_with_a_dynamic_body_reaches_it_and_wakes_it(string change, bool reaches)
    {
        RigidBody crate;
        switch (change)
        {
            case "made under it":
                crate = Crate(_carrier);
                break;
            case "made under a bone":
                crate = Crate(_bone.transform);
                break;
            case "turned dynamic under it":
                crate = Crate(_carrier, kinematic: true);
                _rt.Step();
                crate.isKinematic = false;
                break;
            case "moved under it":
                crate = Crate(null);
                _rt.Step();
                crate.transform.SetParent(_carrier);
                break;
            case "one of two destroyed":
                crate = Crate(_carrier);
                var other = Crate(_carrier);
                _rt.Step();
                SceneObject.Destroy(other.sceneObject);
                break;
            case "turned kinematic under it, not moved since":
                // a body that was dynamic keeps its simulated pose until its transform is read again
                crate = Crate(_carrier);
                _rt.Step();
                crate.isKinematic = true;
                break;
            case "moved away from it":
                crate = Crate(_carrier);
                _rt.Step();
                crate.transform.SetParent(null);
                break;
            case "the carrier moved under it":
                crate = Crate(null);
                _rt.Step();
                _carrier.SetParent(crate.transform);
                _rt.Step();
                crate.isKinematic = true;
                _rt.Step();
                crate.transform.position += Vec3.right;
                break;
            default:
                throw new ArgumentException(change);
        }
        _rt.Step();
        if (!crate.isKinematic) crate.Sleep();
        var version = _bone.transform.HierarchyVersion();
        var distance = BoneDistance();
        WriteHeldPose();
        _rt.Step();
        if (!crate.isKinematic) Assert.Equal(reaches, !crate.IsSleeping());
        // the bone is worked out again only when the write reaches the tree, and it stays where it was
        Assert.Equal(reaches, version != _bone.transform.HierarchyVersion());
        Assert.Equal(distance, BoneDistance());
    }

    // The carrier moved or turned away and written back before the step: worked out again to the bits it
    // held, the bone keeps its version and its shape; a sync and query between see the pose away, and then
    // the pose back; a dynamic body of the tree still takes its transform's pose and wakes.
    [Theory]
    [InlineData("moved", false, false)]
    [InlineData("turned", false, false)]
    [InlineData("moved", true, false)]
    [InlineData("turned", true, false)]
    [InlineData("moved", false, true)]
    [InlineData("turned", true, true)]
    public void A_pose_written_away_and_back_leaves_the_bone_as_it_was_and_still_reaches_a_dynamic_body(string how, bool queryBetween, bool crateInTree)
    {
        var crate = crateInTree ? Crate(_carrier) : null;
        _rt.Step();
        crate?.Sleep();
        var version = _bone.transform.HierarchyVersion();
        var distance = BoneDistance();
        var (position, rotation) = (_carrier.localPosition, _carrier.localRotation);
        if (how == "moved") _carrier.localPosition = position + new Vec3(0, 0, 3);
        else _carrier.localRotation = Quat.Euler(0, 75, 0);
        if (queryBetween)
        {
            Physics.SyncTransforms();
            Assert.NotEqual(distance, BoneDistanceIfHit());
        }
        _carrier.localPosition = position;
        _carrier.localRotation = rotation;
        _rt.Step();
        Assert.Equal(distance, BoneDistance());
        Assert.Equal(!queryBetween && !crateInTree, version == _bone.transform.HierarchyVersion());
        if (crate != null) Assert.False(crate.IsSleeping());
    }
}
