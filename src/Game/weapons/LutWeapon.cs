using Quorlin.Engine;

/// <summary>A loot item's trigger: what the item gives, spinning in place.</summary>
public class LutWeapon : Component
{
    public string weaponName = "none";
    public int wpNumber = -1;
    /// <summary>0 weapon, 1 ammunition, 2 medkit, 3 armour.</summary>
    public int lutType;
    public float lutAmount = 25f;
    public float rotationSpeed = 180f;

    protected override void OnFrame() => transform.Rotate(new Vec3(0f, rotationSpeed * GameTime.deltaTime, 0f));
}
