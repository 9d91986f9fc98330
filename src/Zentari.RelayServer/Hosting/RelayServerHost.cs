using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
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
    private readonly RelayServerOptions _options;
    private readonly ILoggerFactory _loggerFactory;
    private readonly ILogger _log;
    private readonly ILoggerFactory _webLoggerFactory;
    private readonly RelayCore _core;
    private readonly TimeProvider _time;
    private readonly RelayMetrics _metrics;
    private GameInfoDocument? _gameInfo;
    private string? _gameInfoJson;
    private UdpEndpoint? _udp;
    private WebApplication? _web;
    private System.Threading.ITimer? _sweeper;
    private int _state;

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

        _options = options;
        _loggerFactory = loggerFactory ?? NullLoggerFactory.Instance;
        _log = _loggerFactory.CreateLogger("Zentari.RelayServer");
        _time = time ?? TimeProvider.System;
        _core = new RelayCore(options, _log, _time);
        _metrics = new RelayMetrics(_core);
        _webLoggerFactory = LoggerFactory.Create(logging => logging
            .AddProvider(new ForwardingLoggerProvider(_loggerFactory))
            .AddFilter("Microsoft", LogLevel.Warning)

            // A web side that cannot start is reported by StartAsync's exception, in one line.
            .AddFilter("Microsoft.Extensions.Hosting", LogLevel.None)
            .SetMinimumLevel(LogLevel.Trace));
    }

    /// <summary>The port number the relay listens on (UDP and TCP); known after <see cref="StartAsync"/>.</summary>
    public int Port { get; private set; }

    /// <summary>The address the relay listens on.</summary>
    public IPAddress BindAddress => IPAddress.Parse(_options.BindAddress);

    /// <summary>The number of connected peers.</summary>
    public int ConnectedPeers => _core.PeerCount;

    /// <summary>The number of open rooms.</summary>
    public int OpenRooms => _core.RoomCount;

    /// <summary>
    /// Sends LiteNetLib's own diagnostics, which it writes to the console unless told otherwise, to
    /// this relay's log at debug level, throttled. The library has one logger per process: only a
    /// program that owns its process, such as <c>zentari-relay</c>, should call this.
    /// </summary>
    public void TakeOverLibraryDiagnostics() => LiteNetLib.NetDebug.Logger = new LiteNetLogger(_log, _core.Throttle);

    /// <summary>The game-info document served, with the port filled in; null when none is configured.</summary>
    public GameInfoDocument? GameInfo => _gameInfo;

    /// <summary>
    /// Opens the endpoints. Throws <see cref="IOException"/> when the port is taken and
    /// <see cref="InvalidDataException"/> when the game-info file cannot be read.
    /// </summary>
    public async Task StartAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.CompareExchange(ref _state, 1, 0) != 0)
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
            Volatile.Write(ref _state, 2);
            throw;
        }
    }

    private async Task OpenAsync(CancellationToken cancellationToken)
    {
        var document = _options.GameInfo ?? (_options.GameInfoFile is { } file ? GameInfoDocument.Load(file) : null);
        var bind = BindAddress;
        var attempts = _options.Port == 0 ? FreePortAttempts : 1;
        for (var attempt = 1; ; attempt++)
        {
            var udp = new UdpEndpoint(_core, _log, _options);
            if (!udp.Start(bind, _options.Port))
            {
                udp.Dispose();
                throw new IOException($"The relay cannot listen on UDP port {_options.Port} at {bind}: it is in use or not allowed.");
            }

            try
            {
                _web = await StartWebAsync(bind, udp.LocalPort, cancellationToken).ConfigureAwait(false);
                _udp = udp;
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
            _gameInfo = string.IsNullOrWhiteSpace(document.RelayPort) ? document with { RelayPort = Port.ToString(System.Globalization.CultureInfo.InvariantCulture) } : document;
            _gameInfoJson = _gameInfo.ToJson();
        }

        _sweeper = _time.CreateTimer(_ => _core.Sweep(), null, SweepInterval, SweepInterval);
        RelayLog.Listening(_log, bind.ToString(), Port);
        if (_gameInfoJson is not null)
        {
            RelayLog.ServingGameInfo(_log, bind.ToString(), Port, _options.GameInfoId);
        }
    }

    /// <summary>Closes every connection and the endpoints.</summary>
    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.Exchange(ref _state, 2) != 1)
        {
            return;
        }

        if (_sweeper is not null)
        {
            await _sweeper.DisposeAsync().ConfigureAwait(false);
        }

        _core.CloseAll();
        if (_web is not null)
        {
            await _web.StopAsync(cancellationToken).ConfigureAwait(false);
            await _web.DisposeAsync().ConfigureAwait(false);
        }

        _udp?.Stop();
        RelayLog.Stopped(_log);
        _webLoggerFactory.Dispose();
    }

    /// <summary>Stops the relay and lets go of its metrics.</summary>
    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        _metrics.Dispose();
    }

    private async Task<WebApplication> StartWebAsync(IPAddress bind, int port, CancellationToken cancellationToken)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ApplicationName = "zentari-relay" });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Listen(bind, port);
        });
        builder.Services.AddSingleton(_webLoggerFactory);

        // The relay may run inside a game: Ctrl-C and SIGTERM belong to whoever owns the process.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        var app = builder.Build();
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(15) });
        app.UseMetricServer(settings => settings.Registry = _metrics.Registry, "/metrics");
        var endpoint = new HttpEndpoint(_core, _options, () => _gameInfoJson, () => Volatile.Read(ref _state) == 1 && _udp is { IsRunning: true }, _log);
        app.Run(endpoint.HandleAsync);
        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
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
