using Quorlin.Engine;
using Quorlin.Network;
using Quorlin.Network.Transport;
using Quorlin.Network.Wire;

namespace Quorlin.TestHost;

/// <summary>
/// A client's link on which the relay's clock replies come back late while everything else arrives on
/// time, as on a route that is slow one way for them: the client's server time then runs behind the
/// relay's by half the hold.
/// </summary>
public sealed class SlowClockReplies(IClientTransport inner, double holdSeconds) : WrappedLink(inner)
{
    private readonly Queue<(double due, byte[] data)> _held = new();

    /// <summary>Every link this client opens from now on holds its clock replies back by <paramref name="holdSeconds"/>.</summary>
    public static void Use(double holdSeconds)
    {
        var open = NetworkService.transportFactory ?? throw new InvalidOperationException("the client has no test link to slow down");
        NetworkService.transportFactory = () => new SlowClockReplies(open(), holdSeconds);
    }

    private static double Now => Runtime.Current.RealTime;

    public override void Poll()
    {
        Inner.Poll();
        while (_held.Count > 0 && _held.Peek().due <= Now) Handler?.OnTransportData(_held.Dequeue().data);
    }

    public override void Close()
    {
        _held.Clear();
        Inner.Close();
    }

    protected override void OnData(ReadOnlySpan<byte> data)
    {
        if (data.Length > 0 && data[0] == (byte)Op.TimeReply) _held.Enqueue((Now + holdSeconds, data.ToArray()));
        else Handler?.OnTransportData(data);
    }
}
