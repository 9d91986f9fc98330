using System.Collections;
using System.Net.Sockets;
using Zentari.Engine;
using Zentari.Game.Relay;

namespace Zentari.Game.Lobby;

/// <summary>
/// Downloads the game-info document when the lobby starts, applies the relay's address, port
/// and password to the relay transport, shows the news and asks the transport to connect. A
/// failed download is shown on the lobby's connecting panel. The password goes to the
/// transport only: it is never shown, logged or stored.
/// </summary>
public sealed class TextDownloader : Component
{
    /// <summary>The game info of the relay on this machine (the one a game starts itself when none answers).</summary>
    public const string DefaultStartUrl = "http://127.0.0.1:4296/uc?export=download&id=";

    public const string DefaultId = "zentari";

    /// <summary>Seconds the whole download may take unless the scene set-up says otherwise.</summary>
    public const float DefaultTimeoutSeconds = 10f;

    /// <summary>The largest document accepted; the real one is a few hundred bytes.</summary>
    public const int MaxBodyBytes = 64 * 1024;

    /// <summary>The file host's address and path prefix; the document's <see cref="id"/> follows it.</summary>
    public string startURL = DefaultStartUrl;

    /// <summary>The document's id on the file host.</summary>
    public string id = DefaultId;

    /// <summary>The lobby controller whose connecting panel shows download errors.</summary>
    public ListServer? listServer;

    /// <summary>The relay transport the document is applied to.</summary>
    public RelayTransport? transport;

    /// <summary>The menu's news label.</summary>
    public Label? newsText;

    /// <summary>Seconds the whole download may take; a slower one is reported like any download error.</summary>
    public float timeoutSeconds = DefaultTimeoutSeconds;

    /// <summary>
    /// Runs before each download and is waited for: the desktop game starts its own relay here
    /// when the URL is its default one and nothing answers there.
    /// </summary>
    public Func<string, Task>? prepareDownload;

    /// <summary>Whether a download (with its preparation) is under way.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>Why the last start-up did not reach the relay connection, in words for the player, or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>Raised with <see cref="Failure"/> when a start-up ends without reaching the relay connection.</summary>
    public event Action<string>? Failed;

    /// <summary>The URL that is downloaded: <see cref="startURL"/> followed by <see cref="id"/>, as they are.</summary>
    public string Url => startURL + id;

    /// <summary>Runs the start-up once more (download, apply, connect) unless one is under way.</summary>
    public void DownloadAgain()
    {
        if (!IsRunning)
        {
            StartCoroutine(DownloadText());
        }
    }

    protected override void Start() => StartCoroutine(DownloadText());

    private IEnumerator DownloadText()
    {
        IsRunning = true;
        Failure = null;
        try
        {
            var url = Url;
            if (prepareDownload is not null)
            {
                var preparation = prepareDownload(url);
                while (!preparation.IsCompleted)
                {
                    yield return null;
                }
            }

            World.Log.Info($"Downloading the game info from {url}");
            using var request = HttpGet.Start(url, TimeSpan.FromSeconds(timeoutSeconds), MaxBodyBytes);
            while (!request.IsDone)
            {
                yield return null;
            }

            if (request.Error is { } error)
            {
                ShowDownloadError(error);
                Failure = $"The game info could not be downloaded: {error}.";
                World.Log.Warning($"The game info could not be downloaded from {url}: {error}");
                yield break;
            }

            Apply(request.Text, url);

            // A relay host name is looked up in the background; its failure is shown like a failed connection.
            while (transport is { IsLookingUpRelay: true })
            {
                yield return null;
            }

            if (transport?.ConnectFailure is { } unusable && Failure is null)
            {
                listServer?.OnRelayError(unusable);
                Failure = unusable;
            }
        }
        finally
        {
            IsRunning = false;
            if (Failure is { } failure)
            {
                Failed?.Invoke(failure);
            }
        }
    }

    private void Apply(string body, string url)
    {
        GameInfo info;
        try
        {
            info = JsonRecords.Decode(body, GameInfoJsonContext.Default.GameInfo);
        }
        catch (FormatException e)
        {
            Fail("The game info from the server is damaged (it is not a JSON document), so the relay cannot be found. Try again later.", $"The game info from {url} is not usable: {e.Message}");
            return;
        }

        if (transport is null)
        {
            Fail("Online play is not set up in this game.", "The lobby has no relay transport to apply the game info to.");
            return;
        }

        // Without an address the transport could not even try; the document changes nothing then.
        if (string.IsNullOrWhiteSpace(info.relayIp))
        {
            Fail("The game info from the server names no relay, so online play cannot start. Try again later.", $"The game info from {url} names no relay address (relayIp).");
            return;
        }

        transport.relayIP = info.relayIp;
        if (!GameInfo.TryParsePort(info.relayPort, out var port))
        {
            Fail("The game info from the server gives no usable relay port, so online play cannot start. Try again later.", $"The game info from {url} has no usable relay port (relayPort must be a number from 0 to 65535, not \"{info.relayPort}\").");
            return;
        }

        transport.relayPort = port;
        transport.relayPassword = info.password;
        if (newsText is not null)
        {
            newsText.Text = info.news ?? string.Empty;
        }

        World.Log.Info($"Game info applied: {info}");
        transport.hostLookupTimeoutSeconds = timeoutSeconds;
        try
        {
            transport.ConnectToRelay();
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            // A relay host name that cannot be resolved: the player must see it like any other failed connection.
            World.Log.Warning($"The relay address \"{info.relayIp}\" cannot be used: {e.Message}");
            listServer?.OnRelayError(e.Message);
            Failure = $"The relay address \"{info.relayIp}\" cannot be used: {e.Message}";
        }
    }

    private void ShowDownloadError(string error)
    {
        if (listServer is null)
        {
            return;
        }

        listServer.connectingPanel?.SetActive(true);
        if (listServer.connectingText is not null)
        {
            listServer.connectingText.Text = "Error Found: " + error + ". Please restart the game.";
        }

        listServer.connectingCancelButton?.OnClick.AddListener(() => listServer.connectingPanel?.SetActive(false));
    }

    // The player sees the first text on the lobby's panel; the log gets the details.
    private void Fail(string forPlayer, string forLog)
    {
        Failure = forPlayer;
        World.Log.Warning(forLog);
        listServer?.ShowFailure(forPlayer);
    }
}
