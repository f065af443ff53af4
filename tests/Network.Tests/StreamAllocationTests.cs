using Quorlin.Engine;
using Quorlin.TestHost;

namespace Quorlin.Network.Tests;

/// <summary>
/// State streams and remote calls of a room build nothing on the heap once they run: each of three clients
/// owns a moving object whose pose goes out ten times a second through the in-process relay to the other
/// two, who read it with the typed reads; with calls on, each owner also calls all copies every frame with
/// numbers, a vector and a flag: as four arguments, with a rotation and a number more (six arguments), or as
/// one array of the four, which the relay passes on and the copies read unboxed.
/// Nothing is made or destroyed in the frames measured.
/// </summary>
public class StreamAllocationTests
{
    private static void MakeDrifter() => NetworkService.Instantiate("Drifter", new Vec3(NetworkService.localPlayer.actorNumber, 0f, 0f), Quat.identity);

    private static (int read, float x) Copies() =>
        (Drift.statesRead, SceneObject.FindComponents<Drift>().Where(d => !d.GetComponent<NetworkView>()!.isMine).Sum(d => d.transform.position.x));

    private static (long lives, long calls) Changes() => (Runtime.Current.LifeChanges, NetworkService.remoteCalls);

    private static (int read, int wrong) Calls() => (Drift.callsRead, Drift.callsWrong);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_steady_frame_of_three_clients_streaming_and_calling_to_each_other_allocates_nothing(bool calling)
    {
        using var f = new RoomFixture();
        GameClient[] clients = [f.Host(), f.Join(), f.Join()];
        foreach (var c in clients) c.Run(MakeDrifter);
        foreach (var c in clients) c.Run(() => Drift.calling = calling);
        f.host.Step(60);
        var before = clients.Select(c => c.Run(Copies)).ToArray();
        var changes = clients.Select(c => c.Run(Changes)).ToArray();
        var calls = clients.Select(c => c.Run(Calls)).ToArray();

        var start = ThreadAllocations.Start();
        f.host.Step(100);
        var used = start.Bytes;

        for (var i = 0; i < clients.Length; i++)
        {
            var (lives, made) = clients[i].Run(Changes);
            Assert.Equal(changes[i].lives, lives);
            var after = clients[i].Run(Copies);
            // 100 frames at 60 Hz send about 16 states a sender: each copy keeps reading and following
            Assert.True(after.read - before[i].read >= 2 * 10, $"{clients[i].name} read {after.read - before[i].read} states");
            Assert.True(after.x > before[i].x, $"{clients[i].name}'s copies did not follow their owners");
            var (read, wrong) = clients[i].Run(Calls);
            Assert.Equal(calls[i].wrong, wrong);
            // its own 100 at once, the other two's 200 but the few still on their way
            if (calling) Assert.InRange(read - calls[i].read, 3 * 100 - 2 * 5, 3 * 100);
            else Assert.Equal((calls[i].read, changes[i].calls), (read, made));
        }
        Assert.Equal(0, used);
    }
}
