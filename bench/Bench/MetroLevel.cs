using Quorlin.Engine;

namespace Quorlin.Bench;

/// <summary>Two platforms along 400 units of track with walls, pillars, benches and clutter, and queries across it.</summary>
internal static class MetroLevel
{
    /// <summary>Builds the level's box colliders and returns how many.</summary>
    public static int Build(RandomSource rng)
    {
        var count = 0;
        void Box(Vec3 at, Vec3 size, float yaw = 0f)
        {
            var o = new SceneObject("geo");
            o.transform.position = at;
            o.transform.rotation = Quat.Euler(0, yaw, 0);
            o.AddComponent<BoxCollider>().size = size;
            count++;
        }
        for (var z = 0f; z < 400f; z += 4f)
        {
            Box(new Vec3(0, -0.5f, z + 2), new Vec3(24, 1, 4));            // floor tiles
            Box(new Vec3(-12.5f, 3, z + 2), new Vec3(1, 6, 4));            // walls
            Box(new Vec3(12.5f, 3, z + 2), new Vec3(1, 6, 4));
            Box(new Vec3(0, 6.5f, z + 2), new Vec3(24, 1, 4));             // ceiling
            Box(new Vec3(-9, 0.5f, z + 2), new Vec3(6, 1, 4));             // platforms
            Box(new Vec3(9, 0.5f, z + 2), new Vec3(6, 1, 4));
            Box(new Vec3(-1.5f, 0.1f, z + 2), new Vec3(0.2f, 0.2f, 4));    // rails
            Box(new Vec3(1.5f, 0.1f, z + 2), new Vec3(0.2f, 0.2f, 4));
            Box(new Vec3(-7, 3.5f, z + 2), new Vec3(0.6f, 5, 0.6f));       // pillars
            Box(new Vec3(7, 3.5f, z + 2), new Vec3(0.6f, 5, 0.6f));
            for (var k = 0; k < 20; k++)
            {
                // benches, bins, crates and debris
                var s = new Vec3(rng.Range(0.2f, 1.5f), rng.Range(0.2f, 1.2f), rng.Range(0.2f, 1.5f));
                Box(new Vec3(rng.Range(-11f, 11f), s.y * 0.5f + (rng.Value < 0.5f ? 1f : 0f), z + rng.Range(0f, 4f)), s, rng.Range(0f, 90f));
            }
        }
        return count;
    }

    /// <summary>Rays from head height in random directions along the line.</summary>
    public static List<(Vec3 origin, Vec3 dir)> Queries(RandomSource rng, int n)
    {
        var list = new List<(Vec3, Vec3)>(n);
        for (var i = 0; i < n; i++)
        {
            var o = new Vec3(rng.Range(-10f, 10f), rng.Range(1f, 2f), rng.Range(0f, 400f));
            var d = new Vec3(rng.Range(-1f, 1f), rng.Range(-0.2f, 0.2f), rng.Range(-1f, 1f));
            list.Add((o, d));
        }
        return list;
    }
}
