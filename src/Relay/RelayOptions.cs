using Quorlin.Network;
using Quorlin.Network.Wire;

namespace Quorlin.Relay;

public sealed record RelayOptions
{
    /// <summary>Kept under the client's read limit so a forwarded message with its sender stamp still fits.</summary>
    public int maxMessageBytes { get; init; } = WireLimits.MaxMessageBytes - 256;
    /// <summary>Sustained messages per second per connection, and the burst above it.</summary>
    public double messagesPerSecond { get; init; } = 600;
    public double messageBurst { get; init; } = 1200;
    /// <summary>A sender still over the rate after this many seconds of refusals is disconnected.</summary>
    public double floodSeconds { get; init; } = 3;
    /// <summary>Least gap between two room-list pushes to a lobby.</summary>
    public double roomListInterval { get; init; } = 0.25;
    public int maxPlayersPerRoom { get; init; } = 32;
    /// <summary>Encoded size caps of a room's and of one member's properties, so a join's room state always fits in one message.</summary>
    public int maxRoomPropertyBytes { get; init; } = 8 * 1024;
    public int maxPlayerPropertyBytes { get; init; } = 1024;
    /// <summary>Keys a room shows in the lobby, by count and by their bytes together.</summary>
    public int maxLobbyKeys { get; init; } = 32;
    public int maxLobbyKeyBytes { get; init; } = 1024;
    /// <summary>Buffered calls and created objects a room keeps for late joiners, by count and by bytes; past either, new ones are refused.</summary>
    public int maxCachedPerRoom { get; init; } = 4096;
    public int maxCachedBytesPerRoom { get; init; } = 1024 * 1024;
    /// <summary>A room list names at most this many rooms, so it stays inside one message.</summary>
    public int maxListedRooms { get; init; } = 200;
    /// <summary>A connection must introduce itself this soon, and say something this often (clients ask the time every few seconds).</summary>
    public double helloTimeout { get; init; } = 10;
    public double idleTimeout { get; init; } = 60;
    /// <summary>Distinct game versions served at once; each keeps its own rooms.</summary>
    public int maxVersions { get; init; } = 64;
    /// <summary>
    /// Flow control per connection: past this many bytes waiting in the transport, reliable messages wait
    /// in the relay (streams are dropped); a connection whose waiting messages made for it alone pass the
    /// backlog cap (the room's buffered calls wait as shared copies), or that takes nothing for the stall
    /// time, is disconnected.
    /// </summary>
    public long sendWindowBytes { get; init; } = 256 * 1024;
    public long maxBacklogBytes { get; init; } = 4 * 1024 * 1024;
    public double stalledReaderTimeout { get; init; } = 10;
}
