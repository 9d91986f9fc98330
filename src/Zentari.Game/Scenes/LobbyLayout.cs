/*
 * Builds the lobby canvas and writes its parts into the components that run it: ListServer,
 * LanLobby, Menu, RoomScreens and RegionSelector. Build makes the menu first, because the play
 * panel's invite button calls it, and creates the room screens component before the play panel for
 * the same reason. The LAN panel, the room screens and the connecting panel follow as siblings of
 * the main screen, and later siblings lie over earlier ones. What the caller still has to wire
 * comes back in a LobbyScreen; the rest is reached through the lobby and LAN objects passed in.
 */
using System.Numerics;
using Zentari.Engine;
using Zentari.Game.Combat;
using Zentari.Game.Frontend;
using Zentari.Game.Lobby;

namespace Zentari.Game.Scenes;

/// <summary>
/// The lobby canvas on the network manager's object, on a 1920×1080 reference that scales with
/// the window: the main screen (the player's menu on the left; news, quick play and its status
/// line on the right), the LAN panel for direct play, and the connecting panel for errors.
/// </summary>
public static class LobbyLayout
{
    /// <summary>The address joined from the LAN panel when none is typed.</summary>
    public const string DefaultJoinAddress = "127.0.0.1";

    /// <summary>The longest player name, in characters.</summary>
    public const int NameCharacterLimit = 20;

    /// <summary>The longest developer code, in characters.</summary>
    public const int SecretCodeCharacterLimit = 32;

    /// <summary>
    /// Size and gap give the outfit grid a step of 98. Nine columns take 9 × 98 - 6 = 876, which
    /// fits the 944 wide panel from x = 40. Two rows end at 366 + 190 = 556, above the music label
    /// at 604; a third row would run into it.
    /// </summary>
    private const float OutfitButtonSize = 92f;
    private const float OutfitButtonGap = 6f;

    private static readonly Color FieldLabelColour = Ui.MutedText;
    private static readonly Color Shade = new(0.02f, 0.03f, 0.03f, 0.6f);
    private static readonly Color BoxFill = Color.FromBytes(0x1c, 0x22, 0x30);

    /// <summary>Builds the lobby canvas under <paramref name="owner"/> and fills the lobby's members.</summary>
    public static LobbyScreen Build(ListServer lobby, LanLobby lan, Transform owner, string? inviteLink)
    {
        ArgumentNullException.ThrowIfNull(lobby);
        ArgumentNullException.ThrowIfNull(lan);
        var canvasObject = Ui.Canvas("LobbyCanvas", 50, owner);
        canvasObject.AddComponent<FitToScreen>();
        lobby.canvas = canvasObject;
        var canvas = canvasObject.Transform;

        var backdrop = Ui.Rect(canvas, "Shade").Stretch();
        // Tints the whole screen but lets the pointer through, unlike the shade of the connecting
        // panel.
        Ui.Flat(backdrop, new Color(0.04f, 0.06f, 0.05f, 0.35f), 0f, blocksPointer: false);

        var main = Ui.Rect(canvas, "MainScreen").Stretch();
        // The lobby holds the main screen as one object, so switching that object hides the title,
        // menu, play panel and quit button together.
        lobby.menuObj = main.GameObject;
        Ui.Label(Ui.Place(main.Transform, "Title", new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(900, 130), new Vector2(0.5f, 0)), "ZENTARI", 120, TextAlign.Center, Ui.TitleFont, Ui.Accent, outline: true);

        var menu = BuildMenu(main.Transform, inviteLink);
        // Created ahead of its screens, because the play panel's buttons bind to its methods;
        // RoomsLayout.Build receives it further down.
        var rooms = canvasObject.AddComponent<RoomScreens>();
        rooms.lobby = lobby;
        var (news, regions) = BuildPlay(main.Transform, lobby, lan, menu, rooms);

        // Enter in the name or secret code field plays, as Enter does anywhere on the main screen.
        void PlayFromField(string _)
        {
            // The focus is dropped before the connection is tried, so later key presses no longer
            // go to the text field.
            UIEventSystem.Of(lobby.World).SetFocus(null);
            // The pattern fails both when there is no manager and when the network is already
            // active, so a second Enter during a running connection does nothing.
            if (lobby.Manager is { IsNetworkActive: false })
            {
                lobby.ConnectToRoom();
            }
        }

        // Attached here and not in BuildMenu, because the handler needs the lobby, which BuildMenu
        // does not receive.
        menu.nameField?.OnSubmit.AddPersistentListener(PlayFromField);
        menu.secretCodeField?.OnSubmit.AddPersistentListener(PlayFromField);

        var quit = Ui.Place(main.Transform, "Quit", new Vector2(1, 0), new Vector2(-36, 28), new Vector2(96, 96));
        Ui.IconButton(quit, "leave", menu.QuitButn);

        // The lobby's onlineMenu is the LAN panel, despite its name. It is built complete and then
        // hidden.
        lobby.onlineMenu = BuildLan(canvas, lan).GameObject;
        lobby.onlineMenu.SetActive(false);
        RoomsLayout.Build(canvas, rooms);
        // Built after the other panels so that it lies above them, and its shade can keep the
        // pointer from whatever is open beneath.
        BuildConnecting(canvas, lobby);

        // The shortcuts component comes last because it needs the menu, the room screens and the
        // region selector, all of which exist by now.
        var shortcuts = canvasObject.AddComponent<LobbyShortcuts>();
        shortcuts.lobby = lobby;
        shortcuts.lan = lan;
        shortcuts.menu = menu;
        shortcuts.rooms = rooms;
        shortcuts.regions = regions;
        return new LobbyScreen(menu, news, regions);
    }

    // Left: who the player is. Name and secret code, the outfit preview and the eighteen outfits, the volumes, save.
    private static Menu BuildMenu(Transform main, string? inviteLink)
    {
        // The panel's own object carries the Menu component, and the rest of this method fills
        // that component's fields with the controls it lays out.
        var panel = Ui.Place(main, "MenuPanel", new Vector2(0, 0), new Vector2(56, 160), new Vector2(944, 880));
        Ui.Panel(panel);
        var menu = panel.GameObject.AddComponent<Menu>();
        menu.outfits = [.. OutfitCatalogue.Create()];
        menu.inviteLink = inviteLink;

        var preview = Ui.Place(panel.Transform, "OutfitPreview", new Vector2(0, 0), new Vector2(40, 40), new Vector2(250, 250));
        Ui.Flat(preview, new Color(0.05f, 0.06f, 0.09f, 0.6f), 28f, blocksPointer: false);
        var image = Ui.Rect(preview.Transform, "Image").Stretch(24, 24, 24, 24).GameObject.AddComponent<Image>();
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        menu.outfitImage = image;

        FieldLabel(panel.Transform, "NameLabel", "Name", 330, 40);
        menu.nameField = Ui.Input(Ui.Place(panel.Transform, "NameField", new Vector2(0, 0), new Vector2(330, 86), new Vector2(574, 80)), "Your name", 40);
        // The counter beside the label is given the same limit in its starting text, so both must
        // use this constant.
        menu.nameField.CharacterLimit = NameCharacterLimit;
        var counter = menu.nameField.GameObject.AddComponent<CharacterCounter>();
        counter.field = menu.nameField;
        // The counter's box ends at 774 + 130 = 904, the same as the name field's 330 + 574, so
        // the right-aligned digits sit flush with the field. It starts at a count of zero for the
        // empty field.
        counter.label = Ui.Label(Ui.Place(panel.Transform, "NameCounter", new Vector2(0, 0), new Vector2(774, 40), new Vector2(130, 44)), CharacterCounter.Format(0, NameCharacterLimit), 28, TextAlign.Right);
        FieldLabel(panel.Transform, "SecretCodeLabel", "Secret code", 330, 178);
        menu.secretCodeField = Ui.Input(Ui.Place(panel.Transform, "SecretCodeField", new Vector2(0, 0), new Vector2(330, 224), new Vector2(574, 80)), "Secret code", 40);
        menu.secretCodeField.CharacterLimit = SecretCodeCharacterLimit;
        // Shows the code masked while it is typed, as for a password.
        menu.secretCodeField.Masked = true;

        FieldLabel(panel.Transform, "OutfitLabel", "Outfit", 40, 316);
        // The grid follows the enum, so a new outfit gets a button without a change here, as long
        // as the two rows of nine have room.
        var outfits = Enum.GetValues<OutfitType>();
        for (var i = 0; i < outfits.Length; i++)
        {
            var column = i % 9;
            var row = i / 9;
            // Entry 13, for example, is column 4 in row 1: x = 40 + 4 × 98 = 432 and y = 366 + 98
            // = 464.
            var rect = Ui.Place(panel.Transform, $"Outfit{outfits[i]}", new Vector2(0, 0), new Vector2(40 + (column * (OutfitButtonSize + OutfitButtonGap)), 366 + (row * (OutfitButtonSize + OutfitButtonGap))), new Vector2(OutfitButtonSize, OutfitButtonSize));
            // Each button carries its own selection component, which knows its outfit and keeps
            // the background image it can recolour. It is added before the Button, whose click
            // calls it.
            var selection = rect.GameObject.AddComponent<OutfitSelection>();
            selection.outfit = outfits[i];
            selection.background = Ui.Flat(rect, OutfitSelection.PlainColour, 18f);
            rect.GameObject.AddComponent<Button>().OnClick.AddPersistentListener(selection.onClick);
            var animal = Ui.Rect(rect.Transform, "Animal").Stretch(10, 10, 10, 10).GameObject.AddComponent<Image>();
            animal.Sprite = OutfitCatalogue.AnimalSprite(outfits[i]);
            animal.PreserveAspect = true;
            // The picture covers most of the button, so it must let the pointer through for the
            // click to reach the Button beneath.
            animal.RaycastTarget = false;
        }

        FieldLabel(panel.Transform, "MusicLabel", "Music", 40, 604);
        menu.musicSlider = Ui.Slider(Ui.Place(panel.Transform, "MusicSlider", new Vector2(0, 0), new Vector2(280, 616), new Vector2(600, 36)), 0, 1, SettingsKeys.DefaultMusicVolume, Ui.Accent);
        // Attached after the slider has its default value, and while menu.sfxSlider is still
        // unset. A change raised during the build would reach the menu with half of its controls
        // missing.
        menu.musicSlider.OnValueChanged.AddPersistentListener(_ => menu.OnValueChange());
        FieldLabel(panel.Transform, "EffectsLabel", "Effects", 40, 680);
        menu.sfxSlider = Ui.Slider(Ui.Place(panel.Transform, "EffectsSlider", new Vector2(0, 0), new Vector2(280, 692), new Vector2(600, 36)), 0, 1, SettingsKeys.DefaultSfxVolume, Ui.Accent);
        menu.sfxSlider.OnValueChanged.AddPersistentListener(_ => menu.OnValueChange());

        var save = Ui.Place(panel.Transform, "SaveButton", new Vector2(0, 1), new Vector2(40, -36), new Vector2(300, 96));
        Ui.TextButton(save, "SAVE", menu.SafeBtn, 42);
        // Empty until the menu writes to it; the label reserves its place beside the save button.
        menu.savedText = Ui.Label(Ui.Place(panel.Transform, "SavedText", new Vector2(0, 1), new Vector2(370, -52), new Vector2(500, 60)), string.Empty, 34, TextAlign.Left, Ui.BoldFont, Ui.Accent);
        return menu;
    }

    // Right: the news, the region, quick play and its status line, the LAN panel and the invite link.
    private static (Label News, RegionSelector Regions) BuildPlay(Transform main, ListServer lobby, LanLobby lan, Menu menu, RoomScreens rooms)
    {
        var panel = Ui.Place(main, "PlayPanel", new Vector2(1, 0), new Vector2(-56, 160), new Vector2(820, 880));
        Ui.Panel(panel);
        Ui.Label(Ui.Place(panel.Transform, "NewsTitle", new Vector2(0, 0), new Vector2(44, 36), new Vector2(600, 60)), "NEWS", 46, TextAlign.Left, Ui.TitleFont, Ui.Accent);
        // Sits on the play panel, which stays active, and not on the region button, which is
        // switched off below.
        var regions = panel.GameObject.AddComponent<RegionSelector>();

        // Behind the button, a little larger: a white rim while the keyboard is on it.
        var frame = Ui.Place(panel.Transform, "RegionKeyboardFrame", new Vector2(1, 0), new Vector2(-38, 30), new Vector2(432, 72), new Vector2(1, 0));
        Ui.Flat(frame, Color.White, 22f, blocksPointer: false);
        // The rim is 432×72 around a 420×60 button and starts 6 units further out, so 6 units show
        // on all sides. It is created before the button in order to lie behind it.
        frame.GameObject.SetActive(false);
        regions.keyboardFrame = frame.GameObject;
        var region = Ui.Place(panel.Transform, "RegionButton", new Vector2(1, 0), new Vector2(-44, 36), new Vector2(420, 60), new Vector2(1, 0));
        Ui.TextButton(region, "REGION", regions.ChooseNext, 26);
        regions.button = region.GameObject;
        // Looks up the child that Ui.TextButton names "Text". If it is missing, the label stays
        // null and the build goes on.
        regions.label = region.Transform.Find("Text")?.GameObject.GetComponent<Label>();
        // Hidden from the start; the selector holds the button's object and can show it when there
        // is something to choose.
        region.GameObject.SetActive(false);
        var news = Ui.Place(panel.Transform, "NewsBox", new Vector2(0.5f, 0), new Vector2(0, 104), new Vector2(732, 200), new Vector2(0.5f, 0));
        Ui.Flat(news, new Color(0.05f, 0.06f, 0.09f, 0.6f), 20f, blocksPointer: false);
        var newsText = Ui.Label(Ui.Rect(news.Transform, "NewsText").Stretch(24, 18, 24, 18), string.Empty, 34, TextAlign.TopLeft, Ui.TextFont, Ui.TextColour);
        // News can be longer than one line, so the text wraps inside the box, which has a fixed
        // height of 200.
        newsText.Wrap = true;

        var play = Ui.Place(panel.Transform, "QuickPlayButton", new Vector2(0.5f, 0), new Vector2(0, 330), new Vector2(620, 130), new Vector2(0.5f, 0));
        Ui.TextButton(play, "QUICK PLAY", lobby.ConnectToRoom, 64);

        // With friends: a room of one's own, a friend's room by its code, or any listed room.
        (string Name, string Text, Action OnClick)[] friends = [("CreateRoomButton", "CREATE ROOM", rooms.OpenCreate), ("JoinCodeButton", "JOIN WITH CODE", rooms.OpenJoin), ("RoomsButton", "ROOMS", rooms.OpenRooms)];
        for (var i = 0; i < friends.Length; i++)
        {
            // The step of 248 is the width of 236 plus a gap of 12, giving x = 44, 292 and 540.
            // The last button ends at 776, which leaves the same 44 margin on the right of the 820
            // wide panel; a fourth would not fit.
            var button = Ui.Place(panel.Transform, friends[i].Name, new Vector2(0, 0), new Vector2(44 + (i * 248), 476), new Vector2(236, 84));
            Ui.TextButton(button, friends[i].Text, friends[i].OnClick, 28);
        }

        Ui.Label(Ui.Place(panel.Transform, "QuickPlayHint", new Vector2(0.5f, 0), new Vector2(0, 572), new Vector2(700, 44), new Vector2(0.5f, 0)), "Enter plays · Tab moves between fields", 28, TextAlign.Center, Ui.TextFont, FieldLabelColour);
        var status = Ui.Place(panel.Transform, "Status", new Vector2(0.5f, 0), new Vector2(0, 626), new Vector2(740, 60), new Vector2(0.5f, 0));
        // The status line belongs to the lobby, which writes into it; here it just gets its place
        // under the hint.
        lobby.statusText = Ui.Label(status, string.Empty, 38, TextAlign.Center, Ui.BoldFont, Ui.Accent);

        var lanButton = Ui.Place(panel.Transform, "LanButton", new Vector2(0, 1), new Vector2(44, -40), new Vector2(340, 100));
        Ui.TextButton(lanButton, "LAN", lan.OpenBtn, 42);
        var invite = Ui.Place(panel.Transform, "InviteButton", new Vector2(1, 1), new Vector2(-44, -40), new Vector2(340, 100));
        Ui.TextButton(invite, "JOIN THE CHAT", menu.DiscordBtn, 36);
        // The menu gets the button's whole object, not just its click, so it can show or hide the
        // button.
        menu.discordButton = invite.GameObject;
        // The label and the selector are handed up to GameSetup, which gives them to the
        // downloader, or writes a notice into the label when online play is off.
        return (newsText, regions);
    }

    /// <summary>
    /// Lays out direct play and binds its buttons to the LanLobby. The panel comes back still
    /// active; Build stores it in the lobby and hides it.
    /// </summary>
    private static RectTransform BuildLan(Transform canvas, LanLobby lan)
    {
        var panel = Ui.Place(canvas, "LanPanel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(920, 640));
        Ui.Panel(panel);
        Ui.Label(Ui.Place(panel.Transform, "Title", new Vector2(0.5f, 0), new Vector2(0, 34), new Vector2(800, 80), new Vector2(0.5f, 0)), "LAN PLAY", 64, TextAlign.Center, Ui.TitleFont, Ui.Accent);
        Ui.Label(Ui.Place(panel.Transform, "Subtitle", new Vector2(0.5f, 0), new Vector2(0, 114), new Vector2(820, 50), new Vector2(0.5f, 0)), "Direct play on this network, without the relay", 32, TextAlign.Center, Ui.BoldFont, FieldLabelColour);

        var host = Ui.Place(panel.Transform, "HostButton", new Vector2(0.5f, 0), new Vector2(0, 186), new Vector2(560, 104), new Vector2(0.5f, 0));
        Ui.TextButton(host, "HOST A MATCH", lan.HostBtn, 44);

        FieldLabel(panel.Transform, "AddressLabel", "Join a host at", 70, 316);
        lan.addressField = Ui.Input(Ui.Place(panel.Transform, "AddressField", new Vector2(0, 0), new Vector2(70, 364), new Vector2(500, 88)), "address[:port]", 40);
        // A starting value for callers that set nothing else; GameSetup overwrites it with the
        // configured address after Build returns.
        lan.addressField.Text = DefaultJoinAddress;
        lan.addressField.CharacterLimit = 80;
        // Enter in the field does the same as the JOIN button, and the typed text is dropped here
        // because JoinBtn takes no argument.
        lan.addressField.OnSubmit.AddPersistentListener(_ => lan.JoinBtn());
        var join = Ui.Place(panel.Transform, "JoinButton", new Vector2(1, 0), new Vector2(-70, 364), new Vector2(260, 88), new Vector2(1, 0));
        Ui.TextButton(join, "JOIN", lan.JoinBtn, 42);

        lan.lanStatusText = Ui.Label(Ui.Place(panel.Transform, "Status", new Vector2(0.5f, 0), new Vector2(0, 466), new Vector2(820, 50), new Vector2(0.5f, 0)), string.Empty, 32, TextAlign.Center, Ui.BoldFont, Ui.Accent);
        var back = Ui.Place(panel.Transform, "BackButton", new Vector2(0.5f, 1), new Vector2(0, -34), new Vector2(300, 90), new Vector2(0.5f, 1));
        Ui.TextButton(back, "BACK", lan.CloseBtn, 40);
        return panel;
    }

    // Above everything else: a shade that takes the pointer, and the message with its cancel button.
    private static void BuildConnecting(Transform canvas, ListServer lobby)
    {
        var root = Ui.Rect(canvas, "ConnectingPanel").Stretch();
        Ui.Flat(root, Shade, 0f, blocksPointer: true);
        // The lobby gets the full-screen root and not the box, so switching it takes the shade and
        // the message away together.
        lobby.connectingPanel = root.GameObject;
        var panel = Ui.Place(root.Transform, "Box", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1100, 440));

        // Solid under its frame: what is behind a message must not show through it.
        Ui.Flat(panel, BoxFill, 26f);
        // The frame is drawn over the solid fill and gives up the pointer, which the fill and the
        // shade beneath already take.
        Ui.Panel(Ui.Rect(panel.Transform, "Frame").Stretch()).RaycastTarget = false;
        var text = Ui.Label(Ui.Place(panel.Transform, "Text", new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(1000, 220), new Vector2(0.5f, 0)), string.Empty, 40, TextAlign.Center, Ui.BoldFont, Ui.TextColour);
        text.Wrap = true;
        lobby.connectingText = text;
        var cancel = Ui.Place(panel.Transform, "CancelButton", new Vector2(0.5f, 1), new Vector2(0, -44), new Vector2(360, 100), new Vector2(0.5f, 1));
        // The button does nothing by itself; it is given to the lobby, so that what cancelling
        // means can depend on what is under way.
        lobby.connectingCancelButton = Ui.TextButton(cancel, "CANCEL", () => { }, 42);
        root.GameObject.SetActive(false);
    }

    /// <summary>
    /// Labels the fields of both the menu and the LAN panel, so a change of size or font here shows
    /// in both. The position counts from the parent's top left corner.
    /// </summary>
    private static void FieldLabel(Transform parent, string name, string text, float x, float y) =>
        Ui.Label(Ui.Place(parent, name, new Vector2(0, 0), new Vector2(x, y), new Vector2(560, 46)), text, 32, TextAlign.Left, Ui.BoldFont, FieldLabelColour);
}

/// <summary>What the lobby layout built that the set-up wires further: the menu, the news label and the region button.</summary>
public sealed record LobbyScreen(Menu Menu, Label NewsText, RegionSelector Regions);
