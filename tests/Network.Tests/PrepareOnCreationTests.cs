/*
 * Checks that the prepare callback given to Instantiate runs before OnCreate on the creating
 * client and does not run on the copy made at another client. Marked writes its flag to the
 * client's Probe log when created, and the test compares both logs after the relay has been
 * stepped.
 */
using Quorlin.Engine;

namespace Quorlin.Network.Tests;

/// <summary>Writes down, at its own creation, whether its creator marked it first.</summary>
public sealed class Marked : Component
{
    public bool marked;
    protected override void OnCreate() => Probe.log.Add($"Marked created, marked {marked}");
}

public class PrepareOnCreationTests
{
    private static void RegisterMarked()
    {
        Templates.Register("Marked", o =>
        {
            o.AddComponent<NetworkView>();
            o.AddComponent<Marked>();
        });
        NetworkTemplates.Register("Marked", NetworkTemplateKind.Owned);
    }

    [Fact]
    public void The_prepare_action_runs_on_the_creators_copy_before_its_creation_and_nowhere_else()
    {
        using var f = new RoomFixture();
        var a = f.Host();
        var b = f.Join();
        // Each client has its own load context, so the template must be registered in both, or the
        // joiner could not build its copy.
        foreach (var c in new[] { a, b }) c.Run(RegisterMarked);
        RoomFixture.Log(a);
        RoomFixture.Log(b);

        a.Run(() => { NetworkService.Instantiate("Marked", Vec3.zero, Quat.identity, prepare: o => o.GetComponent<Marked>()!.marked = true); });
        f.host.Step(3);

        // The flag starts false, so True here proves prepare ran before OnCreate.
        Assert.Equal(["Marked created, marked True"], RoomFixture.Log(a).Where(l => l.StartsWith("Marked")).ToArray());
        Assert.Equal(["Marked created, marked False"], RoomFixture.Log(b).Where(l => l.StartsWith("Marked")).ToArray());
    }
}
