using Quorlin.Engine;
using Quorlin.TestHost;

namespace Quorlin.Network.Tests;

/// <summary>
/// Stepping side by side, each client on its own thread, behaves to a test as stepping in turn: a fault that escapes
/// a client's step reaches the caller and leaves no thread waiting, and a log capture opened inside a client hears
/// the client's later calls and steps.
/// </summary>
public class SideBySideStepTests
{
    /// <summary>Its text cannot be made, so logging it throws inside the runtime's own handler and out of the step.</summary>
    private sealed class UnprintableException : Exception
    {
        public override string ToString() => throw new InvalidOperationException("unprintable");
    }

    public sealed class Unprintable : Component
    {
        protected override void OnFrame() => throw new UnprintableException();
    }

    private static void AddUnprintable() => new SceneObject("unprintable").AddComponent<Unprintable>();

    public sealed class Talker : Component
    {
        protected override void OnFrame() => Log.Warning($"frame {Runtime.Current.FrameCount}");
    }

    private static void AddTalker() => new SceneObject("talker").AddComponent<Talker>();

    public static TheoryData<bool> SideBySide => new() { false, true };

    private static List<GameClient> Clients(MultiClientHost host, int count) => Enumerable.Range(0, count).Select(_ => host.AddClient(TestContent.Register)).ToList();

    // side by side the first client steps on the caller's thread and the others on their own
    public static TheoryData<bool, int> Faulting => new() { { false, 1 }, { true, 0 }, { true, 1 } };

    [Theory, MemberData(nameof(Faulting))]
    public void A_fault_escaping_a_client_step_reaches_the_caller(bool sideBySide, int faulting)
    {
        using var host = new MultiClientHost { sideBySide = sideBySide };
        var clients = Clients(host, 3);
        host.Step(2);
        clients[faulting].Run(AddUnprintable);

        Assert.Equal("unprintable", Assert.Throws<InvalidOperationException>(() => host.Step()).Message);
        // the host answers again: the faulting client's thread lives on, and no other is left running
        Assert.Equal("unprintable", Assert.Throws<InvalidOperationException>(() => host.Step()).Message);
        Assert.All(clients, c => Assert.True(c.Run(() => Runtime.Current.FrameCount) >= 2));
    }

    [Theory, MemberData(nameof(SideBySide))]
    public void A_client_booted_ahead_is_admitted_in_turn_and_steps_only_from_then(bool sideBySide)
    {
        using var host = new MultiClientHost { sideBySide = sideBySide };
        var first = host.BootClient(TestContent.Register);
        var second = host.BootClient(TestContent.Register);
        Assert.Throws<InvalidOperationException>(() => host.Admit(second));
        host.Admit(first);
        host.Step(3);
        host.Admit(second);
        host.Step();

        Assert.Equal([first, second], host.clients);
        Assert.Equal([4, 1], host.clients.Select(c => c.Run(() => Runtime.Current.FrameCount)));
    }

    private static void FailBoot() => throw new InvalidOperationException("no boot");

    [Theory, MemberData(nameof(Faulting))]
    public void A_fault_in_a_boot_reaches_its_admission(bool sideBySide, int faulting)
    {
        using var host = new MultiClientHost { sideBySide = sideBySide };
        var booted = Enumerable.Range(0, 3).Select(i => host.BootClient(i == faulting ? FailBoot : TestContent.Register)).ToList();
        foreach (var c in booted)
            if (c == booted[faulting]) Assert.Equal("no boot", Assert.Throws<InvalidOperationException>(() => host.Admit(c)).Message);
            else host.Admit(c);
        host.Step();

        Assert.Equal(booted.Where((_, i) => i != faulting), host.clients);
        Assert.All(host.clients, c => Assert.Equal(1, c.Run(() => Runtime.Current.FrameCount)));
    }

    [Theory, MemberData(nameof(SideBySide))]
    public void A_capture_opened_inside_a_client_hears_its_later_calls_and_steps(bool sideBySide)
    {
        using var host = new MultiClientHost { sideBySide = sideBySide };
        var clients = Clients(host, 2);
        clients[0].Run(Probe.CaptureLog);
        foreach (var c in clients) c.Run(AddTalker);
        host.Step(2);
        clients[0].Run(() => Log.Warning("asked"));

        Assert.Equal(["frame 1", "frame 2", "asked"], clients[0].Run(Probe.CapturedLog));
    }
}
