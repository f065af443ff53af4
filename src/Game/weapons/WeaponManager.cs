using Quorlin.Engine;

/// <summary>The player's weapon slots. Only the slot models the reload relay walks stand yet.</summary>
public class WeaponManager : Component
{
    /// <summary>The weapon model of each slot, by slot number; empty while the slot holds none.</summary>
    public SceneObject?[] pickedWeapons = new SceneObject?[3];
}
