namespace Quorlin.Engine;

/// <summary>
/// An upright cylinder that agents moving under their own speed keep out of (a player standing
/// in a corridor, for example). It does not change the walkable surface or the routes.
/// </summary>
public sealed class NavigationObstacle : Component
{
    private static readonly List<NavigationObstacle> Active = new();

    static NavigationObstacle()
    {
        Runtime.Resetting += Active.Clear;
    }

    public Vec3 center { get; set; }
    public float radius { get; set; } = 0.5f;
    public float height { get; set; } = 2f;

    protected override void OnEnable() => Active.Add(this);
    protected override void OnDisable() => Active.Remove(this);

    internal static void PushOut(NavigationAgent agent, ref Vec3 position)
    {
        foreach (var o in Active)
        {
            if (!o || o.sceneObject == agent.sceneObject) continue;
            var c = o.transform.TransformPoint(o.center);
            if (position.y > c.y + o.height * 0.5f || position.y + agent.height < c.y - o.height * 0.5f) continue;
            var d = new Vec3(position.x - c.x, 0f, position.z - c.z);
            var min = o.radius + agent.radius;
            var m = d.magnitude;
            if (m >= min || m < 1e-5f) continue;
            position += d * ((min - m) / m);
        }
    }
}
