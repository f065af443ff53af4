/*
 * Checks both gates a networked creation passes: the sender's table of networked templates and the
 * table of each receiver. AddCrate gives a client a Crate template and lists it under a kind or
 * not at all, so two clients of one room can disagree about it. Player and ZSpawnerBot come listed
 * already, as an owned template and a room object. Every refusal must leave no object behind, log
 * its reason and let later creations through.
 */
using Quorlin.Engine;
using Quorlin.TestHost;

namespace Quorlin.Network.Tests;

/// <summary>Only listed templates are created over the network, and only as their kind.</summary>
public class NetworkTemplateTests
{
    // kinds travel into a client by name: only framework values cross
    private static void AddCrate(string? kind)
    {
        Templates.Register("Crate", o =>
        {
            o.AddComponent<NetworkView>();
            o.AddComponent<Caller>();
        });
        // With null the client can build a Crate but has it in no network table, so a refusal is
        // down to the missing listing and not to a missing template.
        if (kind is not null) NetworkTemplates.Register("Crate", Enum.Parse<NetworkTemplateKind>(kind));
    }

    private static string[] Crates(GameClient c) => c.Run(() => TestContent.Objects("Crate"));

    /// <summary>
    /// Each row holds the template, whether it is asked for as a room object, and the line logged.
    /// The unlisted Crate fails both ways; the other two fail only for the wrong kind.
    /// </summary>
    public static TheoryData<string, bool, string> SenderRefusals => new()
    {
        { "Crate", false, "network: refused to create 'Crate': it is not a networked template" },
        { "Crate", true, "network: refused to create 'Crate': it is not a networked template" },
        { "Player", true, "network: refused to create 'Player': it is an owned template, not a room object" },
        { "ZSpawnerBot", false, "network: refused to create 'ZSpawnerBot': it is a room object template, not an owned one" },
    };

    [Theory]
    [MemberData(nameof(SenderRefusals))]
    public void The_sender_refuses_an_unlisted_template_or_the_other_kind_and_sends_nothing(string template, bool roomObject, string line)
    {
        using var f = new RoomFixture();
        var a = f.Host();
        var b = f.Join();
        foreach (var x in new[] { a, b }) x.Run(() => AddCrate(null));
        a.Run(Probe.CaptureLogExpectingErrors);
        // Only the answer to the null check leaves the client, as the object itself is no
        // framework value.
        var made = a.Run(() => (roomObject
            ? NetworkService.InstantiateRoomObject(template, Vec3.zero, Quat.identity)
            : NetworkService.Instantiate(template, Vec3.zero, Quat.identity)) is not null);
        f.host.Step(3);
        Assert.False(made);
        Assert.Contains(line, a.Run(Probe.CapturedLog));
        foreach (var x in new[] { a, b }) Assert.Empty(x.Run(() => TestContent.Objects(template)));

        // the refused creation used no view id: the next one gets the first
        a.Run(() => { NetworkService.Instantiate("Player", Vec3.zero, Quat.identity); });
        f.host.Step(3);
        // The view id comes before the colon. Had the refused creation used up a number, this
        // Player would be 100002.
        Assert.Equal(["100001:1"], b.Run(() => TestContent.Objects("Player")));
    }

    /// <summary>
    /// The first value is the kind in the sender's table, the second the kind in the receiver's,
    /// null for not listed. The sender's own table always allows the creation, so the refusal can
    /// only come from the receiving side.
    /// </summary>
    public static TheoryData<string, string?, string> ReceiverRefusals => new()
    {
        { "Owned", null, "it is not a networked template" },
        { "RoomObject", null, "it is not a networked template" },
        { "Owned", "RoomObject", "it is a room object template, not an owned one" },
        { "RoomObject", "Owned", "it is an owned template, not a room object" },
    };

    /// <summary>A sender whose table differs from the room's, as a modified client's would.</summary>
    [Theory]
    [MemberData(nameof(ReceiverRefusals))]
    public void Receivers_and_late_joiners_refuse_a_creation_their_table_does_not_allow(
        string sent, string? listed, string reason)
    {
        using var f = new RoomFixture();
        var a = f.Host();
        var b = f.Join();
        a.Run(() => AddCrate(sent));
        b.Run(() => AddCrate(listed));
        b.Run(Probe.CaptureLog);
        // Inactive views are counted too, so a refused crate left behind switched off would show.
        // The count may grow by one, for the Player sent after it.
        var before = b.Run(() => SceneObject.FindComponents<NetworkView>(includeInactive: true).Length);
        var viewId = a.Run(() =>
        {
            var crate = sent == "Owned"
                ? NetworkService.Instantiate("Crate", Vec3.zero, Quat.identity)
                : NetworkService.InstantiateRoomObject("Crate", Vec3.zero, Quat.identity);
            return crate!.GetComponent<NetworkView>()!.viewId;
        });
        a.Run(() => { NetworkService.Instantiate("Player", Vec3.zero, Quat.identity); });
        f.host.Step(3);

        Assert.Single(Crates(a));
        Assert.Empty(Crates(b));
        Assert.Equal(before + 1, b.Run(() => SceneObject.FindComponents<NetworkView>(includeInactive: true).Length));
        Assert.False(b.Run(() => NetworkService.Find(viewId) is not null));
        // what follows the refused creation still arrives
        Assert.Single(b.Run(() => TestContent.Objects("Player")));
        Assert.Equal([$"network: refused the creation of 'Crate' from member 1: {reason}"], b.Run(Probe.CapturedLog).Where(l => l.Contains("Crate")));

        // the relay buffers it for late joiners, who refuse it the same way
        var late = f.Client();
        late.Run(() => AddCrate(listed));
        late.Run(Probe.CaptureLog);
        f.Connect(late);
        late.Run(() => NetworkService.JoinRoom("r"));
        f.host.Step(5);
        Assert.True(late.Run(() => NetworkService.inRoom));
        Assert.Empty(Crates(late));
        Assert.Single(late.Run(() => TestContent.Objects("Player")));
        Assert.Equal([$"network: refused the creation of 'Crate' from member 1: {reason}"], late.Run(Probe.CapturedLog).Where(l => l.Contains("Crate")));
    }

    [Fact]
    public void The_table_is_cleared_with_the_runtime()
    {
        NetworkTemplates.Register("Crate", NetworkTemplateKind.RoomObject);
        Assert.Equal(NetworkTemplateKind.RoomObject, NetworkTemplates.KindOf("Crate"));
        // Creating a runtime is enough to empty the table, so listings have to be made after it.
        Runtime.CreateStepped();
        Assert.Null(NetworkTemplates.KindOf("Crate"));
    }
}
