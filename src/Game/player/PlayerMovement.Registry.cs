using Quorlin.Engine;

/// <summary>
/// The process-wide registry of living zombies: each one's distance to the most recently set-up
/// player body and its rectangle on the screen. Zombies register, report and leave; monsters only
/// report. It lives across level loads and is reset with the runtime.
/// </summary>
public partial class PlayerMovement
{
    /// <summary>One registered zombie.</summary>
    public class ZNode : IComparable<ZNode>, IEquatable<ZNode>
    {
        /// <summary>A screen rectangle in pixels, origin bottom left.</summary>
        public class ZBounds
        {
            public float L, R, T, B;

            public ZBounds(Vec3 point)
            {
                L = R = point.x;
                T = B = point.y;
            }
        }

        /// <summary>The zombie's body-part rigid bodies, shared with it; index 11 is the hips.</summary>
        public readonly RigidBody[] bodies;
        /// <summary>The hips body, or null for fewer bodies: every report reads it, and reads no array for it.</summary>
        internal readonly RigidBody? hips;
        public float dist;
        public int instance;
        /// <summary>Nodes made so far in the process.</summary>
        public static int indexIncrement;
        public Camera mCam;
        private ZBounds _bound;
        // a report asks for the rectangle; nothing in the game reads it, so it is worked out when read
        private bool _due;

        /// <summary>
        /// The rectangle of the last report, worked out when read from the bodies as the physics world
        /// holds them then and the node's camera; a body or the camera lost leaves it as it was.
        /// </summary>
        public ZBounds bound
        {
            get
            {
                if (_due) Span();
                return _bound;
            }
        }

        public ZNode(RigidBody[] bodies, float dist, int instance, Camera mCam, ZBounds bound)
        {
            this.bodies = bodies;
            hips = bodies.Length > HipsIndex ? bodies[HipsIndex] : null;
            this.dist = dist;
            this.instance = instance;
            this.mCam = mCam;
            _bound = bound;
            indexIncrement++;
        }

        internal void Due() => _due = true;

        // every body but the last, with five pixels of margin, starting at the hips
        private void Span()
        {
            _due = false;
            var cam = mCam;
            if (cam == null || bodies.Length <= HipsIndex) return;
            var hips = bodies[HipsIndex];
            if (hips == null) return;
            // the last body is left out; every body is read before any is projected, with one flush for all
            var count = bodies.Length - 1;
            var at = count <= MostBodies ? stackalloc Vec3[MostBodies] : new Vec3[count];
            var read = RigidBody.WorldCentersOfMass(bodies.AsSpan(0, count), at);
            if (read < count) return;
            var hipsAt = HipsIndex < count ? at[HipsIndex] : hips.worldCenterOfMass;
            // the camera stands still while the bodies are read: its projection is taken once for all of them
            var view = cam.projection;
            var p = view.WorldToScreenPoint(hipsAt);
            float l = p.x, r = p.x, t = p.y, b = p.y;
            for (var k = 0; k < count; k++)
            {
                var s = view.WorldToScreenPoint(at[k]);
                l = MathF.Min(l, s.x - 5f);
                r = MathF.Max(r, s.x + 5f);
                b = MathF.Min(b, s.y - 5f);
                t = MathF.Max(t, s.y + 5f);
            }
            var bound = _bound;
            bound.L = l;
            bound.R = r;
            bound.T = t;
            bound.B = b;
        }

        public int CompareTo(ZNode? other) => other is null ? 1 : dist.CompareTo(other.dist);
        public bool Equals(ZNode? other) => other is not null && dist == other.dist;
        public override bool Equals(object? obj) => obj is ZNode n && Equals(n);
        public override int GetHashCode() => (int)dist;
    }

    /// <summary>Hips, the body the first rectangle is made at.</summary>
    private const int HipsIndex = 11;

    // a zombie has sixteen bodies: the centres of up to this many are read onto the stack
    private const int MostBodies = 16;

    public static readonly List<ZNode> zombies = [];
    /// <summary>From a zombie's id to its node's index in <see cref="zombies"/>.</summary>
    public static readonly SortedDictionary<int, int> zHashes = [];
    // every zombie and monster looks its id up each frame: a hash map in step with zHashes answers
    // without the sorted map's walk down its tree
    private static readonly Dictionary<int, int> IndexOfId = [];

    /// <summary>Registers a zombie by the id of its animated object; nothing without a player body, a camera or a hips body.</summary>
    public static void AddZombie(int instanceID, Vec3 pos, RigidBody[] bodies)
    {
        if (zHashes.ContainsKey(instanceID) || bodies == null || bodies.Length <= HipsIndex) return;
        var player = thisPlayer;
        var cam = Camera.main;
        var hips = bodies[HipsIndex];
        if (player == null || !player.sceneObject || cam == null || hips == null) return;
        var bound = new ZNode.ZBounds(cam.WorldToScreenPoint(hips.worldCenterOfMass));
        zombies.Add(new ZNode(bodies, Vec3.Distance(player.position, pos), instanceID, cam, bound));
        // the others keep their places
        zHashes[instanceID] = IndexOfId[instanceID] = zombies.Count - 1;
    }

    /// <summary>Unregisters a zombie; an id that is not registered changes nothing.</summary>
    public static void DeleteZombie(int instanceID)
    {
        var i = IndexOf(instanceID);
        if (i < 0) return;
        zHashes.Remove(instanceID);
        IndexOfId.Remove(instanceID);
        zombies.RemoveAt(i);
        // only the ones after it moved up
        for (var k = i; k < zombies.Count; k++) zHashes[zombies[k].instance] = IndexOfId[zombies[k].instance] = k;
    }

    /// <summary>
    /// A zombie's or monster's position this frame: its node's distance, and its screen rectangle due.
    /// An id that never registered (every monster) costs one lookup; a node whose camera or hips are
    /// gone is left as it was.
    /// </summary>
    public static void ReportPos(int ID, Vec3 pos)
    {
        if (!IndexOfId.TryGetValue(ID, out var i) || i < 0 || i >= zombies.Count) return;
        var node = zombies[i];
        var player = thisPlayer;
        if (player == null || !player.sceneObject) return;
        node.dist = Vec3.Distance(player.position, pos);

        if (node.mCam == null) return;
        var hips = node.hips;
        if (hips == null) return;
        // the frame's first read of a body takes the physics world's poll of moved transforms, and the
        // frame's queries after it see the poses of that moment: a report still reads one where it did
        _ = hips.worldCenterOfMass;
        node.Due();
    }

    private static int IndexOf(int instanceID)
    {
        for (var i = 0; i < zombies.Count; i++)
            if (zombies[i].instance == instanceID) return i;
        return -1;
    }
}
