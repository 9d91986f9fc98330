using System.Buffers;

namespace Zentari.Networking;

/// <summary>
/// The in-memory road between the host's own client and its server: packets are copied in and
/// handed over in order at the receiver's next network-receive stage.
/// </summary>
internal sealed class LocalQueue : IPacketSink
{
    private readonly Queue<(byte[] Buffer, int Count)> packets = new();

    public int Count => packets.Count;

    public void SendPacket(ArraySegment<byte> packet, int channel)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Max(1, packet.Count));
        packet.AsSpan().CopyTo(buffer);
        packets.Enqueue((buffer, packet.Count));
    }

    /// <summary>Hands over the packets queued before the call; packets queued meanwhile wait for the next one.</summary>
    public void Drain(Action<ArraySegment<byte>> receive)
    {
        var count = packets.Count;
        for (var i = 0; i < count && packets.Count > 0; i++)
        {
            (var buffer, var length) = packets.Dequeue();
            try
            {
                receive(new ArraySegment<byte>(buffer, 0, length));
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
    }

    public void Clear()
    {
        while (packets.Count > 0)
        {
            ArrayPool<byte>.Shared.Return(packets.Dequeue().Buffer);
        }
    }
}
