using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Zentari.Game.Lobby;

/// <summary>A region with the round trip measured to its relay; null when the relay did not answer in time.</summary>
public sealed record RegionRoundTrip(RelayRegion Region, TimeSpan? RoundTrip);

/// <summary>
/// Measures the round trip to each region's relay off the frame thread: the time a TCP connection
/// to the relay's port takes to open (one round trip; the relay accepts on that port for its web
/// side), the best of a few tries, every region at once and all of it within a time limit. The
/// host name is looked up first, outside the measured time.
/// </summary>
public static class RegionPinger
{
    /// <summary>Connections tried per region; the quickest counts.</summary>
    public const int Tries = 3;

    /// <summary>Measures every region; finishes within <paramref name="limit"/> (regions not measured by then have no round trip).</summary>
    public static Task<IReadOnlyList<RegionRoundTrip>> MeasureAsync(IReadOnlyList<RelayRegion> regions, TimeSpan limit)
    {
        ArgumentNullException.ThrowIfNull(regions);
        return Task.Run(async () =>
        {
            using var stop = new CancellationTokenSource(limit);
            var measured = await Task.WhenAll(regions.Select(region => MeasureOneAsync(region, stop.Token))).ConfigureAwait(false);
            return (IReadOnlyList<RegionRoundTrip>)measured;
        });
    }

    private static async Task<RegionRoundTrip> MeasureOneAsync(RelayRegion region, CancellationToken stop)
    {
        TimeSpan? best = null;
        try
        {
            var address = IPAddress.TryParse(region.Host, out var literal)
                ? literal
                : (await Dns.GetHostAddressesAsync(region.Host, stop).ConfigureAwait(false)).FirstOrDefault();
            if (address is null)
            {
                return new RegionRoundTrip(region, null);
            }

            var target = new IPEndPoint(address, region.Port);
            for (var i = 0; i < Tries; i++)
            {
                using var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                var started = Stopwatch.GetTimestamp();
                await socket.ConnectAsync(target, stop).ConfigureAwait(false);
                var took = Stopwatch.GetElapsedTime(started);
                best = best is { } known && known <= took ? known : took;
            }
        }
        catch (Exception error) when (error is SocketException or OperationCanceledException)
        {
            // What was measured before the failure or the time limit still counts.
        }

        return new RegionRoundTrip(region, best);
    }
}
