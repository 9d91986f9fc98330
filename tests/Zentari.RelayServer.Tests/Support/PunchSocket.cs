using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Zentari.RelayServer.Tests.Support;

/// <summary>
/// A game's direct-connect socket as far as introductions go: a LiteNetLib socket on a loopback
/// address of its own that asks the relay's UDP port for introductions and records the punches
/// that reach it.
/// </summary>
internal sealed class PunchSocket : IDisposable
{
    private readonly NetManager manager;
    private readonly IPEndPoint relay;

    public PunchSocket(string address, int relayPort)
    {
        var listener = new EventBasedNatPunchListener();
        listener.NatIntroductionSuccess += (target, type, token) => Punches.Add((target, type, token));
        manager = new NetManager(new EventBasedNetListener()) { NatPunchEnabled = true, IPv6Enabled = false };
        manager.NatPunchModule.UnsyncedEvents = true;
        manager.NatPunchModule.Init(listener);
        if (!manager.Start(IPAddress.Parse(address), IPAddress.IPv6Any, 0))
        {
            throw new SocketException((int)SocketError.AddressNotAvailable);
        }

        relay = new IPEndPoint(IPAddress.Loopback, relayPort);
    }

    public int Port => manager.LocalPort;

    /// <summary>Punches that reached this socket: from where, by which of the other's end points, under which token.</summary>
    public BlockingCollection<(IPEndPoint From, NatAddressType Type, string Token)> Punches { get; } = [];

    public void Request(string token) => manager.NatPunchModule.SendNatIntroduceRequest(relay, token);

    /// <summary>Asks for an introduction until a punch arrives (a request can cross the other side's), within the wait.</summary>
    public (IPEndPoint From, NatAddressType Type, string Token)? RequestUntilPunched(string token, TimeSpan? wait = null)
    {
        var deadline = DateTime.UtcNow + (wait ?? TimeSpan.FromSeconds(10));
        while (DateTime.UtcNow < deadline)
        {
            Request(token);
            if (Punches.TryTake(out var punch, TimeSpan.FromMilliseconds(200)))
            {
                return punch;
            }
        }

        return null;
    }

    public void Dispose() => manager.Stop();
}
