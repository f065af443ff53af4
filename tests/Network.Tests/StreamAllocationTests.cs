using Quorlin.Engine;
using Quorlin.TestHost;

namespace Quorlin.Network.Tests;

/// <summary>
/// State streams of a room build nothing on the heap once they run: each of three clients owns a moving
/// object whose pose goes out ten times a second through the in-process relay to the other two, who read
/// it with the typed reads. The frames measured are steady: nothing is made, destroyed or called.
/// </summary>
public class StreamAllocationTests
{
    private static void MakeDrifter() => NetworkService.Instantiate("Drifter", new Vec3(NetworkService.localPlayer.actorNumber, 0f, 0f), Quat.identity);

    private static (int read, float x) Copies() =>
        (Drift.statesRead, SceneObject.FindComponents<Drift>().Where(d => !d.GetComponent<NetworkView>()!.isMine).Sum(d => d.transform.position.x));

    private static (long lives, long calls) Changes() => (Runtime.Current.LifeChanges, NetworkService.remoteCalls);

    [Fact]
    public void A_steady_frame_of_three_clients_streaming_to_each_other_allocates_nothing()
    {
        using var f = new RoomFixture();
        GameClient[] clients = [f.Host(), f.Join(), f.Join()];
        foreach (var c in clients) c.Run(MakeDrifter);
        f.host.Step(60);
        var before = clients.Select(c => c.Run(Copies)).ToArray();
        var changes = clients.Select(c => c.Run(Changes)).ToArray();

        var start = GC.GetAllocatedBytesForCurrentThread();
        f.host.Step(100);
        var used = GC.GetAllocatedBytesForCurrentThread() - start;

        Assert.Equal(changes, clients.Select(c => c.Run(Changes)));
        for (var i = 0; i < clients.Length; i++)
        {
            var after = clients[i].Run(Copies);
            // 100 frames at 60 Hz send about 16 states a sender: each copy keeps reading and following
            Assert.True(after.read - before[i].read >= 2 * 10, $"{clients[i].name} read {after.read - before[i].read} states");
            Assert.True(after.x > before[i].x, $"{clients[i].name}'s copies did not follow their owners");
        }
        Assert.Equal(0, used);
    }
}
