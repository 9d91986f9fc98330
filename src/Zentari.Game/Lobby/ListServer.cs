using Zentari.Engine;
using Zentari.Networking;

namespace Zentari.Game.Lobby;

/// <summary>
/// The lobby's start screen for direct play: host a match on this machine, or join one by
/// address. It shares its object with the network manager, which shows and hides
/// <see cref="canvas"/>, <see cref="onlineMenu"/> and <see cref="menuObj"/> as modes start and stop.
/// </summary>
public sealed class ListServer : Component
{
    /// <summary>The lobby canvas.</summary>
    public GameObject? canvas;

    /// <summary>The joining panel, shown while a connection is being made.</summary>
    public GameObject? onlineMenu;

    /// <summary>The start screen with the Host and Join buttons.</summary>
    public GameObject? menuObj;

    /// <summary>The lobby's status line.</summary>
    public Label? statusText;

    /// <summary>Where the player types the address to join ("host" or "host:port").</summary>
    public InputField? addressField;

    /// <summary>Line of the joining panel.</summary>
    public Label? connectingText;

    private string? joiningAddress;

    public NetworkManager? Manager => GetComponent<NetworkManager>();

    /// <summary>Starts host mode on this machine.</summary>
    public void HostBtn()
    {
        var manager = Manager;
        if (manager is null || manager.IsNetworkActive)
        {
            return;
        }

        SetStatus("Starting a match…");
        manager.StartHost();
        if (!manager.IsNetworkActive)
        {
            SetStatus($"Could not start a match: {manager.StartFailure}.");
        }
    }

    /// <summary>Joins the host whose address is typed in the address field.</summary>
    public void JoinBtn()
    {
        var manager = Manager;
        if (manager is null || manager.IsNetworkActive)
        {
            return;
        }

        var address = addressField?.Text.Trim() ?? string.Empty;
        if (address.Length == 0)
        {
            SetStatus("Type the address of the host first.");
            return;
        }

        if (!HostAndPort.TryParse(address, 7777, out _, out var error))
        {
            SetStatus(error);
            return;
        }

        joiningAddress = address;
        SetStatus(string.Empty);
        menuObj?.SetActive(false);
        onlineMenu?.SetActive(true);
        if (connectingText is not null)
        {
            connectingText.Text = $"Connecting to {address}…";
        }

        manager.networkAddress = address;
        manager.StartClient();
    }

    /// <summary>Gives up joining and returns to the start screen.</summary>
    public void CancelBtn()
    {
        var manager = Manager;
        joiningAddress = null;
        if (manager is not null && manager.mode == NetworkManagerMode.ClientOnly)
        {
            manager.StopClient();
        }

        onlineMenu?.SetActive(false);
        menuObj?.SetActive(true);
    }

    public void QuitButn() => World.Quit();

    protected override void Update()
    {
        // A join that ended before it connected (refused, timed out): say so on the start screen.
        if (joiningAddress is null)
        {
            return;
        }

        var manager = Manager;
        if (manager is null)
        {
            return;
        }

        if (canvas is not null && !canvas.ActiveSelf)
        {
            joiningAddress = null;
            return;
        }

        if (manager.mode == NetworkManagerMode.Offline)
        {
            var address = joiningAddress;
            joiningAddress = null;
            onlineMenu?.SetActive(false);
            menuObj?.SetActive(true);
            SetStatus($"Could not connect to {address}.");
        }
    }

    private void SetStatus(string text)
    {
        if (statusText is not null)
        {
            statusText.Text = text;
        }
    }
}
