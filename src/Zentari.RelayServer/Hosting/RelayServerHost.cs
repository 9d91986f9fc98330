using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Prometheus;

namespace Zentari.RelayServer;

/// <summary>
/// A running relay server: the native UDP endpoint and, on the same port number over TCP, the
/// WebSocket endpoint, the game-info document, <c>/healthz</c> and <c>/metrics</c>. Usable as a
/// library: a game can start one in-process on loopback with port 0 and read <see cref="Port"/>
/// after <see cref="StartAsync"/>.
/// </summary>
public sealed class RelayServerHost : IAsyncDisposable
{
    private const int FreePortAttempts = 20;
    private static readonly TimeSpan SweepInterval = TimeSpan.FromMilliseconds(250);
    private readonly RelayServerOptions options;
    private readonly ILoggerFactory loggerFactory;
    private readonly ILogger log;
    private readonly ILoggerFactory webLoggerFactory;
    private readonly RelayCore core;
    private readonly TimeProvider time;
    private readonly RelayMetrics metrics;
    private GameInfoDocument? gameInfo;
    private string? gameInfoJson;
    private UdpEndpoint? udp;
    private WebApplication? web;
    private System.Threading.ITimer? sweeper;
    private IPEndPoint? metricsEndPoint;
    private FleetRegistration? fleet;
    private int state;

    /// <summary>
    /// Creates a relay with checked settings; logs go to <paramref name="loggerFactory"/> (none
    /// when null). Its time-outs and rate limits run on <paramref name="time"/> (the system clock
    /// when null).
    /// </summary>
    public RelayServerHost(RelayServerOptions options, ILoggerFactory? loggerFactory = null, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        var problems = options.Validate();
        if (problems.Count > 0)
        {
            throw new ArgumentException($"The relay settings are not usable: {string.Join("; ", problems)}.", nameof(options));
        }

        this.options = options;
        this.loggerFactory = loggerFactory ?? NullLoggerFactory.Instance;
        log = this.loggerFactory.CreateLogger("Zentari.RelayServer");
        this.time = time ?? TimeProvider.System;
        core = new RelayCore(options, log, this.time);
        metrics = new RelayMetrics(core);
        if (!string.IsNullOrWhiteSpace(options.Fleet))
        {
            fleet = new FleetRegistration(options, core, log, this.time);
            FleetMetrics.AddTo(metrics.Registry, fleet);
        }

        webLoggerFactory = LoggerFactory.Create(logging => logging
            .AddProvider(new ForwardingLoggerProvider(this.loggerFactory))
            .AddFilter("Microsoft", LogLevel.Warning)

            // A web side that cannot start is reported by StartAsync's exception, in one line.
            .AddFilter("Microsoft.Extensions.Hosting", LogLevel.None)
            .SetMinimumLevel(LogLevel.Trace));
    }

    /// <summary>The port number the relay listens on (UDP and TCP); known after <see cref="StartAsync"/>.</summary>
    public int Port { get; private set; }

    /// <summary>
    /// Where <c>/metrics</c> is served when the settings give it an address of its own
    /// (<see cref="RelayServerOptions.MetricsBind"/>), with the port read back; null when it is
    /// served on the relay's own port.
    /// </summary>
    public IPEndPoint? MetricsEndPoint => metricsEndPoint;

    /// <summary>The address the relay listens on.</summary>
    public IPAddress BindAddress => IPAddress.Parse(options.BindAddress);

    /// <summary>The number of connected peers.</summary>
    public int ConnectedPeers => core.PeerCount;

    /// <summary>The number of open rooms.</summary>
    public int OpenRooms => core.RoomCount;

    /// <summary>The private rooms open now (counted in <see cref="OpenRooms"/> too).</summary>
    public int OpenPrivateRooms => core.PrivateRoomCount;

    /// <summary>Rooms whose host's direct-connect socket has registered for introductions lately.</summary>
    public int RegisteredHosts => core.RegisteredHostCount;

    /// <summary>The relay's running totals, as the metrics report them.</summary>
    internal RelayCounters Counters => core.Counters;

    /// <summary>The UDP peers each manager sharing the port holds, for tests of the spread.</summary>
    internal int[] UdpPeersPerManager => udp?.PeersPerManager() ?? [];

    /// <summary>The smallest receive buffer of the UDP sockets as the system reports it, or null when left to the library.</summary>
    internal int? UdpReceiveBufferBytes => udp?.ReceiveBufferBytes;

    /// <summary>
    /// Sends LiteNetLib's own diagnostics, which it writes to the console unless told otherwise, to
    /// this relay's log at debug level, throttled. The library has one logger per process: only a
    /// program that owns its process, such as <c>zentari-relay</c>, should call this.
    /// </summary>
    public void TakeOverLibraryDiagnostics() => LiteNetLib.NetDebug.Logger = new LiteNetLogger(log, core.Throttle);

    /// <summary>The game-info document served, with the port filled in; null when none is configured.</summary>
    public GameInfoDocument? GameInfo => gameInfo;

    /// <summary>
    /// Opens the endpoints. Throws <see cref="IOException"/> when the port is taken and
    /// <see cref="InvalidDataException"/> when the game-info file cannot be read.
    /// </summary>
    public async Task StartAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.CompareExchange(ref state, 1, 0) != 0)
        {
            throw new InvalidOperationException("The relay has already been started.");
        }

        try
        {
            await OpenAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            // A relay that could not start has nothing to stop.
            Volatile.Write(ref state, 2);
            throw;
        }
    }

    private async Task OpenAsync(CancellationToken cancellationToken)
    {
        var document = options.GameInfo ?? (options.GameInfoFile is { } file ? GameInfoDocument.Load(file) : null);
        var bind = BindAddress;
        var attempts = options.Port == 0 ? FreePortAttempts : 1;
        for (var attempt = 1; ; attempt++)
        {
            var udp = new UdpEndpoint(core, log, options);
            if (!udp.Start(bind, options.Port))
            {
                udp.Dispose();
                if (attempt < attempts)
                {
                    // Managers sharing a free port bind it one after another; another program
                    // may take it in between. Try another number.
                    continue;
                }

                throw new IOException($"The relay cannot listen on UDP port {options.Port} at {bind}: it is in use or not allowed.");
            }

            try
            {
                web = await StartWebAsync(bind, udp.LocalPort, cancellationToken).ConfigureAwait(false);
                this.udp = udp;
                Port = udp.LocalPort;
                break;
            }
            catch (IOException) when (attempt < attempts)
            {
                // The free UDP port was taken on TCP; try another number.
                udp.Dispose();
            }
            catch (IOException error)
            {
                udp.Dispose();
                throw new IOException($"The relay cannot listen on TCP port {udp.LocalPort} at {bind}: {error.Message}", error);
            }
            catch
            {
                udp.Dispose();
                throw;
            }
        }

        if (document is not null)
        {
            gameInfo = string.IsNullOrWhiteSpace(document.RelayPort) ? document with { RelayPort = Port.ToString(System.Globalization.CultureInfo.InvariantCulture) } : document;
            gameInfoJson = gameInfo.ToJson();
        }

        sweeper = time.CreateTimer(_ => core.Sweep(), null, SweepInterval, SweepInterval);
        RelayLog.Listening(log, bind.ToString(), Port);
        if (udp is { ManagerCount: > 1 } spread)
        {
            RelayLog.UdpManagers(log, spread.ManagerCount, Port);
        }

        if (udp is not null && options.UdpReceiveBufferBytes > 0)
        {
            if (udp.ReceiveBufferBytes is { } buffer)
            {
                RelayLog.UdpReceiveBuffer(log, buffer, options.UdpReceiveBufferBytes);
            }
            else
            {
                RelayLog.UdpReceiveBufferUnset(log);
            }
        }

        if (gameInfoJson is not null)
        {
            RelayLog.ServingGameInfo(log, bind.ToString(), Port, options.GameInfoId);
        }

        if (fleet is not null)
        {
            await fleet.StartAsync(Port).ConfigureAwait(false);
        }
    }

    /// <summary>Closes every connection and the endpoints.</summary>
    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.Exchange(ref state, 2) != 1)
        {
            return;
        }

        if (sweeper is not null)
        {
            await sweeper.DisposeAsync().ConfigureAwait(false);
        }

        // Off the directory first, so that no game is sent here while the relay closes.
        if (fleet is not null)
        {
            await fleet.DisposeAsync().ConfigureAwait(false);
        }

        core.CloseAll();
        if (web is not null)
        {
            await web.StopAsync(cancellationToken).ConfigureAwait(false);
            await web.DisposeAsync().ConfigureAwait(false);
        }

        udp?.Stop();
        RelayLog.Stopped(log);
        webLoggerFactory.Dispose();
    }

    /// <summary>Stops the relay and lets go of its metrics.</summary>
    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        metrics.Dispose();
    }

    /// <summary>
    /// The game-info document for one request: as configured for a relay on its own; in a fleet,
    /// naming the relay chosen for a player of <paramref name="region"/> or with <paramref name="code"/>
    /// (looked up only within <paramref name="requester"/>'s budget of code guesses), and the regions.
    /// </summary>
    private string? GameInfoJsonFor(string? region, string? code, IPAddress? requester)
    {
        if (fleet is null || gameInfo is not { } document)
        {
            return gameInfoJson;
        }

        if (code is not null && !core.MayLookUpCode(requester, code))
        {
            code = null;
        }

        var (chosen, chosenRegion) = fleet.Choose(region, code);
        var regions = fleet.RegionsToPing();
        return (document with
        {
            RelayIp = chosen.Host,
            RelayPort = chosen.Port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Region = chosenRegion.Length > 0 ? chosenRegion : null,
            Regions = regions.Count > 0 ? [.. regions.Select(r => new GameInfoRegion { Name = r.Region, Ping = r.Relay.ToString() })] : document.Regions,
        }).ToJson();
    }

    private bool IsMetricsListener(HttpContext context)
        => metricsEndPoint is { } served && context.Connection.LocalPort == served.Port && Equals(NetworkPrefix.AddressKey(context.Connection.LocalIpAddress), NetworkPrefix.AddressKey(served.Address));

    /// <summary>The metrics listener's address with the port Kestrel bound, which port 0 leaves to it.</summary>
    private static IPEndPoint BoundMetricsEndPoint(WebApplication app, IPEndPoint asked, int relayPort)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
        foreach (var address in addresses)
        {
            var uri = new Uri(address);
            if (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var host) && host.Equals(asked.Address) && (asked.Port == 0 ? uri.Port != relayPort : uri.Port == asked.Port))
            {
                return new IPEndPoint(host, uri.Port);
            }
        }

        return asked;
    }

    private async Task<WebApplication> StartWebAsync(IPAddress bind, int port, CancellationToken cancellationToken)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ApplicationName = "zentari-relay" });
        var metricsBind = options.MetricsBind is { Length: > 0 } text ? RelayServerOptions.ParseMetricsBind(text) : null;
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Listen(bind, port);
            if (metricsBind is not null)
            {
                kestrel.Listen(metricsBind);
            }
        });
        builder.Services.AddSingleton(webLoggerFactory);

        // The relay may run inside a game: Ctrl-C and SIGTERM belong to whoever owns the process.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        var app = builder.Build();
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(15) });
        if (metricsBind is null)
        {
            app.UseMetricServer(settings => settings.Registry = metrics.Registry, "/metrics");
        }
        else
        {
            // Only the metrics listener answers /metrics; the public port says 404 there.
            app.UseWhen(IsMetricsListener, metricsApp => metricsApp.UseMetricServer(settings => settings.Registry = metrics.Registry, "/metrics"));
            app.MapWhen(IsMetricsListener, metricsApp => metricsApp.Run(context =>
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return Task.CompletedTask;
            }));
        }

        var endpoint = new HttpEndpoint(core, options, GameInfoJsonFor, () => Volatile.Read(ref state) == 1 && udp is { IsRunning: true }, log)
        {
            Degraded = () => fleet is { Reachable: false } ? "the fleet directory does not answer" : null,
        };
        app.Run(endpoint.HandleAsync);
        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
            if (metricsBind is not null)
            {
                metricsEndPoint = BoundMetricsEndPoint(app, metricsBind, port);
                RelayLog.ServingMetrics(log, metricsEndPoint.ToString());
            }
        }
        catch (Exception error) when (error is not IOException && error.InnerException is SocketException or IOException)
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw new IOException(error.Message, error);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }

        return app;
    }
}
