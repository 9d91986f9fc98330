using LiteNetLib;

namespace Zentari.LiteNet;

/// <summary>
/// What a LiteNetLib manager has put on and taken off its socket: whole datagrams with the
/// library's headers, acknowledgements and pings included. IP and UDP headers are not in the
/// bytes; <see cref="WithIpAndUdpHeaders"/> adds them by calculation.
/// </summary>
/// <param name="BytesSent">UDP payload bytes sent.</param>
/// <param name="DatagramsSent">Datagrams sent.</param>
/// <param name="BytesReceived">UDP payload bytes received.</param>
/// <param name="DatagramsReceived">Datagrams received.</param>
public readonly record struct WireCounts(long BytesSent, long DatagramsSent, long BytesReceived, long DatagramsReceived)
{
    /// <summary>IPv4 (20 bytes, no options) and UDP (8 bytes) headers of one datagram.</summary>
    public const int IpAndUdpHeaderBytes = 28;

    /// <summary>The counts of a manager whose statistics are on; all zero when they are off.</summary>
    public static WireCounts Of(NetManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        var statistics = manager.Statistics;
        return new WireCounts(statistics.BytesSent, statistics.PacketsSent, statistics.BytesReceived, statistics.PacketsReceived);
    }

    /// <summary>The same datagrams with the IPv4 and UDP headers counted in the bytes.</summary>
    public WireCounts WithIpAndUdpHeaders() =>
        this with
        {
            BytesSent = BytesSent + (DatagramsSent * IpAndUdpHeaderBytes),
            BytesReceived = BytesReceived + (DatagramsReceived * IpAndUdpHeaderBytes),
        };

    /// <summary>What was counted between <paramref name="earlier"/> and these counts.</summary>
    public WireCounts Since(WireCounts earlier) =>
        new(BytesSent - earlier.BytesSent, DatagramsSent - earlier.DatagramsSent, BytesReceived - earlier.BytesReceived, DatagramsReceived - earlier.DatagramsReceived);
}
