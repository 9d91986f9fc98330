namespace Zentari.Game.Relay;

/// <summary>
/// One room of the relay's room list, fields in the order the relay sends them. An absent text
/// from the relay reads as the empty text.
/// </summary>
public readonly record struct RelayServerInfo(string serverName, int currentPlayers, int maxPlayers, ushort serverID, string serverData);
