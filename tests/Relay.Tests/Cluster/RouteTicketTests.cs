/*
 * Checks the tickets that one cluster node issues to let a client into a room on another, and the
 * rule that a cluster needs a secret. Tests build an issuer and a checker with On, which share a
 * secret and a hand-moved clock, then pass ticket bytes between them. Check returns null and the
 * allowed route on success, or the reason for refusal and a null route.
 */
using Quorlin.Relay.Cluster;

namespace Quorlin.Relay.Tests.Cluster;

public class RouteTicketTests
{
    private static readonly byte[] Secret = "a secret of the cluster, 32 bytes"u8.ToArray();
    /// <summary>
    /// Read through a lambda, so moving it forward also ages tickets that were issued before.
    /// </summary>
    private DateTimeOffset _now = new(2026, 12, 18, 12, 0, 0, TimeSpan.Zero);

    private RouteTickets On(string node, byte[]? secret = null) => new(secret ?? Secret, node, TimeSpan.FromSeconds(10), () => _now);

    private static readonly RouteTicket Join = new(TicketKind.Join, "v1", "room");

    [Fact]
    public void A_ticket_is_taken_once_by_the_node_it_names()
    {
        // One checker instance serves both calls below, so the second call meets a ticket this
        // instance has already accepted.
        var b = On("B");
        var ticket = On("A").Issue("B", Join);
        Assert.Null(b.Check(ticket, out var allowed));
        Assert.Equal(Join, allowed);
        Assert.Equal("it was used already", b.Check(ticket, out allowed));
        Assert.Null(allowed);
    }

    public static TheoryData<string, string> Refused => new()
    {
        { "flipped", "its signature is wrong" },
        { "other secret", "its signature is wrong" },
        { "other node", "it is for another node" },
        { "expired", "it has expired" },
        { "cut", "it is malformed" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_forged_misdirected_expired_or_cut_ticket_is_refused(string how, string why)
    {
        var issuer = how == "other secret" ? On("A", "another secret of 32 bytes, wrong"u8.ToArray()) : On("A");
        var ticket = issuer.Issue(how == "other node" ? "C" : "B", Join);
        // One flipped bit in the middle is enough to break the signature.
        if (how == "flipped") ticket[ticket.Length / 2] ^= 1;
        if (how == "cut") ticket = ticket[..20];
        // Tickets live 10 seconds here, so 11 seconds puts this one just past its end.
        if (how == "expired") _now += TimeSpan.FromSeconds(11);
        Assert.Equal(why, On("B").Check(ticket, out var allowed));
        Assert.Null(allowed);
    }

    [Fact]
    public void A_cluster_node_refuses_to_start_without_its_secret()
    {
        var settings = new ClusterSettings { mode = ClusterMode.Localhost, address = "11111" };
        // The refusal names the variable to set, so whoever starts the node can act on it.
        Assert.Contains(ClusterSettings.SecretVariable, settings.Refusal());
        Assert.Null((settings with { secret = "sixteen chars at least" }).Refusal());
        // a node alone makes a secret of its own
        Assert.Null(new ClusterSettings().Refusal());
    }
}
