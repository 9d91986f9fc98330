using System.Collections;
using System.Globalization;
using Zentari.Messaging;

namespace Zentari.Game.Relay;

/// <summary>
/// A fleet of relays: a join code whose room another relay of the fleet holds is answered with
/// where it lives (<see cref="OpCodes.RoomElsewhere"/>). The member then leaves its relay for that
/// one, with the password it has (the relays of a fleet share it), and asks again with the same
/// code; the lobby it comes back to afterwards is that relay's.
/// </summary>
public sealed partial class RelayTransport
{
    /// <summary>Said in the log when a code's room is on another relay.</summary>
    public const string MovingToRelayText = "The room is on another relay of the fleet: moving there.";

    private RelayMove? relayMove;

    /// <summary>The relay a code join is moving to, as HOST:PORT, while it moves; null otherwise.</summary>
    public string? MovingToRelay => relayMove is { } move ? $"{move.Host}:{move.Port.ToString(CultureInfo.InvariantCulture)}" : null;

    private void OnRoomElsewhere(MessageReader reader)
    {
        var host = reader.ReadText();
        var port = reader.ReadInt32();
        if (!isClient || isConnected || joiningCode is not { } code || relayMove is not null
            || string.IsNullOrWhiteSpace(host) || host.Length > 253 || port is < 1 or > ushort.MaxValue || relayClient is null)
        {
            return;
        }

        relayMove = new RelayMove(host.Trim(), (ushort)port, code);
        World.Log.Info($"{MovingToRelayText} ({MovingToRelay})");
        StopClientRoutines();
        directConnectModule?.ClientDisconnect();
        authenticationWait = StartCoroutine(MoveToRelay(relayMove));
    }

    /// <summary>
    /// Whether the relay's "no room" that follows <see cref="OpCodes.RoomElsewhere"/> (for older
    /// games) is to be ignored: the member is on its way to the room's relay.
    /// </summary>
    private bool IgnoresNoRoomWhileMoving => relayMove is { Connecting: false };

    /// <summary>Takes a disconnection the move asked for; false for any other, which is a lost relay as always.</summary>
    private bool TakesMoveDisconnect()
    {
        if (relayMove is not { Connecting: false } move)
        {
            return false;
        }

        move.Disconnected = true;
        return true;
    }

    private IEnumerator MoveToRelay(RelayMove move)
    {
        var deadline = World.Time.RealtimeSinceStartup + WaitSeconds;
        relayClient!.Disconnect();
        while (!move.Disconnected && World.Time.RealtimeSinceStartup < deadline)
        {
            yield return null;
        }

        if (!isClient || !move.Disconnected)
        {
            EndMove(isClient ? "Could not leave the relay for the room's relay." : null);
            yield break;
        }

        move.Connecting = true;
        relayIP = move.Host;
        relayPort = move.Port;
        ConnectToRelay();
        while (isClient && !Available() && (IsLookingUpRelay || relayClient.ConnectionState == ConnectionState.Connecting) && World.Time.RealtimeSinceStartup < deadline)
        {
            yield return null;
        }

        if (!isClient || !Available())
        {
            EndMove(isClient ? ConnectFailure ?? $"Could not reach the room's relay at {move.Host}:{move.Port.ToString(CultureInfo.InvariantCulture)}." : null);
            yield break;
        }

        relayMove = null;
        yield return JoinWhenAccepted(0, move.Code);
    }

    private void EndMove(string? failure)
    {
        relayMove = null;
        if (failure is null)
        {
            return;
        }

        World.Log.Warning(failure);
        isClient = false;
        Fail(failure);
        RaiseClientDisconnected();
    }

    /// <summary>A code join on its way to the relay that holds the room.</summary>
    private sealed class RelayMove(string host, ushort port, string code)
    {
        public string Host { get; } = host;

        public ushort Port { get; } = port;

        public string Code { get; } = code;

        /// <summary>Set once the old relay's connection has ended.</summary>
        public bool Disconnected { get; set; }

        /// <summary>Set once the new relay is being reached: a disconnection from then on is a real loss.</summary>
        public bool Connecting { get; set; }
    }
}
