/*
 * Checks how refusals of remote calls are logged: repeats are held back separately for each pair
 * of sender and call name, and long received text is cut. Flood repeats one refusal and returns
 * the captured lines.
 */
using Quorlin.Engine;
using Quorlin.Network;

namespace Quorlin.Network.Tests;

public sealed class RemoteRefusalTests
{
    private static string[] Flood(LogCapture log, int sender, string call, int times)
    {
        for (var i = 0; i < times; i++) RemoteRefusals.Refused(new NetMessageInfo(sender, null, 0, null), call, "bad");
        return log.Lines.ToArray();
    }

    [Fact]
    public void A_sender_gets_one_line_per_call_and_interval_and_the_next_one_counts_what_was_left_out()
    {
        var rt = Runtime.CreateStepped(0.5f);
        using var log = Log.Capture();
        Flood(log, 3, "RPC_A", 50);
        Flood(log, 3, "RPC_B", 2);
        Flood(log, 4, "RPC_A", 2);
        Assert.Equal(["RPC_A ignored from sender 3: bad", "RPC_B ignored from sender 3: bad", "RPC_A ignored from sender 4: bad"], log.Lines);

        // Advancing the stepped runtime by the whole interval lets the same sender and call be
        // logged again.
        rt.RunFor((float)RemoteRefusals.Interval);
        Flood(log, 3, "RPC_A", 1);
        // Of the first 50 refusals one was logged and 49 held back, so the 51st reports 49.
        Assert.Equal("RPC_A ignored from sender 3: bad (49 more since)", log.Lines[^1]);
    }

    [Fact]
    public void A_received_text_is_cut_to_a_few_hundred_characters_with_its_length()
    {
        var cut = RemoteRefusals.Cut(new string('k', 40 * 1024));
        Assert.True(cut.Length < 300, $"{cut.Length} characters");
        Assert.EndsWith("… (40960 characters)", cut, StringComparison.Ordinal);
        Assert.Equal("short", RemoteRefusals.Cut("short"));
        Assert.Equal("null", RemoteRefusals.Cut(null));
    }
}
