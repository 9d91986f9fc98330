namespace Zentari.Networking;

/// <summary>Where a full packet of batched messages goes: a transport, or the host's in-memory queue.</summary>
internal interface IPacketSink
{
    void SendPacket(ArraySegment<byte> packet, int channel);
}
