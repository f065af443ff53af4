/// <summary>The monster's body. Fire does nothing to a monster.</summary>
public class CreatureManager : BaseCreatureManager
{
    public void MSG_AttackedByFire() { }
}
