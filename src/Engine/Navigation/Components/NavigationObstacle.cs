namespace Quorlin.Engine;

/// <summary>
/// An upright cylinder that agents moving under their own speed keep out of (a player standing
/// in a corridor, for example). It does not change the walkable surface or the routes.
/// </summary>
public sealed class NavigationObstacle : Component
{
    private static readonly List<NavigationObstacle> Active = new();

    public Vec3 center { get; set; }
    public float radius { get; set; } = 0.5f;
    public float height { get; set; } = 2f;

    protected override void OnEnable() => Active.Add(this);
    protected override void OnDisable() => Active.Remove(this);

    /// <summary>Moves an agent's place out of every obstacle it entered, sliding round toward where it is going.</summary>
    internal static void PushOut(NavigationAgent agent, ref Vec3 position, Vec3 heading)
    {
        foreach (var o in Active)
        {
            if (!o || o.sceneObject == agent.sceneObject) continue;
            var c = o.transform.TransformPoint(o.center);
            if (position.y > c.y + o.height * 0.5f || position.y + agent.height < c.y - o.height * 0.5f) continue;
            var d = (position - c).Flat;
            var min = o.radius + agent.radius;
            var m = d.magnitude;
            if (m >= min) continue;
            var away = m > 1e-5f ? d / m : new Vec3(-heading.z, 0f, heading.x).normalized;
            // head-on, a push straight back would hold the agent in place: it also steps round the side
            var side = new Vec3(-away.z, 0f, away.x);
            if (Vec3.Dot(side, heading) < 0f) side = -side;
            var depth = min - m;
            position += away * depth + side * depth;
        }
    }
}
