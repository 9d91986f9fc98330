/*
 * Defines the fleet's structured log lines, whose bodies the logging source generator writes from
 * the attributes. Placeholders are matched to parameters by name, not by position, so the two must
 * be renamed together. FleetRegistration writes the registration lines when the directory starts
 * answering, not on every refresh.
 */
using Microsoft.Extensions.Logging;

namespace Zentari.RelayServer;

/// <summary>The fleet's log lines.</summary>
internal static partial class FleetLog
{
    [LoggerMessage(Level = LogLevel.Information, Message = "Registered in the fleet directory {Directory} as {Address} (region {Region}); the entry lives {TtlSeconds} s unless refreshed")]
    public static partial void Registered(ILogger log, string address, string directory, string region, double ttlSeconds);

    [LoggerMessage(Level = LogLevel.Information, Message = "Registered again in the fleet directory {Directory} as {Address}")]
    public static partial void RegisteredAgain(ILogger log, string address, string directory);

    /// <summary>
    /// Written when a reachable directory stops answering, or at the very first failure if it never
    /// answered, so ten failed refreshes in a row give one line.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "Lost the fleet directory {Directory}: {Reason}; still serving this relay's rooms, registering again once it answers")]
    public static partial void Lost(ILogger log, string directory, string reason);

    [LoggerMessage(Level = LogLevel.Information, Message = "Left the fleet directory {Directory} ({Address} deleted)")]
    public static partial void Left(ILogger log, string address, string directory);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Could not delete this relay from the fleet directory {Directory}: {Reason}; its entry expires within {TtlSeconds} s")]
    public static partial void LeaveFailed(ILogger log, string directory, string reason, double ttlSeconds);

    [LoggerMessage(Level = LogLevel.Information, Message = "Sent {Peer} to {Address}, the relay of the fleet that holds the room of its join code")]
    public static partial void RoomElsewhere(ILogger log, RelayPeer peer, string address);
}
