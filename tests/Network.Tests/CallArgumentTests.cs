/*
 * Sends one value of each kind straight through RpcDispatcher, with no relay between, and checks
 * what the called method stored. Each row of Arguments names a method of Taking and a value. The
 * test puts a view and a Taking on one object, steps the runtime once, invokes the method by name
 * and compares the value with the shared field got.
 */
using Quorlin.Engine;

namespace Quorlin.Network.Tests;

/// <summary>Keeps what each of its calls was given, one method for each kind of value a call carries.</summary>
public sealed class Taking : Component
{
    public object? got;
    public int sender;

#pragma warning disable IDE0051 // private on purpose: remote calls reach them by name
    [RemoteCallable(From.AnyMember)] private void RPC_Int(int v) => got = v;
    [RemoteCallable(From.AnyMember)] private void RPC_Long(long v) => got = v;
    [RemoteCallable(From.AnyMember)] private void RPC_Float(float v) => got = v;
    [RemoteCallable(From.AnyMember)] private void RPC_Double(double v) => got = v;
    [RemoteCallable(From.AnyMember)] private void RPC_Bool(bool v) => got = v;
    [RemoteCallable(From.AnyMember)] private void RPC_Vec2(Vec2 v) => got = v;
    [RemoteCallable(From.AnyMember)] private void RPC_Vec3(Vec3 v) => got = v;
    [RemoteCallable(From.AnyMember)] private void RPC_Quat(Quat v) => got = v;
    [RemoteCallable(From.AnyMember)] private void RPC_Text(string? v) => got = v;
    [RemoteCallable(From.AnyMember)] private void RPC_Ints(int[] v) => got = v;
    /// <summary>
    /// The one method here that returns a value: the call must still be found and reported as run.
    /// The cast unboxes what was just stored.
    /// </summary>
    [RemoteCallable(From.AnyMember)] private int RPC_Answer(int v) => (int)(got = v);
    /// <summary>
    /// Takes the message info after its argument. The caller passes only the one value, and the
    /// info given to Invoke fills the second parameter.
    /// </summary>
    [RemoteCallable(From.AnyMember)]
    private void RPC_Sent(long v, NetMessageInfo info)
    {
        got = v;
        sender = info.senderId;
    }
#pragma warning restore IDE0051
}

/// <summary>A call reaches its method with each argument as it was sent, whatever its kind.</summary>
public class CallArgumentTests
{
    /// <summary>
    /// Several values would show a narrowing on the way: long.MinValue + 3 loses its last digits as
    /// a double, and 1L &lt;&lt; 40 becomes 0 when cut to 32 bits.
    /// </summary>
    public static TheoryData<string, object?> Arguments => new()
    {
        { "RPC_Int", -7 },
        { "RPC_Int", int.MaxValue },
        { "RPC_Long", long.MinValue + 3 },
        { "RPC_Float", -1.1f },
        { "RPC_Double", 0.1 + 0.2 },
        { "RPC_Bool", true },
        { "RPC_Bool", false },
        { "RPC_Vec2", new Vec2(1.5f, -2.25f) },
        { "RPC_Vec3", new Vec3(1.5f, -2.25f, 3.125f) },
        { "RPC_Quat", new Quat(0.1f, 0.2f, 0.3f, 0.9f) },
        { "RPC_Text", "word" },
        { "RPC_Text", null },
        { "RPC_Ints", new[] { 3, 1, 2 } },
        { "RPC_Answer", 42 },
        { "RPC_Sent", 1L << 40 },
    };

    [Theory]
    [MemberData(nameof(Arguments))]
    public void A_call_hands_its_method_the_value_sent(string method, object? value)
    {
        var rt = Runtime.CreateStepped();
        var o = new SceneObject("taking");
        var view = o.AddComponent<NetworkView>();
        var taking = o.AddComponent<Taking>();
        // Null is one of the values sent, so a field left at null would pass that row even if the
        // method had never run.
        taking.got = "untouched";
        rt.Step();

        Assert.True(RpcDispatcher.Invoke(view, method, [value], new NetMessageInfo(3, null, 0, view)));

        Assert.Equal(value, taking.got);
        if (method == "RPC_Sent") Assert.Equal(3, taking.sender);
    }
}
