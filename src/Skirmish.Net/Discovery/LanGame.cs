namespace Skirmish.Net.Discovery;

/// <summary>A room on a server found on the local network: what the room browser lists, and where to connect.</summary>
/// <param name="ServerName">The server's name.</param>
/// <param name="RoomName">The room to join there.</param>
/// <param name="Map">The room's map ("" when it names none).</param>
/// <param name="Players">Players in the room when it answered.</param>
/// <param name="MaxPlayers">Its player limit.</param>
/// <param name="Host">The address the answer came from.</param>
/// <param name="Port">The server's game port at that address.</param>
public sealed record LanGame(string ServerName, string RoomName, string Map, int Players, int MaxPlayers, string Host, int Port);
