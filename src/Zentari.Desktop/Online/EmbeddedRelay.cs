using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Zentari.Engine;
using Zentari.Game.Lobby;
using Zentari.RelayServer;
using Zentari.Versioning;

namespace Zentari.Desktop;

/// <summary>
/// The relay that a game starts inside its own process when it was told to download the game
/// info from this machine (the default URL, or any <c>http://127.0.0.1:PORT/uc?export=download&amp;id=zentari</c>)
/// and nothing answers there: bound to loopback on that port, with a fresh random password that
/// only its game-info document tells. A second game on the machine
/// then finds it; when two start at once, the one that loses the race for the port uses the
/// winner's.
/// </summary>
public sealed class EmbeddedRelay : IAsyncDisposable
{
    /// <summary>The news the relay of this computer gives in its game-info document.</summary>
    public const string News = "Playing on this computer's own relay. Start a second zentari to join this one.";

    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromMilliseconds(500);
    private static readonly TimeSpan WinnerPatience = TimeSpan.FromSeconds(3);

    private readonly Log log;
    private readonly SemaphoreSlim gate = new(1, 1);
    private RelayServerHost? relay;
    private ILoggerFactory? loggerFactory;

    /// <summary>A relay not yet started, whose log lines go to <paramref name="log"/>.</summary>
    public EmbeddedRelay(Log log) => this.log = log ?? throw new ArgumentNullException(nameof(log));

    /// <summary>Whether this process runs the relay now.</summary>
    public bool IsRunning => Volatile.Read(ref relay) is not null;

    /// <summary>The game-info URL of this computer's own relay on <paramref name="port"/>.</summary>
    public static string LocalGameInfoUrl(int port) =>
        $"http://127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}/uc?export=download&id={TextDownloader.DefaultId}";

    /// <summary>Whether <paramref name="url"/> names the game info of this computer's own relay, and on which port.</summary>
    public static bool IsLocalGameInfoUrl(string? url, out int port)
    {
        port = 0;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp || uri.Host != "127.0.0.1" || uri.IsDefaultPort)
        {
            return false;
        }

        port = uri.Port;
        return string.Equals(url, LocalGameInfoUrl(port), StringComparison.Ordinal);
    }

    /// <summary>
    /// Before a download of <paramref name="url"/>: when it names this computer's own relay and
    /// nothing answers on its port, starts the relay here; when another game wins the race for the
    /// port, waits until that one answers. Never throws; a relay that cannot start is logged and the
    /// download then reports what it finds.
    /// </summary>
    public async Task PrepareAsync(string url, CancellationToken cancellationToken = default)
    {
        if (!IsLocalGameInfoUrl(url, out var port))
        {
            return;
        }

        await gate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            if (relay is not null || await AnswersAsync(port, cancellationToken).ConfigureAwait(false))
            {
                return;
            }

            await StartAsync(port, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.Error($"The relay of this computer could not be started: {e.Message}");
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>Stops the relay if this process runs it, so that the other games on the machine learn at once.</summary>
    public async ValueTask DisposeAsync()
    {
        var running = Interlocked.Exchange(ref relay, null);
        if (running is not null)
        {
            log.Info("Stopping the relay of this computer");
            await running.DisposeAsync().ConfigureAwait(false);
        }

        loggerFactory?.Dispose();
        gate.Dispose();
    }

    /// <summary>Whether something accepts connections on the default port of this machine.</summary>
    private static async Task<bool> AnswersAsync(int port, CancellationToken cancellationToken)
    {
        using var client = new TcpClient(AddressFamily.InterNetwork);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(ProbeTimeout);
        try
        {
            await client.ConnectAsync(IPAddress.Loopback, port, timeout.Token).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException && !cancellationToken.IsCancellationRequested)
        {
            return false;
        }
    }

    // The password is drawn afresh for each start and handed out only through the game-info document.
    private static string FreshPassword() => Convert.ToHexString(RandomNumberGenerator.GetBytes(24));

    private async Task StartAsync(int port, CancellationToken cancellationToken)
    {
        var password = FreshPassword();
        loggerFactory ??= LoggerFactory.Create(logging => logging.AddProvider(new WorldLogProvider(log)).SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Information));
        var options = new RelayServerOptions
        {
            BindAddress = IPAddress.Loopback.ToString(),
            Port = port,
            Password = password,
            GameInfoId = TextDownloader.DefaultId,

            // A relay for the games of one machine: one manager is plenty.
            UdpManagers = 1,
            GameInfo = new GameInfoDocument
            {
                RelayIp = IPAddress.Loopback.ToString(),
                Password = password,
                Version = ProductVersion.Text,
                News = News,
            },
        };
        var host = new RelayServerHost(options, loggerFactory);
        try
        {
            await host.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (IOException e)
        {
            await host.DisposeAsync().ConfigureAwait(false);
            log.Info($"Another game started the relay of this computer first ({e.Message}); using that one");
            await WaitForWinnerAsync(port, cancellationToken).ConfigureAwait(false);
            return;
        }

        Volatile.Write(ref relay, host);
        log.Info($"Started the relay of this computer on 127.0.0.1:{host.Port}");
    }

    // The winner opens UDP before TCP, so its game info may take a moment to answer.
    private static async Task WaitForWinnerAsync(int port, CancellationToken cancellationToken)
    {
        var deadline = DateTime.UtcNow + WinnerPatience;
        while (DateTime.UtcNow < deadline && !await AnswersAsync(port, cancellationToken).ConfigureAwait(false))
        {
            await Task.Delay(100, cancellationToken).ConfigureAwait(false);
        }
    }
}
