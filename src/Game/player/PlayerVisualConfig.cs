using Quorlin.Engine;

/// <summary>
/// The soldier's look: faction, vest and camouflage variants. Only the part the profile component
/// drives stands yet (which values are shown); meshes, materials and a bot's own draws come with
/// the soldier model.
/// </summary>
public class PlayerVisualConfig : Component
{
    public PlayerConfigStorage? playerInstance;
    public int currentFraction = -1;
    public int currentCamo;
    public int currentVest;

    protected override void OnStart() => reloadFraction();

    /// <summary>Takes faction, vest and camouflage from the profile component of this player (or the scene's).</summary>
    public void reloadFraction()
    {
        playerInstance = GetComponentInParent<PlayerConfigStorage>() ?? SceneObject.FindAnyComponent<PlayerConfigStorage>();
        if (playerInstance == null) return;
        currentFraction = playerInstance.currentFraction;
        currentVest = playerInstance.currentVest;
        currentCamo = playerInstance.currentCamo;
    }

    /// <summary>Shows the look a bot's owner drew for it.</summary>
    public void setCamoVest(int camo, int vest)
    {
        playerInstance = GetComponentInParent<PlayerConfigStorage>();
        if (playerInstance != null) currentFraction = playerInstance.currentFraction;
        currentCamo = camo;
        currentVest = vest;
    }
}
