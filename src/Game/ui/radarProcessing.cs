using Quorlin.Engine;

/// <summary>
/// The zombie sweep of the radar. The zombies report their positions here from the main thread;
/// the sweep's worker thread reads the same table, so every access holds the radar lock.
/// Only the table and its three operations stand yet; the sweep comes with the HUD.
/// </summary>
public class radarProcessing : Component
{
    /// <summary>Guards the zombie table (and, with the sweep, the beam, camera position and weight).</summary>
    internal static readonly Lock radarLock = new();

    /// <summary>Zombie positions by zombie key. Read and written only under <see cref="radarLock"/>.</summary>
    internal static readonly Dictionary<int, Vec3> posesDict = [];

    static radarProcessing() => Runtime.Resetting += () =>
    {
        lock (radarLock) posesDict.Clear();
    };

    /// <summary>Enters a zombie; a key already present takes the new position.</summary>
    public static void addZombie(int hash, Vec3 pos)
    {
        lock (radarLock) posesDict[hash] = pos;
    }

    /// <summary>Sets a zombie's position, entering it when absent.</summary>
    public static void UpdateZombiePos(int hash, Vec3 pos) => addZombie(hash, pos);

    /// <summary>Takes a zombie out; an absent key changes nothing.</summary>
    public static void removeZombie(int hash)
    {
        lock (radarLock) posesDict.Remove(hash);
    }
}
