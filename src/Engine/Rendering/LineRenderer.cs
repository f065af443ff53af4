namespace Quorlin.Engine;

/// <summary>A polyline through points, with widths and colours at its two ends.</summary>
public sealed class LineRenderer : Renderer
{
    private Vec3[] _points = [];

    public float startWidth = 1f;
    public float endWidth = 1f;
    public Color startColor = Color.white;
    public Color endColor = Color.white;
    public bool useWorldSpace = true;

    public int positionCount
    {
        get => Points.Length;
        set
        {
            var p = Points;
            Array.Resize(ref p, Math.Max(0, value));
            _points = p;
        }
    }

    public void SetPosition(int index, Vec3 position)
    {
        var p = Points;
        if (index < 0 || index >= p.Length)
        {
            Log.Warning($"LineRenderer \"{name}\": point {index} is outside 0..{p.Length - 1}");
            return;
        }
        p[index] = position;
    }

    public Vec3 GetPosition(int index) => index >= 0 && index < Points.Length ? Points[index] : Vec3.zero;

    public void SetPositions(Vec3[] positions)
    {
        _points = (Vec3[])positions.Clone();
    }

    private Vec3[] Points => _points;
}
