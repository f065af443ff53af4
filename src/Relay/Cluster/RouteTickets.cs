/*
 * Lets a client carry its room request from one node to another as a signed byte string. Issue
 * writes format, expiry, nonce, target node, kind, version and room, then appends an HMAC-SHA256
 * over those bytes; Check reads the same fields in the same order, so the two must change
 * together. Both nodes need the same secret for a ticket to pass. Nonces of accepted tickets stay
 * in _taken, which is how a second use at that node is refused.
 */
using System.Security.Cryptography;
using Quorlin.Network.Wire;

namespace Quorlin.Relay.Cluster;

/// <summary>
/// Tickets that send a client's room request from one node to another: signed with the cluster's
/// secret, for one node, short-lived and taken once. Used on the relay's poll thread only.
/// </summary>
public sealed class RouteTickets
{
    private const byte Format = 1;
    private const int NonceBytes = 16;
    private const int SignatureBytes = 32;

    private readonly byte[] _secret;
    private readonly string _node;
    private readonly Func<DateTimeOffset> _now;
    private readonly TimeSpan _life;
    /// <summary>
    /// Maps the nonce in hex to its ticket's expiry; an entry matters only while its ticket could
    /// still pass the expiry test.
    /// </summary>
    private readonly Dictionary<string, DateTimeOffset> _taken = new(StringComparer.Ordinal);

    public RouteTickets(byte[] secret, string node, TimeSpan? life = null, Func<DateTimeOffset>? now = null)
    {
        if (secret.Length < 16) throw new ArgumentException("the cluster secret is shorter than 16 bytes", nameof(secret));
        _secret = secret;
        _node = node;
        _life = life ?? TimeSpan.FromSeconds(10);
        _now = now ?? (() => TimeProvider.System.GetUtcNow());
    }

    public byte[] Issue(string targetNode, RouteTicket ticket)
    {
        var w = new WireWriter(128);
        w.WriteByte(Format);
        // The expiry comes from the issuer's clock and is compared with the checker's, so skew
        // between nodes shortens or lengthens the life, 10 seconds by default.
        w.WriteLong((_now() + _life).ToUnixTimeMilliseconds());
        w.WriteBytes(RandomNumberGenerator.GetBytes(NonceBytes));
        w.WriteString(targetNode);
        w.WriteByte((byte)ticket.kind);
        w.WriteString(ticket.version);
        w.WriteString(ticket.room);
        var body = w.ToArray();
        return [.. body, .. HMACSHA256.HashData(_secret, body)];
    }

    /// <summary>Why the ticket is refused here, or null with what it allows; an accepted ticket is spent.</summary>
    public string? Check(ReadOnlySpan<byte> ticket, out RouteTicket? allowed)
    {
        allowed = null;
        if (ticket.Length <= SignatureBytes) return "it is malformed";
        var body = ticket[..^SignatureBytes];
        // The signature is checked before any field is parsed, so the reader below sees only bytes
        // signed with this secret.
        if (!CryptographicOperations.FixedTimeEquals(HMACSHA256.HashData(_secret, body), ticket[^SignatureBytes..])) return "its signature is wrong";
        long expiry;
        string nonce, target, version;
        string? room;
        TicketKind kind;
        try
        {
            var r = new WireReader(body);
            if (r.ReadByte() != Format) return "its format is unknown";
            expiry = r.ReadLong();
            nonce = Convert.ToHexString(r.ReadBytes(NonceBytes));
            target = r.ReadName();
            kind = (TicketKind)r.ReadByte();
            version = r.ReadName();
            room = r.ReadString(WireLimits.MaxNameBytes);
            r.ExpectEnd();
        }
        catch (WireFormatException e)
        {
            return "it is malformed: " + e.Message;
        }
        if (target != _node) return "it is for another node";
        if (!Enum.IsDefined(kind)) return "its request is unknown";
        var now = _now();
        if (now.ToUnixTimeMilliseconds() > expiry) return "it has expired";
        Forget(now);
        // The nonce is recorded last, so a ticket refused for another reason is not spent.
        if (!_taken.TryAdd(nonce, DateTimeOffset.FromUnixTimeMilliseconds(expiry))) return "it was used already";
        allowed = new RouteTicket(kind, version, room);
        return null;
    }

    private void Forget(DateTimeOffset now)
    {
        // Expired entries stay until the table holds 256; from then on each check that gets this
        // far scans the whole table.
        if (_taken.Count < 256) return;
        foreach (var k in _taken.Where(kv => kv.Value < now).Select(kv => kv.Key).ToList()) _taken.Remove(k);
    }
}
