using System.Globalization;
using Zentari.Engine;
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
    public RelayTransport? Transport { get; set; }

    public EmbeddedRelay? Embedded { get; set; }

    public OnlineReport? Report { get; private set; }

    /// <summary>Adds the "online" section to <paramref name="report"/>; it is absent for a run that did not play through the relay.</summary>
    public void AddTo(RunReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        report.AddSection("online", document => document with { Online = Report });
    }

    protected override void LateUpdate()
    {
        if (Transport is not { } transport || NetworkManager.Singleton is not { } manager || manager.Transport != transport)
        {
            return;
        }

        string role;
        int room;
        string path;
        if (transport.isServer && transport.isConnected && manager.Mode == NetworkManagerMode.Host)
        {
            role = "host";
            room = transport.serverID;
            path = "relay";
        }
        else if (transport.isClient && transport.isConnected && int.TryParse(manager.NetworkAddress, NumberStyles.None, CultureInfo.InvariantCulture, out room))
        {
            role = "member";
            path = transport.directConnected ? "direct" : "relay";
        }
        else
        {
            return;
        }

        var embedded = Embedded?.IsRunning == true;
        if (Report is null || Report.Role != role || Report.RoomId != room || Report.Path != path || Report.RelayEmbedded != embedded)
        {
            Report = new OnlineReport(
                role,
                room,
                path,
                transport.useWebsockets ? "websocket" : "udp",
                embedded,
                $"{transport.relayIP}:{transport.relayPort.ToString(CultureInfo.InvariantCulture)}");
            World.Log.Info($"Online: {role} of room {room}, traffic through {(path == "direct" ? "a direct connection" : "the relay")}");
        }
    }
}
