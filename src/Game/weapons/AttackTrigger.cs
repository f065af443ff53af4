/// <summary>A marker that levels and templates may carry, naming a zombie body.</summary>
public class AttackTrigger : Quorlin.Engine.Component
{
    public ZombieManager? zm;
}
