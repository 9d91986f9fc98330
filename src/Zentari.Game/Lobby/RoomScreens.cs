using System.Globalization;
using Zentari.Engine;
using Zentari.Game.Relay;

namespace Zentari.Game.Lobby;

/// <summary>
/// The lobby's screens for playing with friends: CREATE ROOM (name, maximum players, public or
/// private), JOIN WITH CODE, and ROOMS, the browser of listed rooms (arrows choose a row, Enter
/// joins it, Escape closes any of them). The scene set-up builds the widgets and fills the fields.
/// </summary>
public sealed class RoomScreens : Component
{
    /// <summary>The privacy switch's text for a listed room.</summary>
    public const string PublicText = "PUBLIC";

    /// <summary>The privacy switch's text for a private room.</summary>
    public const string PrivateText = "PRIVATE";

    /// <summary>What a private room is, under the switch.</summary>
    public const string PrivateHintText = "Private: in no list; friends join with the code shown in the match.";

    /// <summary>What a public room is, under the switch.</summary>
    public const string PublicHintText = "Public: listed in ROOMS and found by quick play.";

    /// <summary>The lobby that creates and joins the rooms.</summary>
    public ListServer? lobby;

    /// <summary>The CREATE ROOM screen.</summary>
    public GameObject? createPanel;

    /// <summary>The room's name; empty for the player's default name.</summary>
    public InputField? roomNameField;

    /// <summary>The room's maximum players.</summary>
    public Slider? maxPlayersSlider;

    /// <summary>The slider's value as a number.</summary>
    public Label? maxPlayersText;

    /// <summary>The privacy switch's text.</summary>
    public Label? privacyText;

    /// <summary>What the chosen privacy means, or why private rooms cannot be had.</summary>
    public Label? privacyHint;

    /// <summary>The JOIN WITH CODE screen.</summary>
    public GameObject? joinPanel;

    /// <summary>The join code.</summary>
    public InputField? codeField;

    /// <summary>The ROOMS screen, the browser of listed rooms.</summary>
    public GameObject? roomsPanel;

    /// <summary>Where the browser's rows go, top to bottom.</summary>
    public Transform? rowsRoot;

    /// <summary>Shown in the browser when no room is listed.</summary>
    public Label? emptyText;

    /// <summary>Makes one browser row under the given parent; set by the scene set-up.</summary>
    public Func<Transform, RoomRowView>? rowFactory;

    private readonly List<RoomRowView> rows = [];
    private IReadOnlyList<RoomRow> shown = [];
    private bool isPrivate;
    private int selected;
    private long keysUsedInFrame = -1;
    private bool listChanged = true;
    private RelayTransport? watched;

    /// <summary>The room the create panel will ask for: private or public.</summary>
    public bool IsPrivate => isPrivate;

    /// <summary>The browser's rows as shown, in order.</summary>
    public IReadOnlyList<RoomRow> ShownRows => shown;

    /// <summary>The browser's chosen row (keyboard), or -1 when there is none.</summary>
    public int SelectedRow => shown.Count == 0 ? -1 : selected;

    /// <summary>Whether one of these screens is open.</summary>
    public bool AnyOpen => createPanel is { ActiveSelf: true } || joinPanel is { ActiveSelf: true } || roomsPanel is { ActiveSelf: true };

    /// <summary>True in a frame in which these screens took the keyboard, so the main screen does not act on the same key.</summary>
    public bool UsedKeysThisFrame => keysUsedInFrame == World.Time.FrameCount;

    /// <summary>Opens CREATE ROOM with the player's default room name offered; private only where the relay knows private rooms.</summary>
    public void OpenCreate()
    {
        CloseAll();
        if (roomNameField is not null && string.IsNullOrEmpty(roomNameField.Text))
        {
            roomNameField.Placeholder = ListServer.DefaultRoomName(Frontend.Menu.playerName);
        }

        if (isPrivate && lobby is { PrivateRoomsAvailable: false })
        {
            isPrivate = false;
        }

        ShowPrivacy();
        createPanel?.SetActive(true);
        Focus(roomNameField);
    }

    /// <summary>Switches between a public and a private room; a relay that does not know private rooms keeps it public and says why.</summary>
    public void TogglePrivacy()
    {
        isPrivate = !isPrivate && lobby is { PrivateRoomsAvailable: true };
        ShowPrivacy(explainRefusal: !isPrivate && lobby is { PrivateRoomsAvailable: false });
    }

    /// <summary>Creates the room as set up; the screen closes once the relay has been asked.</summary>
    public void CreateBtn()
    {
        var players = (int)Math.Round(maxPlayersSlider?.Value ?? ListServer.MaxRoomPlayers);
        if (lobby is not null && lobby.CreateRoom(roomNameField?.Text, players, isPrivate))
        {
            CloseAll();
        }
    }

    /// <summary>Opens JOIN WITH CODE with the code field focused.</summary>
    public void OpenJoin()
    {
        CloseAll();
        joinPanel?.SetActive(true);
        Focus(codeField);
    }

    /// <summary>Joins the room that the typed code opens; the screen closes once the join has started.</summary>
    public void JoinBtn()
    {
        if (lobby is not null && lobby.JoinWithCode(codeField?.Text))
        {
            CloseAll();
        }
    }

    /// <summary>Opens the ROOMS browser at its first row and asks for a fresh list.</summary>
    public void OpenRooms()
    {
        CloseAll();
        roomsPanel?.SetActive(true);
        selected = 0;
        listChanged = true;
        RefreshBtn();
    }

    /// <summary>Asks the relay for a fresh room list.</summary>
    public void RefreshBtn() => lobby?.RequestServersList();

    /// <summary>Joins the browser's row <paramref name="index"/>; a full room is not joined.</summary>
    public void JoinRow(int index)
    {
        if (lobby is null || index < 0 || index >= shown.Count || shown[index].IsFull)
        {
            return;
        }

        if (lobby.JoinRoom(shown[index].RoomId))
        {
            CloseAll();
        }
    }

    /// <summary>Closes every screen and lets go of their fields' focus.</summary>
    public void CloseAll()
    {
        createPanel?.SetActive(false);
        joinPanel?.SetActive(false);
        roomsPanel?.SetActive(false);
        if (UIEventSystem.Of(World).FocusedField is { } field && (field == roomNameField || field == codeField))
        {
            UIEventSystem.Of(World).SetFocus(null);
        }
    }

    /// <summary>Keeps the player count and the browser's rows up to date and works the keys of the screen open.</summary>
    protected override void Update()
    {
        WatchTransport();
        if (maxPlayersText is not null && maxPlayersSlider is not null)
        {
            maxPlayersText.Text = ((int)Math.Round(maxPlayersSlider.Value)).ToString(CultureInfo.InvariantCulture);
        }

        if (roomsPanel is { ActiveSelf: true } && listChanged)
        {
            listChanged = false;
            ShowRows();
        }

        if (!AnyOpen || lobby?.connectingPanel is { ActiveSelf: true })
        {
            return;
        }

        HandleKeys();
    }

    /// <summary>Unsubscribes from the transport's room lists.</summary>
    protected override void OnDestroy()
    {
        if (watched is not null)
        {
            watched.serverListUpdated -= OnListUpdated;
            watched = null;
        }
    }

    private void HandleKeys()
    {
        var input = World.Input;
        var events = UIEventSystem.Of(World);
        var enter = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter);
        if (input.GetKeyDown(Key.Escape))
        {
            keysUsedInFrame = World.Time.FrameCount;
            CloseAll();
            return;
        }

        if (events.KeyboardUsedThisFrame)
        {
            // Enter in a field submits it (the field's own submit handler acts); nothing more here.
            if (enter)
            {
                keysUsedInFrame = World.Time.FrameCount;
            }

            return;
        }

        if (roomsPanel is { ActiveSelf: true })
        {
            if (input.GetKeyDown(Key.Down) && shown.Count > 0)
            {
                selected = Math.Min(selected + 1, shown.Count - 1);
                keysUsedInFrame = World.Time.FrameCount;
                ShowSelection();
            }
            else if (input.GetKeyDown(Key.Up) && shown.Count > 0)
            {
                selected = Math.Max(selected - 1, 0);
                keysUsedInFrame = World.Time.FrameCount;
                ShowSelection();
            }
            else if (enter)
            {
                keysUsedInFrame = World.Time.FrameCount;
                JoinRow(selected);
            }
        }
        else if (enter)
        {
            keysUsedInFrame = World.Time.FrameCount;
            if (createPanel is { ActiveSelf: true })
            {
                CreateBtn();
            }
            else
            {
                JoinBtn();
            }
        }
    }

    private void WatchTransport()
    {
        if (ReferenceEquals(watched, lobby?.relayTransport))
        {
            return;
        }

        if (watched is not null)
        {
            watched.serverListUpdated -= OnListUpdated;
        }

        watched = lobby?.relayTransport;
        if (watched is not null)
        {
            watched.serverListUpdated += OnListUpdated;
        }
    }

    private void OnListUpdated() => listChanged = true;

    private void ShowRows()
    {
        shown = lobby?.BrowserRows() ?? [];
        while (rows.Count < shown.Count && rowFactory is not null && rowsRoot is not null)
        {
            var view = rowFactory(rowsRoot);
            var index = rows.Count;
            view.joinButton?.OnClick.AddPersistentListener(() => JoinRow(index));
            rows.Add(view);
        }

        for (var i = 0; i < rows.Count; i++)
        {
            var visible = i < shown.Count;
            rows[i].GameObject.SetActive(visible);
            if (visible)
            {
                rows[i].Show(shown[i]);
            }
        }

        selected = Math.Clamp(selected, 0, Math.Max(0, shown.Count - 1));
        emptyText?.GameObject.SetActive(shown.Count == 0);
        ShowSelection();
    }

    private void ShowSelection()
    {
        for (var i = 0; i < rows.Count && i < shown.Count; i++)
        {
            rows[i].SetSelected(i == selected);
        }
    }

    private void ShowPrivacy(bool explainRefusal = false)
    {
        if (privacyText is not null)
        {
            privacyText.Text = isPrivate ? PrivateText : PublicText;
        }

        if (privacyHint is not null)
        {
            privacyHint.Text = explainRefusal || lobby is { PrivateRoomsAvailable: false }
                ? $"{RelayTransport.PrivateRoomsNeedNewerRelayText} {PublicHintText}"
                : isPrivate ? PrivateHintText : PublicHintText;
        }
    }

    private void Focus(InputField? field)
    {
        if (field is not null)
        {
            UIEventSystem.Of(World).SetFocus(field);
        }
    }
}
