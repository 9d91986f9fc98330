using System.Numerics;
using Zentari.Engine;
using Zentari.Game.Lobby;

namespace Zentari.Game.Scenes;

/// <summary>
/// The lobby canvas on the network manager's object: the start screen (title, address field,
/// Host and Join buttons, status line) and the joining panel.
/// </summary>
public static class LobbyLayout
{
    public const string DefaultJoinAddress = "127.0.0.1";

    /// <summary>Builds the lobby canvas under <paramref name="owner"/> and fills the lobby's members.</summary>
    public static void Build(ListServer lobby, Transform owner)
    {
        var canvasObject = Ui.Canvas("LobbyCanvas", 50, owner);
        lobby.canvas = canvasObject;
        var canvas = canvasObject.Transform;

        var shade = Ui.Rect(canvas, "Shade").Stretch();
        Ui.Flat(shade, new Color(0.04f, 0.06f, 0.05f, 0.35f), 0f, blocksPointer: false);

        // The start screen.
        var menu = Ui.Place(canvas, "StartScreen", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(920, 680));
        Ui.Panel(menu);
        lobby.menuObj = menu.GameObject;
        Ui.Label(Ui.Place(menu.Transform, "Title", new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(800, 150), new Vector2(0.5f, 0)), "ZENTARI", 140, TextAlign.Center, Ui.TitleFont, Ui.Accent, outline: true);
        Ui.Label(Ui.Place(menu.Transform, "Subtitle", new Vector2(0.5f, 0), new Vector2(0, 190), new Vector2(800, 60), new Vector2(0.5f, 0)), "Animal arena: host a match or join one", 38, TextAlign.Center, Ui.BoldFont, Ui.MutedText);

        var host = Ui.Place(menu.Transform, "HostButton", new Vector2(0.5f, 0), new Vector2(0, 290), new Vector2(560, 110), new Vector2(0.5f, 0));
        Ui.TextButton(host, "HOST A MATCH", lobby.HostBtn, 46);

        Ui.Label(Ui.Place(menu.Transform, "AddressLabel", new Vector2(0, 0), new Vector2(80, 430), new Vector2(400, 50)), "Join a host at", 34, TextAlign.Left, Ui.BoldFont, Ui.MutedText);
        var address = Ui.Place(menu.Transform, "AddressField", new Vector2(0, 0), new Vector2(80, 480), new Vector2(480, 90));
        lobby.addressField = Ui.Input(address, "address[:port]", 40);
        lobby.addressField.Text = DefaultJoinAddress;
        lobby.addressField.CharacterLimit = 80;
        lobby.addressField.OnSubmit.AddPersistentListener(_ => lobby.JoinBtn());
        var join = Ui.Place(menu.Transform, "JoinButton", new Vector2(1, 0), new Vector2(-80, 480), new Vector2(260, 90), new Vector2(1, 0));
        Ui.TextButton(join, "JOIN", lobby.JoinBtn, 44);

        var status = Ui.Place(menu.Transform, "Status", new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(820, 60), new Vector2(0.5f, 1));
        lobby.statusText = Ui.Label(status, string.Empty, 32, TextAlign.Center, Ui.BoldFont, Ui.Accent);

        var quit = Ui.Place(canvas, "Quit", new Vector2(1, 0), new Vector2(-36, 28), new Vector2(96, 96));
        Ui.IconButton(quit, "leave", lobby.QuitButn);

        // The joining panel.
        var joining = Ui.Place(canvas, "JoiningPanel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(820, 360));
        Ui.Panel(joining);
        lobby.onlineMenu = joining.GameObject;
        var text = Ui.Place(joining.Transform, "Text", new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(760, 80), new Vector2(0.5f, 0));
        lobby.connectingText = Ui.Label(text, "Connecting…", 44, TextAlign.Center, Ui.BoldFont, Ui.TextColour);
        var cancel = Ui.Place(joining.Transform, "Cancel", new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(360, 100), new Vector2(0.5f, 1));
        Ui.TextButton(cancel, "CANCEL", lobby.CancelBtn, 42);
        joining.GameObject.SetActive(false);
    }
}
