using Quorlin.Engine;

namespace Quorlin.Bench.Match;

/// <summary>
/// One number for the state a run ends in: every live object's world pose and every rigid body's
/// velocities, bit for bit, in the runtime's object order (objects found through their components). A change that must keep results the same
/// keeps the digest; printed by the benches under <c>--digest</c>. The radar's echo marks are left out: each stands
/// where its worker thread's latest sum put it, and how far that thread got by the last frame is the host's timing.
/// </summary>
public static class StateDigest
{
    public static ulong Current()
    {
        var h = 14695981039346656037UL;
        void Mix(float v)
        {
            h ^= BitConverter.SingleToUInt32Bits(v);
            h *= 1099511628211UL;
        }
        var seen = new HashSet<SceneObject>();
        foreach (var radar in SceneObject.FindComponents<radarProcessing>(includeInactive: true))
            if (radar.marker != null) seen.Add(radar.marker.sceneObject);
        var objects = new List<SceneObject>();
        foreach (var c in SceneObject.FindComponents<Component>(includeInactive: true))
            if (seen.Add(c.sceneObject)) objects.Add(c.sceneObject);
        var bodies = new List<RigidBody>();
        foreach (var o in objects)
        {
            var t = o.transform;
            var p = t.position;
            var r = t.rotation;
            Mix(p.x); Mix(p.y); Mix(p.z);
            Mix(r.x); Mix(r.y); Mix(r.z); Mix(r.w);
            Mix(o.activeSelf ? 1f : 0f);
            bodies.Clear();
            o.GetComponents(bodies);
            foreach (var b in bodies)
            {
                var v = b.velocity;
                var w = b.angularVelocity;
                Mix(v.x); Mix(v.y); Mix(v.z);
                Mix(w.x); Mix(w.y); Mix(w.z);
            }
        }
        return h ^ (ulong)objects.Count;
    }
}
