using System.Net;
using LiteNetLib.Layers;
using Zentari.LiteNet;

namespace Zentari.RelayServer;

/// <summary>
/// Looks at every datagram before LiteNetLib does and refuses the fragments of any message that
/// would need more fragments than the relay's message size limit allows, so that a peer cannot
/// make the library hold and reassemble a large message only for the relay to drop it by size.
/// The header reading is the one the game's own UDP server uses (<see cref="FragmentLimitGuard"/>).
/// </summary>
internal sealed class FragmentGuard(int maxFragments, Action<IPEndPoint> refused) : PacketLayerBase(0)
{
    /// <summary>The payload one fragment carries at the smallest datagram size LiteNetLib uses.</summary>
    public const int SmallestFragmentPayload = 1024 - 4 - 6;

    private readonly FragmentLimitGuard limit = new(maxFragments, refused);

    /// <summary>The fragments a message of <paramref name="bytes"/> needs at worst.</summary>
    public static int FragmentsFor(int bytes) => Math.Max(1, (bytes + SmallestFragmentPayload - 1) / SmallestFragmentPayload);

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length) =>
        limit.ProcessInboundPacket(ref endPoint, ref data, ref length);

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
    }
}
