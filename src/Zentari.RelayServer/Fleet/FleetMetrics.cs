/*
 * Publishes the fleet's state as Prometheus figures. The metrics are created once, and a callback
 * fills them just before each collection from what FleetRegistration already holds in memory, so a
 * scrape sends no command to the directory.
 */
using Prometheus;

namespace Zentari.RelayServer;

/// <summary>The fleet's figures at <c>/metrics</c>, beside the relay's own.</summary>
internal static class FleetMetrics
{
    public static void AddTo(CollectorRegistry registry, FleetRegistration fleet)
    {
        var factory = Prometheus.Metrics.WithCustomRegistry(registry);
        var up = factory.CreateGauge("zentari_relay_fleet_directory_up", "1 while the fleet directory (Redis) answers this relay's refreshes, 0 while it does not.");
        var relays = factory.CreateGauge("zentari_relay_fleet_relays", "Relays of the fleet with a current entry, as last read from the directory.");
        var players = factory.CreateGauge("zentari_relay_fleet_players", "Players on the relays of the fleet (this relay's too), as last read from the directory.");
        var openSeats = factory.CreateGauge("zentari_relay_fleet_open_seats", "Free seats in the listed rooms of the fleet (this relay's too), as last read from the directory.");
        var privateRooms = factory.CreateGauge("zentari_relay_fleet_private_rooms", "Private rooms of the fleet (this relay's too) whose codes this relay can send games on to, as last read from the directory.");
        var operations = factory.CreateCounter("zentari_relay_fleet_directory_operations_total", "Commands sent to the fleet directory.");
        var failures = factory.CreateCounter("zentari_relay_fleet_directory_failures_total", "Refreshes that could not reach the fleet directory.");
        registry.AddBeforeCollectCallback(() =>
        {
            up.Set(fleet.Reachable ? 1 : 0);
            // Read once so that the four figures below describe the same view. Once the last read
            // is older than the time-to-live, this is FleetView.Empty rather than stale data.
            var view = fleet.View;
            relays.Set(view.Relays.Count);
            privateRooms.Set(view.PrivateRooms);
            players.Set(view.Relays.Sum(r => r.Players));
            openSeats.Set(view.Relays.Sum(r => r.OpenSeats));
            // The fleet keeps running totals, so the counter is raised to the total, not by it:
            // totals of 6 and then 12 leave it at 12, not 18.
            operations.IncTo(fleet.Operations);
            failures.IncTo(fleet.Failures);
        });
    }
}
