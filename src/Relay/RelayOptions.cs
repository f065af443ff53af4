using Quorlin.Network.Wire;

namespace Quorlin.Relay;

public sealed record RelayOptions
{
    /// <summary>Kept under the client's read limit so a forwarded message with its sender stamp still fits.</summary>
    public int maxMessageBytes { get; init; } = WireLimits.MaxMessageBytes - 256;
    /// <summary>Sustained messages per second per connection, and the burst above it.</summary>
    public double messagesPerSecond { get; init; } = 600;
    public double messageBurst { get; init; } = 1200;
    /// <summary>Least gap between two room-list pushes to a lobby.</summary>
    public double roomListInterval { get; init; } = 0.25;
    public int maxPlayersPerRoom { get; init; } = 32;
    /// <summary>Encoded size caps of a room's and of one member's properties, so a join's room state always fits in one message.</summary>
    public int maxRoomPropertyBytes { get; init; } = 8 * 1024;
    public int maxPlayerPropertyBytes { get; init; } = 1024;
    /// <summary>Buffered calls and created objects a room keeps for late joiners; past this, new buffered calls are refused.</summary>
    public int maxCachedPerRoom { get; init; } = 4096;
    /// <summary>A room list names at most this many rooms, so it stays inside one message.</summary>
    public int maxListedRooms { get; init; } = 200;
}
