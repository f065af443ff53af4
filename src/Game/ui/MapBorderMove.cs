using Quorlin.Engine;

/// <summary>A map border that drifts slowly forward and stops once it has travelled its distance.</summary>
public class MapBorderMove : Component
{
    public float travelAmount = 20f;
    public float travelSpeed = 0.1f;
    public Vec3 currentTravel;

    protected override void OnStart() => currentTravel = transform.localPosition;

    protected override void OnFrame()
    {
        if (Vec3.Distance(currentTravel, transform.localPosition) >= travelAmount) return;
        transform.localPosition += transform.forward * (travelSpeed * GameTime.deltaTime);
    }
}
