/// <summary>A marker that levels may carry beside a laser wall.</summary>
public class ProximityTrigger : Quorlin.Engine.Component
{
    public Quorlin.Engine.Transform? lazerWall;
}
