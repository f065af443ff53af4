using Quorlin.Engine;
using Quorlin.Network.Transport;
using Quorlin.Relay;

namespace Quorlin.TestHost;

/// <summary>One game client in its own load context, with its own engine runtime on a virtual clock.</summary>
public sealed class GameClient : IDisposable
{
    private readonly ClientContext _context;

    internal GameClient(string name) => _context = new ClientContext(name);

    public string name => _context.Name ?? "";

    /// <summary>Runs code inside this client (its engine, its network service, its game).</summary>
    public void Run(Action action) => _context.Invoke(action);

    /// <summary>Runs code inside this client and brings back a plain value.</summary>
    public T Run<T>(Func<T> read) => (T)_context.Invoke(read)!;

    public void Dispose() => _context.Unload();
}

/// <summary>
/// Several game clients in one test process against an in-process relay. A frame steps the relay,
/// then every client in turn, on one virtual clock.
/// </summary>
public sealed class MultiClientHost : IDisposable
{
    private readonly InProcessServerTransport _server = new();
    private readonly List<GameClient> _clients = new();
    private readonly float _frameDelta;
    private double _now;

    public MultiClientHost(float frameDelta = 1f / 60f, RelayOptions? options = null)
    {
        _frameDelta = frameDelta;
        relay = new RelayServer(_server, options, () => _now);
    }

    public RelayServer relay { get; }
    public IReadOnlyList<GameClient> clients => _clients;
    public double time => _now;

    /// <summary>
    /// A new client with a fresh stepped runtime whose network service reaches this host's relay.
    /// <paramref name="setup"/> runs inside the client afterwards (register scenes and templates, load a scene).
    /// </summary>
    public GameClient AddClient(Action? setup = null, int seed = 0)
    {
        var client = new GameClient($"client{_clients.Count + 1}");
        var connector = _server.Connector;
        var delta = _frameDelta;
        var s = seed == 0 ? _clients.Count + 1 : seed;
        var name = client.name;
        Action<string> report = line => Log.ReportUnexpected($"{name}: {line}");
        client.Run(() => ClientBoot.Start(connector, delta, s, report));
        if (setup is not null) client.Run(setup);
        _clients.Add(client);
        return client;
    }

    /// <summary>Steps the relay and every client, in turn, for the given number of frames.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            relay.Poll();
            foreach (var c in _clients) c.Run(ClientBoot.Step);
            _now += _frameDelta;
        }
    }

    /// <summary>Steps until the condition (read on the host) holds; false if it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void Dispose()
    {
        foreach (var c in _clients) c.Dispose();
        relay.Dispose();
    }
}
