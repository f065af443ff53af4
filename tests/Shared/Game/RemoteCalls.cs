using Quorlin.Network;

namespace Quorlin.Tests;

/// <summary>Delivers a remote call to a view as the network would from a given member: through the dispatcher, sender rule first.</summary>
public static class RemoteCalls
{
    public static bool Deliver(NetworkView view, string method, int sender, params object?[] args) =>
        RpcDispatcher.Invoke(view, method, args, new NetMessageInfo(sender, NetworkService.GetPlayer(sender), NetworkService.serverTime, view));
}
