/*
 * Exercises the static table in radarProcessing without a sweep object. The table and its lock are
 * shared by all callers, so the constructor makes a new runtime, which empties the table, and
 * Table copies it under the lock. One test checks the entries after each kind of change; the other
 * two use real threads to check that the lock covers whole reads and that waiting for it costs no
 * allocation.
 */
using Quorlin.Engine;

namespace Quorlin.Game.Tests.ui;

/// <summary>The zombie table that the zombies fill and the sweep's worker reads.</summary>
public class RadarTableTests
{
    public RadarTableTests() => Runtime.CreateStepped();

    private static Dictionary<int, Vec3> Table()
    {
        lock (radarProcessing.radarLock) return new Dictionary<int, Vec3>(radarProcessing.posesDict);
    }

    [Fact]
    public void Zombies_enter_move_and_leave_and_an_absent_key_changes_nothing()
    {
        radarProcessing.addZombie(7, new Vec3(1, 0, 1));
        // Both calls write the position whether or not the key exists: the update brings in 9, and
        // the second add of 7 replaces its old place.
        radarProcessing.UpdateZombiePos(9, new Vec3(2, 0, 2));
        radarProcessing.addZombie(7, new Vec3(3, 0, 3));
        radarProcessing.UpdateZombiePos(9, new Vec3(4, 0, 4));
        Assert.Equal(new Dictionary<int, Vec3> { [7] = new(3, 0, 3), [9] = new(4, 0, 4) }, Table());

        radarProcessing.removeZombie(7);
        radarProcessing.removeZombie(7);
        radarProcessing.removeZombie(12);
        Assert.Equal(new Dictionary<int, Vec3> { [9] = new(4, 0, 4) }, Table());

        Runtime.CreateStepped();
        Assert.Empty(Table());
    }

    [Fact]
    public void A_reader_holding_the_radar_lock_never_sees_the_table_change_under_it()
    {
        using var stop = new CancellationTokenSource();
        Exception? failure = null;
        var passes = 0;
        // An exception that escaped the thread would end the test process, so it is caught and
        // handed over through failure.
        var worker = new Thread(() =>
        {
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    lock (radarProcessing.radarLock)
                    {
                        var sum = 0f;
                        foreach (var p in radarProcessing.posesDict.Values) sum += p.x;
                        var count = radarProcessing.posesDict.Count;
                        // Counting down from Count must end at 0; any other result means entries
                        // came or went during the pass.
                        foreach (var _ in radarProcessing.posesDict) count--;
                        if (count != 0) throw new InvalidOperationException("table changed during a pass");
                    }
                    Interlocked.Increment(ref passes);
                }
            }
            catch (Exception e) { failure = e; }
        });
        worker.Start();
        // Runs at least 20000 rounds and on until the worker has made 100 passes, so the two
        // really overlap; a failure ends it early.
        for (var i = 0; Volatile.Read(ref failure) is null && (i < 20000 || Volatile.Read(ref passes) < 100); i++)
        {
            // Adds, updates and removals hit different keys among 64, so the table keeps growing
            // and shrinking under the reader.
            radarProcessing.addZombie(i % 64, new Vec3(i, 0, 0));
            radarProcessing.UpdateZombiePos((i + 7) % 64, new Vec3(-i, 0, 0));
            if (i % 3 == 0) radarProcessing.removeZombie((i * 5) % 64);
        }
        stop.Cancel();
        worker.Join();
        Assert.Null(failure);
    }

    [Fact]
    public void A_thread_that_waits_for_the_radar_lock_allocates_nothing_for_the_wait()
    {
        // a frame's table update may meet the worker inside the lock; a fresh thread's wait is its first
        var entering = false;
        // Starts at -1 so that a waiter that never took its measurement cannot pass as 0.
        var bytes = -1L;
        var waiter = new Thread(() =>
        {
            Volatile.Write(ref entering, true);
            var before = GC.GetAllocatedBytesForCurrentThread();
            lock (radarProcessing.radarLock) { }
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        });
        // The lock is taken before the thread starts and released once the thread is seen blocked,
        // so the measured stretch includes a real wait.
        lock (radarProcessing.radarLock)
        {
            waiter.Start();
            Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref entering) && waiter.ThreadState.HasFlag(ThreadState.WaitSleepJoin), TimeSpan.FromSeconds(20)),
                "the waiter never blocked on the lock");
        }
        waiter.Join();
        Assert.Equal(0, bytes);
    }
}
