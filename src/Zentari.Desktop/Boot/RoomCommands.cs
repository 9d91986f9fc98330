using Zentari.Game.Lobby;

namespace Zentari.Desktop;

/// <summary>
/// <c>--create-room</c> and <c>--join-code</c>: what the run plays once the lobby is ready, in
/// place of quick play.
/// </summary>
public static class RoomCommands
{
    /// <summary>Sets what <paramref name="once"/> plays from the room options, if any; quick play stays otherwise.</summary>
    public static void Apply(QuickPlayOnce once, Options options)
    {
        ArgumentNullException.ThrowIfNull(once);
        ArgumentNullException.ThrowIfNull(options);
        if (options.CreateRoom)
        {
            var players = options.MaxPlayers ?? ListServer.MaxRoomPlayers;
            once.PlayName = options.Private ? "creating a private room" : "creating a room";
            once.Play = lobby => lobby.CreateRoom(options.RoomName, players, options.Private);
        }
        else if (options.JoinCode is { } code)
        {
            once.PlayName = "joining with a code";
            once.Play = lobby => lobby.JoinWithCode(code);
        }
    }
}
