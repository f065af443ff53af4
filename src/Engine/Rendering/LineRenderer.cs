/*
 * Keeps a polyline's points in one array whose length is the point count, so size it through
 * positionCount or SetPositions before setting single points.
 */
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
        get => _points.Length;
        // Going from 2 to 5 keeps points 0 and 1 and adds three defaults; negatives count as 0.
        set => Array.Resize(ref _points, Math.Max(0, value));
    }

    public void SetPosition(int index, Vec3 position)
    {
        if (index < 0 || index >= _points.Length)
        {
            Log.Warning($"LineRenderer \"{name}\": point {index} is outside 0..{_points.Length - 1}");
            return;
        }
        _points[index] = position;
    }

    public Vec3 GetPosition(int index) => index >= 0 && index < _points.Length ? _points[index] : Vec3.zero;

    public void SetPositions(Vec3[] positions)
    {
        // Cloned, so later writes to the caller's array don't move the line.
        _points = (Vec3[])positions.Clone();
    }
}
