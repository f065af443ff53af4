using Quorlin.Engine;
using Quorlin.Network;
using Quorlin.Network.Transport;

namespace Quorlin.TestHost;

/// <summary>
/// What the host runs inside each client. The host library is itself loaded once per client, so
/// these calls reach that client's own engine and network service.
/// </summary>
public static class ClientBoot
{
    [ProcessWide("the handler this context gave the process's log, taken off when the context serves its next client")]
    private static Action<string>? _report;

    /// <param name="unexpectedError">the host's own report, so a client's unexpected error fails the test too</param>
    public static void Start(Func<Action, (Action<ArraySegment<byte>> send, Func<ArraySegment<byte>> receive, Action close)> connector, float frameDelta, int seed,
        Action<string> unexpectedError)
    {
        Log.WholeExceptions = true;
        // the log outlasts runtimes: a context that served an earlier client reports for this one only
        if (_report is not null) Log.UnexpectedError -= _report;
        _report = unexpectedError;
        Log.UnexpectedError += unexpectedError;
        Runtime.CreateStepped(frameDelta, seed);
        NetworkService.transportFactory = () => CuttableLink.Wrap(new InProcessClientTransport(connector));
    }

    /// <summary>On a relay cluster: a redirect's node, named by its port, is reached through that node's link.</summary>
    public static void Redirects(Func<Action, (Action<ArraySegment<byte>> send, Func<ArraySegment<byte>> receive, Action close)>[] connectors, int firstPort) =>
        NetworkService.linkFactory = (_, port) => CuttableLink.Wrap(new InProcessClientTransport(connectors[port - firstPort]));

    public static void Step() => Runtime.Current.Step();
}
