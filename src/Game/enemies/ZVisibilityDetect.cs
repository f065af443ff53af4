/*
 * Keeps a running total of zombie renderers in view by raising or lowering one static counter in
 * ZSpawner on each visibility callback, then logs it.
 */
using Quorlin.Engine;

/// <summary>Counts zombie renderers in view, for diagnostics only.</summary>
public class ZVisibilityDetect : Component, IVisibilityHandler
{
    public void OnBecameVisible()
    {
        ZSpawner.zombiesTotalInViewport++;
        Log.Info("Zombies visible: (++)" + ZSpawner.zombiesTotalInViewport);
    }

    public void OnBecameInvisible()
    {
        ZSpawner.zombiesTotalInViewport--;
        Log.Info("Zombies visible: (--)" + ZSpawner.zombiesTotalInViewport);
    }
}
