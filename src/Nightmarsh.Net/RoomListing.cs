namespace Nightmarsh.Net;

/// <summary>One visible room of the region as the lobby lists it.</summary>
public sealed record RoomListing(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, PropertyTable Properties);

/// <summary>Who runs a remote call.</summary>
public enum CallTarget : byte
{
    /// <summary>Every client; the caller runs it at once, before the call returns.</summary>
    All = 0,
    /// <summary>Only the master client (at once when the caller is the master client).</summary>
    MasterClient = 1,
    /// <summary>Every client except the caller.</summary>
    Others = 2,
}
