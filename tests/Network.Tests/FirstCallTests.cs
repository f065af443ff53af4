using Quorlin.Engine;
using Quorlin.Network.Wire;

namespace Quorlin.Network.Tests;

/// <summary>A component without calls of its own, ahead of the one called: a call asks every component for the method.</summary>
public sealed class Uncalled : Component
{
    public int CountedLater() => 0;
}

public sealed class Counted : Component
{
    public int total;

#pragma warning disable IDE0051 // private on purpose: remote calls reach them by name
    [RemoteCallable(From.AnyMember)]
    private void RPC_Count(int by, float factor) => total += (int)(by * factor);

    [RemoteCallable(From.AnyMember)]
    private void RPC_Reset() => total = 0;
#pragma warning restore IDE0051
}

/// <summary>
/// What a call needs of the object it reaches (each component type's marked methods, their facts and
/// compiled calls) is read as the object starts: the first call of a method, often in a frame that makes
/// nothing (a monster's first hit or death message from another client), builds nothing.
/// </summary>
public class FirstCallTests
{
    [Fact]
    public void The_first_calls_to_a_started_object_build_nothing_and_land()
    {
        var rt = Runtime.CreateStepped();
        (NetworkView view, Counted counted) Make(string name)
        {
            var o = new SceneObject(name);
            var view = o.AddComponent<NetworkView>();
            o.AddComponent<Uncalled>();
            return (view, o.AddComponent<Counted>());
        }
        var (view, counted) = Make("called");
        var (other, _) = Make("called before");
        rt.Step();
        var values = CallArgs.Rent(2);
        (values[0], values[1]) = (WireValue.From(3), WireValue.From(2.5f));
        var info = new NetMessageInfo(1, null, 0, view);
        // a call of another method before: the dispatch's own lists are in use already in a round
        Assert.True(RpcDispatcher.Invoke(other, "RPC_Reset", values, 0, info));

        var bytes = ThreadAllocations.Start();
        var ran = RpcDispatcher.Invoke(view, "RPC_Count", values, 2, info);
        var used = bytes.Bytes;

        Assert.Equal(0, used);
        Assert.True(ran);
        Assert.Equal(7, counted.total);
        // a public method without the mark is still refused as such, and a marked one with other arguments
        using var log = Log.Capture();
        Assert.False(RpcDispatcher.Invoke(view, "CountedLater", values, 0, info));
        Assert.False(RpcDispatcher.Invoke(view, "RPC_Count", values, 1, info));
        Assert.Collection(log.Lines,
            l => Assert.EndsWith("the method is not remote-callable", l, StringComparison.Ordinal),
            l => Assert.EndsWith("no remote-callable method takes these arguments", l, StringComparison.Ordinal));
    }
}
