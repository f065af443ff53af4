using Quorlin.Network;
using Quorlin.Network.Transport;
using Quorlin.Network.Wire;

namespace Quorlin.Relay.Tests;

/// <summary>An in-process relay and client cores on one virtual clock, pumped in turn.</summary>
public sealed class RelayFixture : IDisposable
{
    public double now;
    public readonly InProcessServerTransport server = new();
    public readonly RelayServer relay;
    public readonly List<NetClient> clients = new();
    public readonly Dictionary<NetClient, List<NetEvent>> events = new();

    /// <param name="wrap">puts a double between the relay and the in-process transport</param>
    public RelayFixture(RelayOptions? options = null, Func<InProcessServerTransport, IServerTransport>? wrap = null) =>
        relay = new RelayServer(wrap?.Invoke(server) ?? server, options, () => now);

    public NetClient Client(string version = "v1", string nick = "")
    {
        var c = new NetClient(() => now) { nickName = nick == "" ? $"p{clients.Count + 1}" : nick };
        clients.Add(c);
        events[c] = new List<NetEvent>();
        c.Connect(version, new InProcessClientTransport(server.Connector));
        Pump();
        return c;
    }

    /// <summary>Steps every client and the relay a few rounds, 1/60 s apart.</summary>
    public void Pump(int rounds = 4)
    {
        for (var i = 0; i < rounds; i++)
        {
            foreach (var c in clients)
            {
                c.Service();
                events[c].AddRange(c.TakeEvents());
            }
            relay.Poll();
            now += 1.0 / 60;
        }
    }

    public List<T> Events<T>(NetClient c) where T : NetEvent => events[c].OfType<T>().ToList();

    public NetClient Host(string room, string version = "v1", RoomOptions? options = null)
    {
        var c = Client(version);
        c.CreateRoom(room, options ?? new RoomOptions { maxPlayers = 6 });
        Pump();
        Assert.True(c.inRoom, "host did not get its room");
        return c;
    }

    public NetClient Joiner(string room, string version = "v1")
    {
        var c = Client(version);
        c.JoinRoom(room);
        Pump();
        return c;
    }

    /// <summary>A raw connection that speaks whatever bytes the test gives it and reads only when the test does.</summary>
    public (Action<byte[]> send, Func<bool> closed, Func<byte[]?> receive) RawConnection()
    {
        var closed = false;
        var link = server.Connector(() => closed = true);
        // what arrives is readable until the next receive, so it comes out as a copy
        return (bytes => link.send(bytes), () => closed, () =>
        {
            var got = link.receive();
            return got.Array is null ? null : got.AsSpan().ToArray();
        });
    }

    internal static byte[] Message(Action<WireWriter> write)
    {
        var w = new WireWriter();
        write(w);
        return w.ToArray();
    }

    internal static byte[] Message<T>(in T message) where T : struct, IWireMessage<T>
    {
        var w = new WireWriter();
        w.Write(message);
        return w.ToArray();
    }

    public void Dispose() => relay.Dispose();
}
