using System.Buffers.Binary;
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Zentari.RelayServer;

namespace Zentari.Benchmarks.Relay;

/// <summary>
/// The relay path: an in-process relay on loopback with one host and several members; each
/// member keeps its share of the window in flight as 100-byte SendData, and the host sends
/// every packet straight back to the member it came from.
/// </summary>
internal sealed class RelayRig : IEchoRig
{
    private const string Password = "bench";
    private readonly RelayServerHost _relay;
    private readonly RawPeer _host;
    private readonly RawPeer[] _members;
    private readonly EchoWindow _flow = new();

    // Warnings show a relay that drops what the rig sends, which would spoil the figures.
    private static readonly ILoggerFactory Warnings = LoggerFactory.Create(logging => logging.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning));

    public RelayRig(int members)
    {

        // The rate limit is for misbehaving games; this rig sends far above any game on purpose.
        _relay = new RelayServerHost(
            new RelayServerOptions { BindAddress = "127.0.0.1", Port = 0, Password = Password, MessagesPerSecond = 10_000_000, MessageBurst = 10_000_000 },
            Warnings);
        _relay.StartAsync().GetAwaiter().GetResult();
        _host = new RawPeer(Password) { DataReceived = (host, packet, sender) => host.SendData(packet.Span, sender) };
        _host.Connect(_relay.Port);
        var roomId = _host.CreateRoom(members + 1);
        _members = new RawPeer[members];
        for (var i = 0; i < members; i++)
        {
            _members[i] = new RawPeer(Password) { DataReceived = OnEcho };
            _members[i].Connect(_relay.Port);
            _members[i].Join(roomId);
        }
    }

    public string Name => $"relay, 1 host + {_members.Length} members";

    public void Start(LatencyRecorder latency, int windowPerMember)
    {
        _flow.Begin(latency);
        Span<byte> packet = stackalloc byte[100];
        foreach (var member in _members)
        {
            for (var i = 0; i < windowPerMember; i++)
            {
                _flow.Sent();
                BinaryPrimitives.WriteInt64LittleEndian(packet, Stopwatch.GetTimestamp());
                member.SendData(packet, null);
            }
        }
    }

    public long Stop() => _flow.End();

    public void Dispose()
    {
        foreach (var member in _members)
        {
            member.Dispose();
        }

        _host.Dispose();
        _relay.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    private void OnEcho(RawPeer member, ReadOnlyMemory<byte> packet, ushort sender)
    {
        if (_flow.Echoed(BinaryPrimitives.ReadInt64LittleEndian(packet.Span)))
        {
            Span<byte> next = stackalloc byte[100];
            BinaryPrimitives.WriteInt64LittleEndian(next, Stopwatch.GetTimestamp());
            member.SendData(next, null);
        }
    }
}
