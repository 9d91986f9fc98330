/*
 * Starts real relays on loopback and reads their /healthz and /metrics pages over HTTP, checking
 * where each is served and what the figures say. Peers first drive the relay into a known state,
 * then Samples turns the scraped text into a dictionary keyed by series name and labels. The
 * figures are read only once the traffic behind them has been handled, since a scrape shows just
 * the moment it is taken.
 */
using System.Net;
using System.Text.RegularExpressions;
using Zentari.Messaging;
using Zentari.RelayServer.Tests.Support;

namespace Zentari.RelayServer.Tests.Hosting;

public sealed partial class MetricsTests
{
    [Fact]
    public async Task HealthIs200WhileTheRelayRuns()
    {
        await using var relay = await RelayFixture.StartAsync();
        using var http = new HttpClient();

        var response = await http.GetAsync(new Uri($"http://127.0.0.1:{relay.Port}/healthz"));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("ok\n", await response.Content.ReadAsStringAsync());
        // After the stop nothing answers on the port, so the request fails at the connection
        // instead of returning an error status.
        await relay.Host.StopAsync();
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(new Uri($"http://127.0.0.1:{relay.Port}/healthz")));
    }

    [Fact]
    public async Task TheMetricsCountRoomsPeersForwardingDropsAndRefusalsInThePrometheusTextFormat()
    {
        await using var relay = await RelayFixture.StartAsync(o =>
        {
            // Both limits are set low so that one 300-byte payload and one extra connection are
            // enough to go over them.
            o.MaxMessageBytes = 200;
            o.MaxPendingConnectionsPerAddress = 1;
        });
        using var host = relay.Peer(Transport.Udp);
        using var member = relay.Peer(Transport.WebSocket);
        // This peer never creates or joins a room, which makes it the single one counted under
        // state="lobby".
        using var lobby = relay.Peer(Transport.Udp);
        member.Join(host.CreateRoom());
        for (var i = 0; i < 3; i++)
        {
            member.Send(OpCodes.SendData, RelayData.Fields([1]));
        }

        // The payload alone exceeds the 200-byte limit, so this message is counted as too_large
        // and the forwarded figure stays at 3.
        member.Send(OpCodes.SendData, RelayData.Fields(new byte[300]), SendMode.Unreliable);
        host.PumpUntil(() => host.Inbox.Count(m => m.Tag == (ushort)OpCodes.GetData) == 3, TimeSpan.FromSeconds(5));
        // The three deliveries at the host say nothing about the oversized message sent after
        // them, so the member is synchronised too before the scrape.
        member.Sync();
        using var pending = new LoopbackUdpPeer("127.0.0.2", relay.Port);
        Assert.True(pending.WaitConnected());
        using var refused = new LoopbackUdpPeer("127.0.0.2", relay.Port);
        Assert.False(refused.WaitConnected());
        using var http = new HttpClient();

        var response = await http.GetAsync(new Uri($"http://127.0.0.1:{relay.Port}/metrics"));
        var text = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.StartsWith("text/plain", response.Content.Headers.ContentType?.ToString(), StringComparison.Ordinal);
        var samples = Samples(text);
        Assert.Equal(1, samples["zentari_relay_rooms"]);
        Assert.Equal(1, samples["zentari_relay_members"]);
        Assert.Equal(1, samples["zentari_relay_peers{state=\"pending\"}"]);
        Assert.Equal(1, samples["zentari_relay_peers{state=\"lobby\"}"]);
        Assert.Equal(1, samples["zentari_relay_peers{state=\"host\"}"]);
        Assert.Equal(1, samples["zentari_relay_peers{state=\"member\"}"]);
        Assert.Equal(3, samples["zentari_relay_messages_forwarded_total{mode=\"reliable\"}"]);
        Assert.Equal(1, samples["zentari_relay_messages_dropped_total{reason=\"too_large\"}"]);
        // Only a lower bound is checked, which leaves room for one peer's attempt being refused
        // more than once.
        Assert.True(samples["zentari_relay_connections_refused_total{reason=\"address_pending_limit\"}"] >= 1);
        Assert.True(samples.ContainsKey("zentari_relay_queued_bytes"));
        Assert.Contains("# TYPE zentari_relay_rooms gauge", text, StringComparison.Ordinal);
        Assert.Contains("# TYPE zentari_relay_messages_forwarded_total counter", text, StringComparison.Ordinal);
        // The samples of a counter must carry the _total suffix, so the bare name followed by
        // labels may not appear.
        Assert.DoesNotContain("zentari_relay_messages_forwarded{", text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task TwoRelaysInOneProcessKeepTheirFiguresApart()
    {
        await using var busy = await RelayFixture.StartAsync();
        await using var idle = await RelayFixture.StartAsync();
        using var host = busy.Peer(Transport.Udp);
        host.CreateRoom();
        using var http = new HttpClient();

        // Figures kept per process instead of per relay would show the busy relay's room on the
        // idle one as well.
        var busyRooms = Samples(await http.GetStringAsync(new Uri($"http://127.0.0.1:{busy.Port}/metrics")))["zentari_relay_rooms"];
        var idleRooms = Samples(await http.GetStringAsync(new Uri($"http://127.0.0.1:{idle.Port}/metrics")))["zentari_relay_rooms"];

        Assert.Equal((1.0, 0.0), (busyRooms, idleRooms));
    }

    [Fact]
    public async Task HeadOnHealthIs200WithoutABody()
    {
        await using var relay = await RelayFixture.StartAsync();
        using var http = new HttpClient();

        using var response = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, new Uri($"http://127.0.0.1:{relay.Port}/healthz")));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task WithAMetricsAddressOfTheirOwnTheMetricsAreServedThereAndNotOnThePublicPort()
    {
        // Port 0 lets the system choose, so MetricsEndPoint has to report the port really bound
        // for the requests below to reach it.
        await using var relay = await RelayFixture.StartAsync(o => o.MetricsBind = "127.0.0.2:0");
        using var http = new HttpClient();
        var served = relay.Host.MetricsEndPoint;

        Assert.NotNull(served);
        Assert.NotEqual(0, served.Port);
        var text = await http.GetStringAsync(new Uri($"http://{served}/metrics"));
        Assert.Equal(0, Samples(text)["zentari_relay_rooms"]);
        // The separation holds both ways: each address answers 404 for the other's page, and
        // health stays on the public port.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(new Uri($"http://127.0.0.1:{relay.Port}/metrics"))).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(new Uri($"http://{served}/healthz"))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(new Uri($"http://127.0.0.1:{relay.Port}/healthz"))).StatusCode);
        Assert.Equal(1, relay.Logs.Count($"Serving the metrics at http://{served}/metrics"));
    }

    /// <summary>
    /// Lines that do not match, such as the # TYPE ones, are skipped. The labels are part of the
    /// key: a line zentari_relay_peers{state="host"} 1 becomes that whole series name with the
    /// value 1.0. A series listed twice makes ToDictionary throw, which fails the test.
    /// </summary>
    private static Dictionary<string, double> Samples(string text) => text
        .Split('\n')
        .Select(line => SampleLine().Match(line))
        .Where(match => match.Success)
        .ToDictionary(match => match.Groups[1].Value, match => double.Parse(match.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// Names may hold only lower-case letters and underscores. A metric with a digit in its name
    /// would be skipped here and then be missing from the dictionary.
    /// </summary>
    [GeneratedRegex("^([a-z_]+(?:\\{[^}]*\\})?) ([0-9.eE+-]+)$")]
    private static partial Regex SampleLine();
}
