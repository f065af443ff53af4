using Quorlin.Engine;

/// <summary>A spawn point's faction, set in the scene; the match manager reads it.</summary>
public class PlayerSpawnFraction : Component
{
    public int fraction = -1;

    protected override void OnStart()
    {
        if (fraction < 0) Log.Error("Fraction of the spawner not set!");
    }
}
