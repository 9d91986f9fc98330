using Zentari.Engine;
using Zentari.Networking;

namespace Zentari.Game.Lobby;

/// <summary>
/// The lobby's LAN panel: host a match on this machine for direct UDP clients, or join one by
/// address, without the relay. It shares its object with the network manager and the lobby
/// controller; its panel is the controller's <see cref="ListServer.onlineMenu"/>, which the
/// network manager hides when the client connects.
/// </summary>
public sealed class LanLobby : Component
{
    /// <summary>Port of a direct connection when the address names none.</summary>
    public int defaultPort = 7777;

    /// <summary>The transport of direct play (UDP on the desktop).</summary>
    public Transport? lanTransport;

    /// <summary>Where the player types the address to join ("host" or "host:port").</summary>
    public InputField? addressField;

    /// <summary>The LAN panel's status line: progress and failures.</summary>
    public Label? lanStatusText;

    private string? joiningAddress;

    /// <summary>The network manager on the same object.</summary>
    public NetworkManager? Manager => GetComponent<NetworkManager>();

    private ListServer? Lobby => GetComponent<ListServer>();

    /// <summary>Hosts a match on this machine from the LAN panel, which it opens to show the progress or the failure.</summary>
    public void Host()
    {
        OpenBtn();
        HostBtn();
    }

    /// <summary>
    /// Joins the host at <paramref name="address"/> ("host" or "host:port") from the LAN panel,
    /// which it opens with the address typed in, to show the progress and, when nobody answers,
    /// say so.
    /// </summary>
    public void Join(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        OpenBtn();
        if (addressField is not null)
        {
            addressField.Text = address;
        }

        JoinAddress(address);
    }

    /// <summary>Opens the LAN panel in place of the main screen.</summary>
    public void OpenBtn()
    {
        Lobby?.menuObj?.SetActive(false);
        Lobby?.onlineMenu?.SetActive(true);
        if (addressField is not null)
        {
            UIEventSystem.Of(World).SetFocus(addressField);
        }
    }

    /// <summary>Gives up a join under way and goes back to the main screen.</summary>
    public void CloseBtn()
    {
        CancelBtn();
        if (addressField is not null && UIEventSystem.Of(World).FocusedField == addressField)
        {
            UIEventSystem.Of(World).SetFocus(null);
        }

        Lobby?.onlineMenu?.SetActive(false);
        Lobby?.menuObj?.SetActive(true);
    }

    /// <summary>Starts host mode on this machine.</summary>
    public void HostBtn()
    {
        var manager = Manager;
        if (manager is null || manager.IsNetworkActive)
        {
            return;
        }

        UseLanTransport(manager);
        SetStatus("Starting a match…");
        manager.StartHost();
        if (!manager.IsNetworkActive)
        {
            SetStatus($"Could not start a match: {manager.StartFailure}.");
        }
    }

    /// <summary>Joins the host whose address is typed in the address field.</summary>
    public void JoinBtn() => JoinAddress(addressField?.Text ?? string.Empty);

    private void JoinAddress(string typed)
    {
        var manager = Manager;
        if (manager is null || manager.IsNetworkActive)
        {
            return;
        }

        var address = typed.Trim();
        if (address.Length == 0)
        {
            SetStatus("Type the address of the host first.");
            return;
        }

        if (!HostAndPort.TryParse(address, defaultPort, out _, out var error))
        {
            SetStatus(error);
            return;
        }

        UseLanTransport(manager);
        joiningAddress = address;
        SetStatus($"Connecting to {address}…");
        manager.NetworkAddress = address;
        manager.StartClient();
    }

    /// <summary>Gives up joining.</summary>
    public void CancelBtn()
    {
        var manager = Manager;
        if (joiningAddress is not null && manager is not null && manager.Mode == NetworkManagerMode.ClientOnly)
        {
            manager.StopClient();
            SetStatus(string.Empty);
        }

        joiningAddress = null;
    }

    /// <summary>Says on the panel when a join ended before it connected.</summary>
    protected override void Update()
    {
        // A join that ended before it connected (refused, timed out): say so on the panel.
        if (joiningAddress is null || Manager is not { } manager)
        {
            return;
        }

        if (Lobby?.canvas is { ActiveSelf: false })
        {
            joiningAddress = null;
            SetStatus(string.Empty);
            return;
        }

        if (manager.Mode == NetworkManagerMode.Offline)
        {
            SetStatus($"Could not connect to {joiningAddress}.");
            joiningAddress = null;
        }
    }

    private void UseLanTransport(NetworkManager manager)
    {
        if (lanTransport is not null)
        {
            manager.Transport = lanTransport;
        }
    }

    private void SetStatus(string text)
    {
        if (lanStatusText is not null)
        {
            lanStatusText.Text = text;
        }
    }
}
