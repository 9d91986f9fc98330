using System.Globalization;
using Zentari.Engine;
using Zentari.Game.Match;
using Zentari.Game.Relay;
using Zentari.Networking;

namespace Zentari.Desktop;

/// <summary>
/// Writes down how the run played through the relay, for the report's "online" section: the
/// role, the room, how a member's traffic went, the relay connection and whether this process
/// ran the relay. The last room played in wins.
/// </summary>
public sealed class OnlineRecorder : Component
{
    /// <summary>The lobby's relay transport; a room counts only while the network manager plays through it.</summary>
    public RelayTransport? Transport { get; set; }

    /// <summary>The relay this process may run itself, for the report's <c>relayEmbedded</c>.</summary>
    public EmbeddedRelay? Embedded { get; set; }

    /// <summary>How many times this member has come back into its match; none counts 0.</summary>
    public Func<int>? Rejoins { get; set; }

    /// <summary>The match's moves to new hosts, for how many there were and who hosts.</summary>
    public HostChange? HostChange { get; set; }

    /// <summary>The "online" section as it stands: the last room played in, or null.</summary>
    public OnlineReport? Report { get; private set; }

    /// <summary>Adds the "online" section to <paramref name="report"/>; it is absent for a run that did not play through the relay.</summary>
    public void AddTo(RunReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        report.AddSection("online", document => document with { Online = Report });
    }

    /// <summary>Takes down the room being played in after every frame.</summary>
    protected override void LateUpdate()
    {
        if (Transport is not { } transport || NetworkManager.Singleton is not { } manager || manager.Transport != transport)
        {
            return;
        }

        string role;
        int room;
        string path;
        bool? punched = null;
        if (transport.isServer && transport.isConnected && manager.Mode == NetworkManagerMode.Host)
        {
            role = "host";
            room = transport.serverID;
            path = "relay";
        }
        else if (transport.isClient && transport.isConnected)
        {
            // A member that joined with a code never learns the room's id: it reports room 0.
            room = int.TryParse(manager.NetworkAddress, NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : 0;
            role = "member";
            path = transport.directConnected ? "direct" : "relay";
            punched = transport.directConnected ? transport.Punched : null;
        }
        else
        {
            return;
        }

        var embedded = Embedded?.IsRunning == true;
        var roomName = role == "host" ? transport.hostedRoomName : RoomCard.singleton?.roomName;
        var roomCode = role == "host" ? transport.roomCode : null;
        var rejoined = Rejoins?.Invoke() ?? 0;
        var hostChanges = HostChange?.HostChanges ?? 0;

        // The host's name is known a moment after joining; the last one known stands meanwhile.
        var hostName = HostChange?.HostName ?? Report?.Host;
        if (Report is null || Report.Role != role || Report.RoomId != room || Report.Path != path || Report.RelayEmbedded != embedded
            || Report.RoomName != roomName || Report.RoomCode != roomCode || Report.Rejoined != rejoined || Report.Punched != punched
            || Report.HostChanges != hostChanges || Report.Host != hostName)
        {
            var changedRoom = Report is null || Report.Role != role || Report.RoomId != room || Report.Path != path;
            Report = new OnlineReport(
                role,
                room,
                path,
                transport.useWebsockets ? "websocket" : "udp",
                embedded,
                $"{transport.relayIP}:{transport.relayPort.ToString(CultureInfo.InvariantCulture)}",
                roomName,
                roomCode,
                rejoined,
                punched,
                hostChanges,
                hostName);
            if (!changedRoom)
            {
                return;
            }

            World.Log.Info($"Online: {role} of room {room}, traffic through {(path == "direct" ? (punched == true ? "a direct connection punched through the routers" : "a direct connection") : "the relay")}");
        }
    }
}
