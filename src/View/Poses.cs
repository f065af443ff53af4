using Quorlin.Engine;

namespace Quorlin.View;

/// <summary>
/// World poses of the transforms one capture reads, each worked out once from its parent's: the
/// parts of a body share their chain, which the transform's own getters climb again for each.
/// </summary>
internal sealed class Poses
{
    /// <summary>A world pose: the axes with their scale, the origin, and the rotation and scale as the transform answers them.</summary>
    public readonly record struct Pose(Vec3 x, Vec3 y, Vec3 z, Vec3 origin, Quat rotation, Vec3 lossyScale)
    {
        public Vec3 Point(Vec3 p) => origin + x * p.x + y * p.y + z * p.z;

        public Pose Child(Transform c)
        {
            var r = c.localRotation;
            var s = c.localScale;
            return new Pose(Axis(r * new Vec3(s.x, 0f, 0f)), Axis(r * new Vec3(0f, s.y, 0f)), Axis(r * new Vec3(0f, 0f, s.z)),
                Point(c.localPosition), rotation * r, Vec3.Scale(lossyScale, s));
        }

        private Vec3 Axis(Vec3 v) => x * v.x + y * v.y + z * v.z;
    }

    private static readonly Pose World = new(new Vec3(1f, 0f, 0f), new Vec3(0f, 1f, 0f), new Vec3(0f, 0f, 1f), Vec3.zero, Quat.identity, Vec3.one);

    private readonly Dictionary<Transform, Pose> _known = new(ReferenceEqualityComparer.Instance);
    private readonly List<Transform> _chain = [];

    /// <summary>Forgets the poses: things moved since.</summary>
    public void Clear() => _known.Clear();

    public Pose Of(Transform t)
    {
        if (_known.TryGetValue(t, out var pose)) return pose;
        _chain.Clear();
        pose = World;
        for (var a = t; a is not null; a = a.parent)
        {
            if (_known.TryGetValue(a, out pose)) break;
            _chain.Add(a);
            pose = World;
        }
        for (var i = _chain.Count - 1; i >= 0; i--)
        {
            pose = pose.Child(_chain[i]);
            _known[_chain[i]] = pose;
        }
        return pose;
    }
}
