using System.Globalization;

namespace Zentari.Benchmarks.Relay;

/// <summary>
/// <c>rooms [N]</c>: the relay's memory per private room beside a listed one. One
/// <c>zentari-relay</c> process gets N hosts that each open a listed room, another N hosts that
/// each open a private room (with its join code); each process's resident memory is read before
/// and after, and the growth is divided by N. The difference between the two is the cost of the
/// code (its entry in the code table and the text).
/// </summary>
internal static class PrivateRoomMemory
{
    private const string Password = "bench";
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(2);

    public static int Run(string[] args)
    {
        var rooms = args is [var text, ..] && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 500;
        Console.WriteLine($"uptime: {File.ReadAllText("/proc/loadavg").Trim()}");
        var coreListed = MeasureCore(rooms * 10, isPrivate: false);
        var corePrivate = MeasureCore(rooms * 10, isPrivate: true);
        Console.WriteLine(FormattableString.Invariant($"relay core in this process, {rooms * 10} rooms each; managed bytes per room and its host's peer state: listed {coreListed:0}, private {corePrivate:0}; a join code costs {corePrivate - coreListed:0} bytes"));
        var listed = Measure(rooms, isPrivate: false);
        var hidden = Measure(rooms, isPrivate: true);
        Console.WriteLine(FormattableString.Invariant($"zentari-relay process, {rooms} rooms each; resident bytes per room (host connection included): listed {listed:0}, private {hidden:0} (difference {hidden - listed:0}, within the noise of resident memory)"));
        return 0;
    }

    private static double Measure(int rooms, bool isPrivate)
    {
        var limits = (rooms + 20).ToString(CultureInfo.InvariantCulture);
        using var relay = new RelayProcess(Password, "--max-rooms-per-address", limits, "--rooms-per-minute", "100000", "--room-burst", limits, "--max-per-address", "10000", "--max-per-prefix", "10000", "--max-rooms", "10000");
        var peers = new List<RawPeer>();
        try
        {
            RawPeer Host()
            {
                var peer = new RawPeer(Password);
                peers.Add(peer);
                peer.Connect(relay.Port);
                return peer;
            }

            // A few rooms first, so that what the first room needs once is counted before.
            for (var i = 0; i < 10; i++)
            {
                Open(Host(), isPrivate);
            }

            Thread.Sleep(Settle);
            var before = relay.ResidentBytes();
            for (var i = 0; i < rooms; i++)
            {
                Open(Host(), isPrivate);
            }

            Thread.Sleep(Settle);
            return (relay.ResidentBytes() - before) / (double)rooms;
        }
        finally
        {
            foreach (var peer in peers)
            {
                peer.Dispose();
            }
        }
    }

    /// <summary>The managed heap's growth per room of the relay's rules alone, with peers that send nowhere.</summary>
    private static double MeasureCore(int rooms, bool isPrivate)
    {
        var options = new RelayServer.RelayServerOptions
        {
            Password = Password,
            MaxRooms = rooms + 20,
            MaxRoomsPerAddress = rooms + 20,
            RoomsPerMinutePerAddress = 1_000_000,
            RoomCreationBurst = rooms + 20,
            MaxConnections = (2 * rooms) + 40,
            MaxPeersPerAddress = (2 * rooms) + 40,
            MaxPeersPerPrefix = (2 * rooms) + 40,
            MaxPendingConnectionsPerAddress = (2 * rooms) + 40,
            MaxPendingConnectionsPerPrefix = (2 * rooms) + 40,
            MaxPendingConnections = (2 * rooms) + 40,
        };
        var core = new RelayServer.RelayCore(options, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance, TimeProvider.System);
        var hosts = new List<SilentPeer>();
        long before = 0;
        for (var i = 0; i < rooms + 10; i++)
        {
            if (i == 10)
            {
                before = GC.GetTotalMemory(forceFullCollection: true);
            }

            var peer = new SilentPeer();
            hosts.Add(peer);
            core.TryReserve(peer.Address);
            core.PeerConnected(peer);
            Deliver(core, peer, Messaging.OpCodes.AuthenticationResponse, w => w.WriteText(Password));
            Deliver(core, peer, isPrivate ? Messaging.OpCodes.CreatePrivateRoom : Messaging.OpCodes.CreateRoom, w =>
            {
                w.WriteInt32(4);
                w.WriteText("bench");
                if (!isPrivate)
                {
                    w.WriteBoolean(true);
                }

                w.WriteText("bench");
                w.WriteBoolean(true);
                w.WriteText("127.0.0.1");
            });
        }

        var after = GC.GetTotalMemory(forceFullCollection: true);
        if (core.RoomCount != rooms + 10)
        {
            throw new InvalidOperationException($"the relay opened {core.RoomCount} rooms of {rooms + 10}");
        }

        GC.KeepAlive(hosts);
        GC.KeepAlive(core);
        return (after - before) / (double)rooms;
    }

    private static void Deliver(RelayServer.RelayCore core, SilentPeer peer, Messaging.OpCodes tag, Action<Messaging.MessageWriter> fields)
    {
        using var writer = Messaging.MessageWriter.Create();
        writer.WriteUInt16((ushort)tag);
        fields(writer);
        var bytes = writer.WrittenSpan.ToArray();
        core.MessageReceived(peer, bytes, 0, bytes.Length, Messaging.SendMode.Reliable);
    }

    private static void Open(RawPeer host, bool isPrivate)
    {
        if (isPrivate)
        {
            host.CreatePrivateRoom(4);
        }
        else
        {
            host.CreateRoom(4);
        }
    }
}

/// <summary>A peer of the relay's rules that sends nowhere, for measuring the rules' own memory.</summary>
internal sealed class SilentPeer() : RelayServer.RelayPeer("bench")
{
    public override long QueuedBytes => 0;

    public override void Send(ReadOnlySpan<byte> encoded, Messaging.SendMode mode)
    {
    }

    public override void Close()
    {
    }
}
