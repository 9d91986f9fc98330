/*
 * Publishes the relay's state and running totals as Prometheus series. The constructor registers
 * one callback per instrument, then starts an adapter that feeds them into the registry. Gauges
 * ask the core for its state at that moment, while counters read totals that the core has been
 * adding up. The static helpers split one instrument into several labelled series. Dispose ends
 * the export.
 */
using System.Diagnostics.Metrics;
using Prometheus;
using Zentari.Messaging;

namespace Zentari.RelayServer;

/// <summary>
/// The relay's instruments, on a meter of its own, and the Prometheus registry that exports them
/// at <c>/metrics</c>. Every instrument is observed when scraped, so the hot path only adds to
/// <see cref="RelayCounters"/>. Each relay has its own meter and registry, so that several relays
/// in one process (a game that embeds one, the tests) never mix their figures.
/// </summary>
internal sealed class RelayMetrics : IDisposable
{
    /// <summary>The meter's name; Prometheus names start with it, dots turned into underscores.</summary>
    public const string MeterName = "zentari.relay";

    /// <summary>
    /// Each relay's meter has the same name, so the filter in the constructor tells them apart by
    /// reference. Being a field initialiser, it exists before the constructor registers anything on
    /// it.
    /// </summary>
    private readonly Meter meter = new(MeterName);
    private readonly IDisposable adapter;

    public RelayMetrics(RelayCore core)
    {
        var counters = core.Counters;
        // The room, peer and queue gauges take the core's lock when read, so a scrape briefly
        // holds up control messages but not forwarding.
        meter.CreateObservableGauge("rooms", () => core.RoomCount, description: "Rooms open.");
        // A joiner that was handed a direct address takes no seat, so it counts as lobby and not
        // here.
        meter.CreateObservableGauge("members", () => core.PeerStates().Members, description: "Members in rooms through the relay, hosts not counted.");
        meter.CreateObservableGauge("peers", () => PeersByState(core), description: "Connected peers by state: pending (not yet authenticated), lobby, host, member.");
        meter.CreateObservableGauge("queued.bytes", core.QueuedBytes, unit: "By", description: "Bytes waiting to be sent to peers (over UDP, reliable datagrams waiting counted as full).");
        meter.CreateObservableCounter("messages.forwarded", () => ForwardedByMode(counters), description: "Data messages forwarded, by send mode.");
        meter.CreateObservableCounter("messages.dropped", () => DroppedByReason(counters), description: "Messages dropped, by reason.");
        meter.CreateObservableCounter("connections.refused", () => RefusedByReason(counters), description: "Connections turned away, by reason.");
        // Also counts a room refused because no room id was free.
        meter.CreateObservableCounter("rooms.refused", () => counters.RoomsRefused, description: "Rooms refused at the room limit.");
        meter.CreateObservableCounter("passwords.wrong", () => counters.WrongPasswords, description: "Wrong passwords presented.");
        meter.CreateObservableCounter("passwords.unchecked", () => counters.GuessesRefused, description: "Passwords not checked because their address had used up its guesses.");
        meter.CreateObservableCounter("peers.too_slow", () => counters.SlowPeersDropped, description: "Peers disconnected for not taking what they were sent.");

        // Set before the adapter starts, because its options take the registry twice: once to
        // collect from and once to create the metrics in.
        Registry = Prometheus.Metrics.NewCustomRegistry();
        adapter = MeterAdapter.StartListening(new MeterAdapterOptions
        {
            Registry = Registry,
            MetricFactory = Prometheus.Metrics.WithCustomRegistry(Registry),
            InstrumentFilterPredicate = instrument => ReferenceEquals(instrument.Meter, meter),
        });
    }

    /// <summary>The registry served at <c>/metrics</c>.</summary>
    public CollectorRegistry Registry { get; }

    public void Dispose()
    {
        // Stops listening first, so that the adapter does not outlive the instruments it reads.
        adapter.Dispose();
        meter.Dispose();
    }

    private static IEnumerable<Measurement<int>> PeersByState(RelayCore core)
    {
        // One call gives all four figures under one lock, so they add up to the connected peers: 1
        // pending, 1 lobby, 1 host and 2 members make 5. Reserved connections that have not
        // started are not among them.
        var (pending, lobby, hosts, members) = core.PeerStates();
        return
        [
            new(pending, new KeyValuePair<string, object?>("state", "pending")),
            new(lobby, new KeyValuePair<string, object?>("state", "lobby")),
            new(hosts, new KeyValuePair<string, object?>("state", "host")),
            new(members, new KeyValuePair<string, object?>("state", "member")),
        ];
    }

    /// <summary>
    /// A message counts once it is handed to its receiver's send; one whose receiver has left
    /// counts as dropped instead.
    /// </summary>
    private static IEnumerable<Measurement<long>> ForwardedByMode(RelayCounters counters) =>
    [
        new(counters.ForwardedCount(SendMode.Reliable), new KeyValuePair<string, object?>("mode", "reliable")),
        new(counters.ForwardedCount(SendMode.Unreliable), new KeyValuePair<string, object?>("mode", "unreliable")),
    ];

    private static IEnumerable<Measurement<long>> DroppedByReason(RelayCounters counters) =>
        Enum.GetValues<DropReason>().Select(reason => new Measurement<long>(counters.DroppedCount(reason), new KeyValuePair<string, object?>("reason", reason.Label())));

    /// <summary>
    /// A new refusal gets a series by itself, starting at its current count, but without an arm in
    /// Label it shows under its enum name instead of a form like wrong_key.
    /// </summary>
    private static IEnumerable<Measurement<long>> RefusedByReason(RelayCounters counters) =>
        Enum.GetValues<ConnectionRefusal>().Select(refusal => new Measurement<long>(counters.RefusedCount(refusal), new KeyValuePair<string, object?>("reason", refusal.Label())));
}
