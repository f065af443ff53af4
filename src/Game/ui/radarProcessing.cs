using System.Collections;
using Quorlin.Engine;

/// <summary>
/// The zombie sweep of the radar: a beam turns round the player and an echo mark moves out with the
/// zombies lying along it. The zombies report their positions here from the main thread; a worker
/// thread sums their weights along the beam, so the table, the beam, the camera position and the
/// weight are touched only under the radar lock.
/// </summary>
public class radarProcessing : Component
{
    public const float MaxWeight = 1.7f;
    public const float RestOffset = 85f;
    /// <summary>Passes without a sweep step after which the worker waits for one.</summary>
    public const int IdlePasses = 500;
    /// <summary>How long a waiting worker waits before it looks again whether its runtime ended, in milliseconds.</summary>
    public const int IdleRecheckMs = 100;

    /// <summary>Guards the zombie table, the beam, the camera position and the weight.</summary>
    // a plain object's monitor keeps its waiting state off the heap; a Lock makes its wait event on
    // whichever thread first waits, so a frame that happened to meet the worker would allocate
    internal static readonly object radarLock = new();

    /// <summary>Zombie positions by zombie key. Read and written only under <see cref="radarLock"/>.</summary>
    [ProcessWide("a worker thread reads it under radarLock: the ending runtime clears it under that lock")]
    internal static readonly Dictionary<int, Vec3> posesDict = [];

    // bumped under radarLock at every change of the table: a worker pass over a table, beam and place it summed already is skipped
    [ProcessWide("read and written under radarLock, like the table whose changes it counts")]
    private static int _tableVersion;

    /// <summary>The main camera's transform, set at start.</summary>
    public static Transform? player;

    // a runtime reset ends the workers of the runtime before it, whose components are never destroyed
    [ProcessWide("counts runtimes, so that the workers of an ended one stop")]
    private static int _generation;

    static radarProcessing() => Runtime.Resetting += () =>
    {
        Interlocked.Increment(ref _generation);
        lock (radarLock)
        {
            posesDict.Clear();
            _tableVersion++;
        }
    };

    public RectTransform? marker;
    public Transform? radar;
    public Thread? apThread;
    public Vec3 fwd;
    public Vec3 playerPos;
    public float weight;

    private int _running = 1;
    // made at start: an instantiated copy must not share its template's signals
    private ManualResetEventSlim? _stopped, _stepped;
    private static readonly Wait Step = Wait.Seconds(0.01f);
    // the echo's jitter draws from its own source, seeded by the object, so a HUD's radar shifts
    // no draw of the match
    private RandomSource? _jitter;

    private bool _idle;

    /// <summary>The worker saw no sweep step for a good many passes and waits for one.</summary>
    internal bool workerIdle => Volatile.Read(ref _idle);

    /// <summary>The sweep and the worker may run; once false it stays false.</summary>
    public bool isRunning => Volatile.Read(ref _running) == 1;

    /// <summary>Enters a zombie; a key already present takes the new position.</summary>
    public static void addZombie(int hash, Vec3 pos)
    {
        lock (radarLock)
        {
            posesDict[hash] = pos;
            _tableVersion++;
        }
    }

    /// <summary>Sets a zombie's position, entering it when absent.</summary>
    public static void UpdateZombiePos(int hash, Vec3 pos) => addZombie(hash, pos);

    /// <summary>Takes a zombie out; an absent key changes nothing.</summary>
    public static void removeZombie(int hash)
    {
        lock (radarLock)
        {
            if (posesDict.Remove(hash)) _tableVersion++;
        }
    }

    /// <summary>
    /// The echo weight of the zombies along a horizontal unit beam <paramref name="fwd"/> from
    /// <paramref name="from"/>: each adds k⁴ × 10 / distance, k rising from 0 about 11.5 degrees off
    /// the beam to 1 on it; a zombie at the player's own place adds nothing.
    /// </summary>
    public static float BeamWeight(Dictionary<int, Vec3> zombies, Vec3 from, Vec3 fwd)
    {
        var s = 0f;
        foreach (var p in zombies.Values)
        {
            var d = Vec3.Distance(from, p);
            if (d <= 0f) continue;
            var u = p - from;
            u.y = 0f;
            u = u.normalized;
            var k = Maths.Clamp((Vec3.Dot(fwd, u) - 0.98f) * 50f, 0f, 1f);
            var k2 = k * k;
            s += k2 * k2 * 10f / d;
        }
        return s;
    }

    protected override void OnStart()
    {
        player = Camera.main?.transform;
        _jitter = new RandomSource(sceneObject.instanceId);
        lock (radarLock)
        {
            posesDict.Clear();
            _tableVersion++;
        }
        var generation = Volatile.Read(ref _generation);
        // no spinning before a wait: a pass a millisecond would otherwise keep a core yielding
        var stopped = _stopped = new ManualResetEventSlim(false, spinCount: 0);
        var stepped = _stepped = new ManualResetEventSlim(true, spinCount: 0);
        apThread = new Thread(() => Worker(generation, stopped, stepped)) { IsBackground = true, Name = "radar" };
        StartRoutine(Sweep());
    }

    private IEnumerator Sweep()
    {
        var b = 0f;
        var first = true;
        apThread?.Start();
        while (true)
        {
            // the camera may be gone (a death or a new level): the beam then follows whichever is main now
            if (player != null && !player.sceneObject) player = Camera.main?.transform;
            if (!first && player != null)
                lock (radarLock) playerPos = player.position;
            first = false;
            if (!isRunning) yield break;
            var beam = Vec3.zero;
            if (player != null)
            {
                var f = player.forward;
                f.y = 0f;
                beam = Quat.Euler(0f, b, 0f) * f.normalized;
            }
            float w;
            lock (radarLock)
            {
                fwd = beam;
                w = weight = Maths.Clamp(weight, 0f, MaxWeight);
            }
            _stepped?.Set();
            if (radar != null) radar.localRotation = Quat.Euler(0f, 0f, -b);
            b += 4f;
            if (marker != null) marker.transform.localPosition = new Vec3(0f, w * _jitter!.Range(0.9f, 1.1f) * 20f + RestOffset, 0f);
            yield return Step;
        }
    }

    /// <summary>
    /// A pass every millisecond; when the sweep has not stepped for a good many passes (the game
    /// stopped stepping, or a test's world was dropped) it waits for the next step instead of spinning.
    /// </summary>
    private void Worker(int generation, ManualResetEventSlim stopped, ManualResetEventSlim stepped)
    {
        var idle = 0;
        // what the last pass summed: the weight stays as it was while all three are unchanged
        int summedVersion = -1;
        Vec3 summedFrom = default, summedBeam = default;
        while (isRunning && generation == Volatile.Read(ref _generation))
        {
            if (stopped.Wait(1)) return;
            if (stepped.IsSet)
            {
                stepped.Reset();
                idle = 0;
            }
            else if (++idle >= IdlePasses)
            {
                // an ended runtime destroys nothing, so no step or stop may come: the wait looks at the
                // generation now and then, and a worker of a runtime that ended while it waited ends too
                Volatile.Write(ref _idle, true);
                if (stepped.Wait(IdleRecheckMs)) idle = 0;
                Volatile.Write(ref _idle, false);
                continue;
            }
            lock (radarLock)
            {
                if (_tableVersion == summedVersion && playerPos.Equals(summedFrom) && fwd.Equals(summedBeam)) continue;
                (summedVersion, summedFrom, summedBeam) = (_tableVersion, playerPos, fwd);
                weight = BeamWeight(posesDict, playerPos, fwd);
            }
        }
    }

    private void Stop()
    {
        Volatile.Write(ref _running, 0);
        _stopped?.Set();
        _stepped?.Set();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        Stop();
        if (apThread is { IsAlive: true } t && t != Thread.CurrentThread) t.Join();
        if (apThread is not { IsAlive: true })
        {
            _stopped?.Dispose();
            _stepped?.Dispose();
        }
    }
}
