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
    public static void Start(Func<Action<byte[]>, Action, (Action<byte[]> send, Action close)> connector, float frameDelta, int seed)
    {
        Runtime.CreateStepped(frameDelta, seed);
        NetworkService.transportFactory = () => new InProcessClientTransport(connector);
    }

    public static void Step() => Runtime.Current.Step();
}
