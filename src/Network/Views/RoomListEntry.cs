namespace Quorlin.Network;

/// <summary>One entry of the lobby's room list.</summary>
public sealed record RoomListEntry(string name, int playerCount, int maxPlayers, bool open, IReadOnlyDictionary<string, object?> customProperties);

/// <summary>Why a room operation failed, as the failure callbacks report it.</summary>
public static class FailCode
{
    public const int RoomExists = 1;
    public const int RoomNotFound = 2;
    public const int RoomClosed = 3;
    public const int RoomFull = 4;
    public const int NoMatch = 5;
    public const int BadState = 6;
}
