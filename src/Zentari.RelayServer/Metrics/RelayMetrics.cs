/*
 * Publishes the relay's state to Prometheus in two ways that meet in one registry. Gauges ask the
 * core for its present levels through callbacks, and a meter adapter carries them into the
 * registry. Running totals stay in RelayCounters, and a callback that runs before each collection
 * copies them into Prometheus counters. The constructor sets this up in order: gauges, registry,
 * adapter, then totals. Disposing stops the adapter and then the meter.
 */
using System.Diagnostics.Metrics;
using Prometheus;
using Zentari.Messaging;

namespace Zentari.RelayServer;

/// <summary>
/// The relay's figures and the Prometheus registry that exports them at <c>/metrics</c>. Levels
/// (rooms, peers, queued bytes) are gauges on a meter of the relay's own; running totals are
/// Prometheus counters named <c>..._total</c>, brought up to <see cref="RelayCounters"/> just
/// before each scrape, so the hot path only adds to those totals. Each relay has its own meter
/// and registry, so that several relays in one process (a game that embeds one, the tests) never
/// mix their figures.
/// </summary>
internal sealed class RelayMetrics : IDisposable
{
    /// <summary>The meter's name; Prometheus names start with it, dots turned into underscores.</summary>
    public const string MeterName = "zentari.relay";

    /// <summary>
    /// MeterName with its dot as an underscore, plus a separator, so that totals and gauges start
    /// alike; change the two together.
    /// </summary>
    private const string Prefix = "zentari_relay_";
    /// <summary>
    /// Meters of several relays share this name, so the adapter's filter below compares the
    /// instance, not the name.
    /// </summary>
    private readonly Meter meter = new(MeterName);
    private readonly IDisposable adapter;

    public RelayMetrics(RelayCore core)
    {
        // The callbacks run when the gauges are observed, not here, so the core must stay usable
        // as long as this object is.
        meter.CreateObservableGauge("rooms", () => core.RoomCount, description: "Rooms open.");
        meter.CreateObservableGauge("members", () => core.PeerStates().Members, description: "Members in rooms through the relay, hosts not counted.");
        meter.CreateObservableGauge("peers", () => PeersByState(core), description: "Connected peers by state: pending (not yet authenticated), lobby, host, member.");
        meter.CreateObservableGauge("queued.bytes", core.QueuedBytes, unit: "By", description: "Bytes waiting to be sent to peers (over UDP, reliable datagrams waiting counted as full).");

        // Must be set before the adapter and AddTotals, which both register into it.
        Registry = Prometheus.Metrics.NewCustomRegistry();
        adapter = MeterAdapter.StartListening(new MeterAdapterOptions
        {
            Registry = Registry,
            MetricFactory = Prometheus.Metrics.WithCustomRegistry(Registry),
            InstrumentFilterPredicate = instrument => ReferenceEquals(instrument.Meter, meter),
        });
        // Hands over the counters object itself, not its present values; the collect callback goes
        // on reading it.
        AddTotals(core.Counters);
    }

    /// <summary>The registry served at <c>/metrics</c>.</summary>
    public CollectorRegistry Registry { get; }

    public void Dispose()
    {
        // The adapter stops listening before the meter and its instruments go.
        adapter.Dispose();
        meter.Dispose();
    }

    /// <summary>
    /// Creates the counters once, then registers the callback that fills them. A new total needs
    /// both a counter here and a line in the callback, or it stays at zero.
    /// </summary>
    private void AddTotals(RelayCounters counters)
    {
        var factory = Prometheus.Metrics.WithCustomRegistry(Registry);
        // The last argument names the label; each WithLabels value in the callback becomes a
        // series of its own under this name.
        var forwarded = factory.CreateCounter(Prefix + "messages_forwarded_total", "Data messages forwarded, by send mode.", "mode");
        var dropped = factory.CreateCounter(Prefix + "messages_dropped_total", "Messages dropped, by reason.", "reason");
        var refused = factory.CreateCounter(Prefix + "connections_refused_total", "Connections turned away, by reason.", "reason");
        var madeRoom = factory.CreateCounter(Prefix + "peers_made_room_total", "Peers let go to make room for a newcomer, by the limit that was reached.", "reason");
        var roomsRefused = factory.CreateCounter(Prefix + "rooms_refused_total", "Rooms refused, by reason.", "reason");
        var wrong = factory.CreateCounter(Prefix + "passwords_wrong_total", "Wrong passwords presented.");
        var delayed = factory.CreateCounter(Prefix + "passwords_delayed_total", "Passwords answered late because their address had used up its guesses.");
        var built = factory.CreateCounter(Prefix + "room_lists_built_total", "Room lists built; everyone who asks between two builds gets the same bytes.");
        var deferred = factory.CreateCounter(Prefix + "room_lists_deferred_total", "Room-list answers put off until the list could be built again or the send queues had room.");
        var unanswered = factory.CreateCounter(Prefix + "joins_unanswered_total", "Members that joined through the relay and heard nothing from their host in time; their room goes off the lists.");
        var slow = factory.CreateCounter(Prefix + "peers_too_slow_total", "Peers disconnected for not taking what they were sent.");
        var introduced = factory.CreateCounter(Prefix + "introductions_total", "NAT introductions made between a joiner and a room's host.");
        var introRefused = factory.CreateCounter(Prefix + "introduction_requests_refused_total", "NAT introduction requests refused (above the rate, malformed or not current tokens, rooms without direct connections).");
        // IncTo raises a counter to the given total rather than adding it: totals of 5 and then 8
        // at two scrapes export 5 and 8, not 13. It never lowers a counter, which suits totals
        // that only grow.
        Registry.AddBeforeCollectCallback(() =>
        {
            introduced.IncTo(counters.Introductions);
            introRefused.IncTo(counters.IntroductionsRefused);
            forwarded.WithLabels("reliable").IncTo(counters.ForwardedCount(SendMode.Reliable));
            forwarded.WithLabels("unreliable").IncTo(counters.ForwardedCount(SendMode.Unreliable));
            // Walks the whole enum, so a new reason is exported without a change here, and a
            // reason that has not occurred still shows as 0.
            foreach (var reason in Enum.GetValues<DropReason>())
            {
                dropped.WithLabels(reason.Label()).IncTo(counters.DroppedCount(reason));
            }

            foreach (var refusal in Enum.GetValues<ConnectionRefusal>())
            {
                refused.WithLabels(refusal.Label()).IncTo(counters.RefusedCount(refusal));
                // Uses the same labels as the refusals, so the two metrics can be compared limit
                // by limit.
                madeRoom.WithLabels(refusal.Label()).IncTo(counters.MadeRoomCount(refusal));
            }

            foreach (var refusal in Enum.GetValues<RoomRefusal>())
            {
                roomsRefused.WithLabels(refusal.Label()).IncTo(counters.RoomsRefusedCount(refusal));
            }

            wrong.IncTo(counters.WrongPasswords);
            // The delayed passwords are the total that GuessRefused adds to.
            delayed.IncTo(counters.GuessesRefused);
            slow.IncTo(counters.SlowPeersDropped);
            built.IncTo(counters.RoomListsBuilt);
            unanswered.IncTo(counters.JoinsUnanswered);
            deferred.IncTo(counters.RoomListsDeferred);
        });
    }

    private static IEnumerable<Measurement<int>> PeersByState(RelayCore core)
    {
        // One call supplies all four figures, so the states come from the same reading rather than
        // from four taken at different moments.
        var (pending, lobby, hosts, members) = core.PeerStates();
        return
        [
            new(pending, new KeyValuePair<string, object?>("state", "pending")),
            new(lobby, new KeyValuePair<string, object?>("state", "lobby")),
            new(hosts, new KeyValuePair<string, object?>("state", "host")),
            new(members, new KeyValuePair<string, object?>("state", "member")),
        ];
    }
}
