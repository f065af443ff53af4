/*
 * Checks which components a remote call reaches as the set on the object changes. Started makes an
 * object with a view and one Answering labelled "a", and Answering.Invoke calls RPC_Hear on it
 * through RpcDispatcher. Each component reached adds "label:n" to the static list Heard, so the
 * list shows both who was called and in which order. The tests share that list, so each clears it
 * before the calls it judges.
 */
using Quorlin.Engine;
using Quorlin.Network.Wire;

namespace Quorlin.Network.Tests;

/// <summary>Answers a call by recording it; on a first call it can add a component of its kind to its object and call again.</summary>
public sealed class Answering : Component
{
    public static readonly List<string> Heard = [];
    public string label = "";
    public bool addsAndCallsAgain;

#pragma warning disable IDE0051 // private on purpose: remote calls reach them by name
    [RemoteCallable(From.AnyMember)]
    private void RPC_Hear(int n)
    {
        Heard.Add($"{label}:{n}");
        // Only a call carrying 1 sets off the addition, and the flag drops before the inner call,
        // so it happens once.
        if (!addsAndCallsAgain || n != 1) return;
        addsAndCallsAgain = false;
        sceneObject.AddComponent<Answering>().label = label + "+";
        Invoke(sceneObject.GetComponent<NetworkView>()!, 2);
    }
#pragma warning restore IDE0051

    public static bool Invoke(NetworkView view, int n)
    {
        // The inner call from RPC_Hear rents while the outer call's values are still out; the
        // finally gives each rental back even if the dispatch throws.
        var values = CallArgs.Rent(1);
        values[0] = WireValue.From(n);
        try { return RpcDispatcher.Invoke(view, "RPC_Hear", values, 1, new NetMessageInfo(1, null, 0, view)); }
        finally { CallArgs.Return(values, 1); }
    }
}

/// <summary>A view keeps its object's components for calls: what comes, goes or dies among them still reaches, or stops reaching, the next call.</summary>
public class KeptCallTargetsTests
{
    private static (SceneObject root, NetworkView view, Answering first) Started(Runtime rt)
    {
        var root = new SceneObject("caller");
        var view = root.AddComponent<NetworkView>();
        var first = root.AddComponent<Answering>();
        first.label = "a";
        rt.Step();
        return (root, view, first);
    }

    [Fact]
    public void Components_that_come_or_go_after_the_start_are_reached_or_left_out()
    {
        var rt = Runtime.CreateStepped();
        var (root, view, first) = Started(rt);
        Answering.Heard.Clear();

        Assert.True(Answering.Invoke(view, 0));
        root.AddComponent<Answering>().label = "b";
        Assert.True(Answering.Invoke(view, 0));
        SceneObject.Destroy(first);
        rt.Step();
        Assert.True(Answering.Invoke(view, 0));

        // The first call reaches a alone, the second a and then b, and the third, after a was
        // destroyed and a step passed, b alone.
        Assert.Equal(["a:0", "a:0", "b:0", "b:0"], Answering.Heard);
    }

    [Fact]
    public void A_call_that_adds_a_component_and_calls_again_reaches_the_new_one_in_the_inner_call_only()
    {
        var rt = Runtime.CreateStepped();
        var (_, view, first) = Started(rt);
        first.addsAndCallsAgain = true;
        Answering.Heard.Clear();

        // Component a hears 1, adds "a+" and calls with 2, which reaches both. An "a+:1" at the
        // end would mean the outer call had picked up the newcomer.
        Assert.True(Answering.Invoke(view, 1));
        // the outer call went on over the components it started with
        Assert.Equal(["a:1", "a:2", "a+:2"], Answering.Heard);
        Answering.Heard.Clear();
        Assert.True(Answering.Invoke(view, 3));
        Assert.Equal(["a:3", "a+:3"], Answering.Heard);
    }

    [Fact]
    public void A_copy_of_a_started_object_calls_its_own_components()
    {
        var rt = Runtime.CreateStepped();
        var (root, view, _) = Started(rt);
        // This call comes before the copy is made, so the view being copied has already served
        // one; the copy must not go on calling the first object's components.
        Assert.True(Answering.Invoke(view, 0));
        var copy = SceneObject.Instantiate(root, Vec3.zero, Quat.identity);
        copy.GetComponent<Answering>()!.label = "copy";
        Answering.Heard.Clear();

        // The copy is called both before and after its first step, as its own component must
        // answer in either state.
        Assert.True(Answering.Invoke(copy.GetComponent<NetworkView>()!, 0));
        rt.Step();
        Assert.True(Answering.Invoke(copy.GetComponent<NetworkView>()!, 1));
        Assert.True(Answering.Invoke(view, 2));

        Assert.Equal(["copy:0", "copy:1", "a:2"], Answering.Heard);
    }
}
