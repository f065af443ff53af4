/*
 * Runs several game clients inside one test process and checks what they learn about each other's
 * players over the network. Each test builds its clients through Client, lets the first one, the
 * host, spawn objects, and then calls _host.Step so that the messages can travel before anything
 * is asserted. Actions and queries go through Run on the client whose view is wanted. A client
 * added at the end stands for a late joiner and has to reach the same state from what the room
 * still holds for it.
 */
using Quorlin.Engine;
using Quorlin.Network;
using Quorlin.TestHost;

namespace Quorlin.Game.Tests.profile;

public class ProfileNetworkTests : IDisposable
{
    private readonly MultiClientHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>A client that (optionally) keeps a stored profile, waits in the level and enters the room.</summary>
    private GameClient Client(bool host = false, bool storedProfile = false)
    {
        // The order matters: the stored profile has to exist before the client connects and enters
        // the level, and the room "r" has to be created by the host before others can enter it.
        var c = _host.AddClient(ProfileNet.Register);
        if (storedProfile) c.Run(ProfileNet.StoreProfile);
        Assert.True(_host.Connect(c), $"{c.name} did not connect");
        c.Run(ProfileNet.EnterLevel);
        Assert.True(_host.EnterRoom(c, "r", create: host), $"{c.name} did not enter the room");
        return c;
    }

    [Fact]
    public void Copies_take_faction_look_and_weapons_from_the_owner_also_on_a_client_that_joins_later()
    {
        var a = Client(host: true, storedProfile: true);
        var b = Client();
        var human = a.Run(ProfileNet.SpawnHuman);
        // The bot belongs to the same client as the human, so the zero in its first value below
        // comes from being a bot and not from having another owner.
        var bot = a.Run(() => ProfileNet.SpawnBot(0));
        _host.Step(10);
        var late = Client();
        _host.Step(10);

        Assert.Equal((1, 2, 3), a.Run(() => ProfileNet.Announced(human)));
        Assert.Equal(0, a.Run(() => ProfileNet.Announced(bot)).Item1);
        // A bot's look has no fixed expected value, so b's answer is range-checked, 0 and 6
        // included, and then used as the value the late client must match.
        var botLook = b.Run(() => ProfileNet.Announced(bot));
        Assert.Equal(0, botLook.Item1);
        Assert.InRange(botLook.Item2, 0, 6);
        Assert.InRange(botLook.Item3, 0, 6);
        foreach (var copy in new[] { b, late })
        {
            Assert.Equal((1, 2, 3), copy.Run(() => ProfileNet.Announced(human)));
            Assert.Equal((1, 2, 3), copy.Run(() => ProfileNet.Shown(human)));
            Assert.Equal((1, "aksu,pm"), copy.Run(() => ProfileNet.Weapons(human)));
            Assert.Equal(botLook, copy.Run(() => ProfileNet.Announced(bot)));
            Assert.Equal(botLook, copy.Run(() => ProfileNet.Shown(bot)));
            Assert.Equal((0, "aksu,pm"), copy.Run(() => ProfileNet.Weapons(bot)));
        }
    }

    [Fact]
    public void A_forged_announcement_or_weapon_table_from_another_client_is_logged_and_ignored()
    {
        var a = Client(host: true, storedProfile: true);
        var b = Client();
        var c = Client();
        var human = a.Run(ProfileNet.SpawnHuman);
        _host.Step(10);

        // The buffered target also delivers the forged calls to clients that join afterwards,
        // which is why late is expected to log the refusals too. Client b connected second, hence
        // "sender 2" in the log lines.
        b.Run(() => ProfileNet.Forge(human, RpcTarget.OthersBuffered));
        _host.Step(10);
        var late = Client();
        _host.Step(10);

        foreach (var copy in new[] { c, late })
        {
            Assert.Equal((1, 2, 3), copy.Run(() => ProfileNet.Announced(human)));
            Assert.Equal((1, "aksu,pm"), copy.Run(() => ProfileNet.Weapons(human)));
            Assert.Single(copy.Run(() => ProfileNet.LogLines("RPC_SetPlayer ignored: sender 2 does not control view")));
            Assert.Single(copy.Run(() => ProfileNet.LogLines("RPC_SetWeapons ignored: sender 2 does not control view")));
        }
        Assert.Equal((1, 2, 3), a.Run(() => ProfileNet.Announced(human)));
        Assert.Single(a.Run(() => ProfileNet.LogLines("RPC_SetPlayer ignored: sender 2")));
    }

    [Fact]
    public void Only_the_local_human_writes_the_store_and_announcements_leave_with_their_object()
    {
        var a = Client(host: true, storedProfile: true);
        // b keeps a stored profile of its own, so a spend wrongly written on b's side would have a
        // store to change.
        var b = Client(storedProfile: true);
        var human = a.Run(ProfileNet.SpawnHuman);
        var bot = a.Run(() => ProfileNet.SpawnBot(1));
        _host.Step(10);

        Assert.Equal((true, true), a.Run(() => ProfileNet.SpendChangesStore(human)));
        Assert.Equal((false, false), a.Run(() => ProfileNet.SpendChangesStore(bot)));
        Assert.Equal((false, false), b.Run(() => ProfileNet.SpendChangesStore(human)));
        Assert.Equal((false, false), b.Run(() => ProfileNet.SpendChangesStore(bot)));

        a.Run(() => ProfileNet.Destroy(bot));
        _host.Step(10);
        var late = Client();
        _host.Step(10);
        Assert.False(late.Run(() => ProfileNet.Exists(bot)));
        Assert.Equal((1, 2, 3), late.Run(() => ProfileNet.Announced(human)));
        // Had the destroyed bot's announcement stayed buffered, late would receive a call for an
        // object it does not have; the empty log shows that none arrived.
        Assert.Empty(late.Run(() => ProfileNet.LogLines("network: call")));
    }
}
