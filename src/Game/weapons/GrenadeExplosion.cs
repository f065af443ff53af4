using Quorlin.Engine;

/// <summary>The explosive. Only what the grenade throw hands it stands yet: owner, energy and radius.</summary>
public class GrenadeExplosion : Component
{
    /// <summary>Radius of the blast's sphere search.</summary>
    public float radius = 7f;
    /// <summary>Energy handed to every damage operation.</summary>
    public float energy = 80f;
    /// <summary>Slot of the player credited with the damage; -1 for none.</summary>
    public int OwnerID = -1;

    public void setOwner(int oid) => OwnerID = oid;
}
