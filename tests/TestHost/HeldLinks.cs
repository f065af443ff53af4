namespace Quorlin.TestHost;

/// <summary>
/// A client's links to the relay while it steps beside the other clients: what it opens, sends and closes is
/// held in order, its bytes copied at once (the client's transport reuses its send buffer), and handed to the
/// relay after every client has stepped, client by client, so the relay's one inbound queue gets them in the
/// order stepping in turn gives. The relay only runs before the clients step, so nothing it sends changes
/// meanwhile. Made of framework delegate types only, so the client's own copy of the transport can use it.
/// </summary>
internal sealed class HeldLinks
{
    private enum Kind : byte { Open, Send, Close }

    private readonly List<(Kind kind, Link link, int length)> _held = [];
    // the i-th send held in a step is copied into the i-th buffer, kept from step to step
    private readonly List<byte[]> _buffers = [];
    private int _sends;

    /// <summary>While set, the client's link operations are held; set and cleared only while the client is not running.</summary>
    public bool holding { get; set; }

    public Func<Action, (Action<ArraySegment<byte>> send, Func<ArraySegment<byte>> receive, Action close)> Wrap(
        Func<Action, (Action<ArraySegment<byte>> send, Func<ArraySegment<byte>> receive, Action close)> connector) =>
        closeClient =>
        {
            var link = new Link(connector, closeClient);
            if (holding) _held.Add((Kind.Open, link, 0));
            else link.Open();
            return (data => Send(link, data), link.Receive, () => Close(link));
        };

    private void Send(Link link, ArraySegment<byte> data)
    {
        if (!holding)
        {
            link.real!.Value.send(data);
            return;
        }
        if (_sends == _buffers.Count) _buffers.Add(new byte[Math.Max(1024, data.Count)]);
        else if (_buffers[_sends].Length < data.Count) _buffers[_sends] = new byte[Math.Max(data.Count, 2 * _buffers[_sends].Length)];
        data.AsSpan().CopyTo(_buffers[_sends]);
        _sends++;
        _held.Add((Kind.Send, link, data.Count));
    }

    private void Close(Link link)
    {
        if (holding) _held.Add((Kind.Close, link, 0));
        else link.real?.close();
    }

    /// <summary>Hands what was held to the relay, in the order it was done.</summary>
    public void Release()
    {
        var sends = 0;
        foreach (var (kind, link, length) in _held)
            switch (kind)
            {
                case Kind.Open: link.Open(); break;
                case Kind.Send: link.real!.Value.send(new ArraySegment<byte>(_buffers[sends++], 0, length)); break;
                default: link.real!.Value.close(); break;
            }
        _held.Clear();
        _sends = 0;
    }

    private sealed class Link(Func<Action, (Action<ArraySegment<byte>> send, Func<ArraySegment<byte>> receive, Action close)> connector, Action closeClient)
    {
        public (Action<ArraySegment<byte>> send, Func<ArraySegment<byte>> receive, Action close)? real;

        public void Open() => real = connector(closeClient);

        // a link still held has nothing to read: the relay has not heard of it yet
        public ArraySegment<byte> Receive() => real is { } r ? r.receive() : default;
    }
}
