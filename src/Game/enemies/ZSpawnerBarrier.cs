using Quorlin.Engine;

/// <summary>A blocking object of a side-view level that opens once enough of its spawners are exhausted.</summary>
public class ZSpawnerBarrier : Component
{
    public int spawnersTotalEmpty;

    public void SpawnerEmptiedReport()
    {
        spawnersTotalEmpty--;
        if (spawnersTotalEmpty > 0) return;
        spawnersTotalEmpty = 0;
        Log.Warning("Disable barrier");
        sceneObject.SetActive(false);
    }
}
