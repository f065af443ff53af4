namespace Quorlin.Network.Wire;

/// <summary>Hard bounds on anything read off the wire; a message past any of them is malformed.</summary>
internal static class WireLimits
{
    /// <summary>Largest message a peer may send (the weapon table text of a loadout call fits well inside).</summary>
    public const int MaxMessageBytes = 64 * 1024;
    public const int MaxStringBytes = 48 * 1024;
    public const int MaxArrayLength = 4096;
    public const int MaxDepth = 4;
    public const int MaxProperties = 128;
    public const int MaxKeyBytes = 64;
    public const int MaxNameBytes = 128;
    /// <summary>A redirect ticket: its fields, a room name and a signature.</summary>
    public const int MaxTicketBytes = 512;
}

/// <summary>Raised by the reader for anything that is not a well-formed message.</summary>
internal sealed class WireFormatException(string message) : Exception(message);
