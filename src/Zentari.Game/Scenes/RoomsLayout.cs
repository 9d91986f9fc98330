/*
 * Builds the friend-room screens as hidden object trees and stores the parts that change later in
 * RoomScreens, whose methods are wired to the buttons and text fields. Each screen starts with
 * Screen, which returns the shade to switch on and off and the panel that holds the controls, and
 * ends with Buttons along the bottom. Browser rows are not built up front: Row is handed over as a
 * factory. CodeBar stands apart, adding the room code bar to a window of the match.
 */
using System.Numerics;
using Zentari.Engine;
using Zentari.Game.Lobby;
using Zentari.Messaging;

namespace Zentari.Game.Scenes;

/// <summary>
/// The lobby's screens for playing with friends, on the lobby canvas: the CREATE ROOM panel, the
/// JOIN WITH CODE panel and the ROOMS browser, each a centred panel over a shade that takes the
/// pointer, built from the same widgets as the rest of the lobby.
/// </summary>
public static class RoomsLayout
{
    /// <summary>Height of a browser row, on the reference canvas.</summary>
    public const float RowHeight = 84f;

    /// <summary>Rows the browser shows at once.</summary>
    public const int VisibleRows = 6;

    /// <summary>
    /// With an alpha of 0.6 the lobby stays dimly visible behind an open screen.
    /// </summary>
    private static readonly Color Shade = new(0.02f, 0.03f, 0.03f, 0.6f);
    private static readonly Color BoxFill = Color.FromBytes(0x1c, 0x22, 0x30);

    /// <summary>Builds the three screens under <paramref name="canvas"/> and fills <paramref name="screens"/>.</summary>
    public static void Build(Transform canvas, RoomScreens screens)
    {
        // Checked before anything is created, so a null argument leaves no half-built panel on the
        // canvas.
        ArgumentNullException.ThrowIfNull(screens);
        BuildCreate(canvas, screens);
        BuildJoin(canvas, screens);
        BuildRooms(canvas, screens);
    }

    /// <summary>
    /// A bar with the private room's code and its COPY button, placed in a panel of the match at
    /// <paramref name="position"/> from the top (negative: from the bottom); hidden in other rooms.
    /// </summary>
    public static Hud.RoomCodeView CodeBar(RectTransform window, float position, float width)
    {
        // The sign of position picks the edge, and the value is then used unchanged as the offset,
        // since y grows downwards. A position of 40 puts the bar 40 below the top; -40 puts it 40
        // above the bottom. Zero counts as the top.
        ArgumentNullException.ThrowIfNull(window);
        var anchor = position < 0 ? new Vector2(0.5f, 1) : new Vector2(0.5f, 0);
        var rect = Ui.Place(window.Transform, "RoomCode", anchor, new Vector2(0, position), new Vector2(width, 84), anchor);
        Ui.Flat(rect, new Color(0.05f, 0.06f, 0.09f, 0.6f), 16f, blocksPointer: false);
        // The view sits on the window and not on the bar, so hiding the bar does not deactivate
        // the view that has to show it again.
        var view = window.GameObject.AddComponent<Hud.RoomCodeView>();
        view.bar = rect.GameObject;
        // The 250 taken off the width covers the left inset of 24, the button's 200, its right
        // margin of 10 and a gap of 16. With a width of 600 the code spans 24 to 374 and the
        // button 390 to 590.
        view.codeText = Ui.Label(Ui.Place(rect.Transform, "Code", new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(width - 250, 64), new Vector2(0, 0.5f)), string.Empty, 38, TextAlign.Left, Ui.TitleFont, Ui.Accent);
        var copy = Ui.Place(rect.Transform, "CopyButton", new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(200, 66), new Vector2(1, 0.5f));
        Ui.TextButton(copy, Hud.RoomCodeView.CopyText, view.CopyBtn, 32);
        // Relies on the button's caption being a child named "Text"; if there is none, copyText
        // becomes null instead of this line throwing.
        view.copyText = copy.Transform.Find("Text")?.GameObject.GetComponent<Label>();
        rect.GameObject.SetActive(false);
        return view;
    }

    private static void BuildCreate(Transform canvas, RoomScreens screens)
    {
        var (root, panel) = Screen(canvas, "CreateRoomPanel", new Vector2(1040, 760), "CREATE ROOM");
        // The shade is stored, not the inner panel, because switching it takes the panel and the
        // pointer block along.
        screens.createPanel = root;

        FieldLabel(panel, "NameLabel", "Room name", 70, 150);
        screens.roomNameField = Ui.Input(Ui.Place(panel, "RoomNameField", new Vector2(0, 0), new Vector2(70, 198), new Vector2(900, 84)), "Room name", 38);
        screens.roomNameField.CharacterLimit = RoomName.MaxLength;
        // Submitting the field runs the same method as the CREATE button; the submitted text
        // passed to the handler is ignored.
        screens.roomNameField.OnSubmit.AddPersistentListener(_ => screens.CreateBtn());

        FieldLabel(panel, "PlayersLabel", "Maximum players", 70, 314);
        // The range comes from the list server's limits, and the slider starts at the upper one.
        screens.maxPlayersSlider = Ui.Slider(Ui.Place(panel, "MaxPlayersSlider", new Vector2(0, 0), new Vector2(70, 376), new Vector2(760, 36)), ListServer.MinRoomPlayers, ListServer.MaxRoomPlayers, ListServer.MaxRoomPlayers, Ui.Accent);
        screens.maxPlayersSlider.WholeNumbers = true;
        // The starting text is a literal while the slider starts from ListServer.MaxRoomPlayers,
        // so look here too when that limit changes.
        screens.maxPlayersText = Ui.Label(Ui.Place(panel, "MaxPlayersText", new Vector2(0, 0), new Vector2(860, 360), new Vector2(110, 66)), "10", 48, TextAlign.Center, Ui.TitleFont, Ui.Accent);

        FieldLabel(panel, "PrivacyLabel", "Who can find it", 70, 448);
        var privacy = Ui.Place(panel, "PrivacyButton", new Vector2(0, 0), new Vector2(70, 496), new Vector2(300, 88));
        // One button toggles between the two settings. Its caption and the hint beside it both
        // start with the public wording and have to change together.
        Ui.TextButton(privacy, RoomScreens.PublicText, screens.TogglePrivacy, 38);
        screens.privacyText = privacy.Transform.Find("Text")?.GameObject.GetComponent<Label>();
        screens.privacyHint = Ui.Label(Ui.Place(panel, "PrivacyHint", new Vector2(0, 0), new Vector2(400, 490), new Vector2(590, 100)), RoomScreens.PublicHintText, 28, TextAlign.Left, Ui.TextFont, Ui.MutedText);
        screens.privacyHint.Wrap = true;

        Buttons(panel, ("CREATE", screens.CreateBtn), ("BACK", screens.CloseAll));
    }

    private static void BuildJoin(Transform canvas, RoomScreens screens)
    {
        var (root, panel) = Screen(canvas, "JoinCodePanel", new Vector2(900, 520), "JOIN WITH CODE");
        screens.joinPanel = root;
        FieldLabel(panel, "CodeLabel", "The code your friend sees in the match", 70, 150);
        screens.codeField = Ui.Input(Ui.Place(panel, "CodeField", new Vector2(0.5f, 0), new Vector2(0, 204), new Vector2(560, 100), new Vector2(0.5f, 0)), "ABC 123", 56);

        // Room for spaces and dashes between the groups; the code itself is six characters.
        screens.codeField.CharacterLimit = 16;
        // As in the create panel, submitting the field does what the main button does.
        screens.codeField.OnSubmit.AddPersistentListener(_ => screens.JoinBtn());
        Buttons(panel, ("JOIN", screens.JoinBtn), ("BACK", screens.CloseAll));
    }

    private static void BuildRooms(Transform canvas, RoomScreens screens)
    {
        var (root, panel) = Screen(canvas, "RoomsPanel", new Vector2(1240, 900), "ROOMS");
        screens.roomsPanel = root;
        Ui.Label(Ui.Place(panel, "NameHeader", new Vector2(0, 0), new Vector2(84, 136), new Vector2(500, 44)), "Room", 30, TextAlign.Left, Ui.BoldFont, Ui.MutedText);
        Ui.Label(Ui.Place(panel, "PlayersHeader", new Vector2(0, 0), new Vector2(600, 136), new Vector2(180, 44)), "Players", 30, TextAlign.Center, Ui.BoldFont, Ui.MutedText);
        Ui.Label(Ui.Place(panel, "DirectHeader", new Vector2(0, 0), new Vector2(790, 136), new Vector2(170, 44)), "Connection", 30, TextAlign.Center, Ui.BoldFont, Ui.MutedText);

        // Each row is counted with a gap of 8, the same as group.Spacing: 6 * (84 + 8) = 552. Six
        // rows need only five gaps, 544, so 8 are left over.
        var rows = Ui.Place(panel, "Rows", new Vector2(0.5f, 0), new Vector2(0, 186), new Vector2(1100, VisibleRows * (RowHeight + 8)), new Vector2(0.5f, 0));
        var group = rows.GameObject.AddComponent<LayoutGroup>();
        group.Direction = LayoutDirection.Vertical;
        group.Spacing = 8f;
        screens.rowsRoot = rows.Transform;
        // RoomScreens gets the method itself and can make rows under rowsRoot when it has rooms to
        // list.
        screens.rowFactory = Row;
        // A sibling of the rows, not a child, so the layout group does not give it a slot and
        // clearing the rows does not remove it.
        screens.emptyText = Ui.Label(Ui.Place(panel, "EmptyText", new Vector2(0.5f, 0), new Vector2(0, 300), new Vector2(1000, 80), new Vector2(0.5f, 0)), ListServer.NoRoomsText, 38, TextAlign.Center, Ui.BoldFont, Ui.TextColour);
        Ui.Label(Ui.Place(panel, "KeysHint", new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(1000, 44), new Vector2(0.5f, 1)), "Up and Down choose · Enter joins · Esc closes", 28, TextAlign.Center, Ui.TextFont, Ui.MutedText);
        Buttons(panel, ("REFRESH", screens.RefreshBtn), ("BACK", screens.CloseAll));
    }

    /// <summary>
    /// Builds one empty row; the texts stay blank until the returned view is filled. It sets a size
    /// but no position, because the layout group on the parent stacks the rows.
    /// </summary>
    private static RoomRowView Row(Transform parent)
    {
        var rect = Ui.Rect(parent, "RoomRow");
        // The width repeats the 1100 of the Rows area; the column offsets below are measured
        // within it.
        rect.SizeDelta = new Vector2(1100, RowHeight);
        var view = rect.GameObject.AddComponent<RoomRowView>();
        view.group = rect.GameObject.AddComponent<CanvasGroup>();
        view.background = Ui.Flat(rect, RoomRowView.RowColour, 14f, blocksPointer: false);
        // The columns must not run into each other: name ends at 564, players spans 570 to 750,
        // connection 760 to 930, and the button starts at 1100 - 12 - 150 = 938.
        view.nameText = Ui.Label(Ui.Place(rect.Transform, "Name", new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(540, 60), new Vector2(0, 0.5f)), string.Empty, 36, TextAlign.Left, Ui.BoldFont, Ui.TextColour);
        view.playersText = Ui.Label(Ui.Place(rect.Transform, "Players", new Vector2(0, 0.5f), new Vector2(570, 0), new Vector2(180, 60), new Vector2(0, 0.5f)), string.Empty, 36, TextAlign.Center, Ui.BoldFont, Ui.TextColour);
        view.directText = Ui.Label(Ui.Place(rect.Transform, "Direct", new Vector2(0, 0.5f), new Vector2(760, 0), new Vector2(170, 60), new Vector2(0, 0.5f)), string.Empty, 30, TextAlign.Center, Ui.BoldFont, Ui.MutedText);
        var join = Ui.Place(rect.Transform, "JoinButton", new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(150, 66), new Vector2(1, 0.5f));
        // The click does nothing yet, because the row does not know its room here; the button is
        // exposed through the view so that an action can be attached.
        view.joinButton = Ui.TextButton(join, "JOIN", () => { }, 32);
        return view;
    }

    /// <summary>A shade over the lobby with a solid, framed panel and its title; hidden until opened.</summary>
    private static (GameObject Root, Transform Panel) Screen(Transform canvas, string name, Vector2 size, string title)
    {
        var root = Ui.Rect(canvas, name).Stretch();
        // Stretched over the canvas and blocking the pointer, the shade keeps clicks from reaching
        // the lobby while a screen is open.
        Ui.Flat(root, Shade, 0f, blocksPointer: true);
        var panel = Ui.Place(root.Transform, "Box", new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        Ui.Flat(panel, BoxFill, 26f);
        // The frame covers the whole panel, so it is kept from catching the pointer; it is also
        // created before the title and controls, which are added after it.
        Ui.Panel(Ui.Rect(panel.Transform, "Frame").Stretch()).RaycastTarget = false;
        Ui.Label(Ui.Place(panel.Transform, "Title", new Vector2(0.5f, 0), new Vector2(0, 34), new Vector2(900, 84), new Vector2(0.5f, 0)), title, 64, TextAlign.Center, Ui.TitleFont, Ui.Accent);
        root.GameObject.SetActive(false);
        return (root.GameObject, panel.Transform);
    }

    /// <summary>The panel's buttons side by side along its bottom edge, the first one the main action.</summary>
    private static void Buttons(Transform panel, params (string Text, Action OnClick)[] buttons)
    {
        const float width = 300f;
        const float gap = 40f;
        // The row of buttons is centred on the panel. Two buttons give a total of 640 and centres
        // at -170 and 170; a single one gives 300 and a centre at 0.
        var total = (buttons.Length * width) + ((buttons.Length - 1) * gap);
        for (var i = 0; i < buttons.Length; i++)
        {
            var x = (-total / 2f) + (width / 2f) + (i * (width + gap));
            // The object name is derived from the caption, so "CREATE" becomes "CreateButton", and
            // changing a caption renames the object. The invariant lowering keeps names the same
            // in every culture. An empty caption would throw at Text[0].
            var rect = Ui.Place(panel, $"{buttons[i].Text[0]}{buttons[i].Text[1..].ToLowerInvariant()}Button", new Vector2(0.5f, 1), new Vector2(x, -40), new Vector2(width, 96), new Vector2(0.5f, 1));
            Ui.TextButton(rect, buttons[i].Text, buttons[i].OnClick, 40);
        }
    }

    /// <summary>
    /// Here x and y are measured from the panel's top left corner. The label is 46 high, so its
    /// field has to start at least that far below: the room name label at 150 ends at 196, and its
    /// field starts at 198.
    /// </summary>
    private static void FieldLabel(Transform parent, string name, string text, float x, float y) =>
        Ui.Label(Ui.Place(parent, name, new Vector2(0, 0), new Vector2(x, y), new Vector2(900, 46)), text, 32, TextAlign.Left, Ui.BoldFont, Ui.MutedText);
}
