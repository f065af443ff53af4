using Quorlin.Engine;

/// <summary>A visible laser beam: a thin red line from its focal point along the point's left, up to the first thing it meets.</summary>
public class Laser : Component
{
    public Transform? focalPoint;
    public Material? lineMaterial;
    public float range = 100f;
    public LineRenderer? line;

    protected override void OnStart()
    {
        line = GetComponent<LineRenderer>();
        if (line == null)
        {
            Log.Warning($"Laser \"{name}\" has no line renderer");
            return;
        }
        line.sharedMaterial = lineMaterial;
        line.startWidth = 0.01f;
        line.endWidth = 0.01f;
        line.startColor = Color.red;
        line.endColor = Color.red;
        line.positionCount = 2;
    }

    protected override void OnFrame()
    {
        if (line == null || focalPoint == null) return;
        var origin = focalPoint.position;
        var direction = -focalPoint.right;
        line.SetPosition(0, origin);
        if (Physics.Raycast(origin, direction, out var hit, range))
        {
            line.SetPosition(1, hit.point);
            return;
        }
        line.enabled = true;
        line.SetPosition(1, origin + direction * range);
    }
}
