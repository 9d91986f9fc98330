/*
 * Builds the in-match canvas in one pass and hands its parts to a single
 * OfflineGameplayDependencies component, which Build returns. The private builders make the
 * settings, chat and score panels, hide them and return their objects, and the open buttons then
 * switch those objects on and off. Order matters in the middle of Build: the event log and the
 * shortcuts component must exist before the chat panel, whose field and buttons call them. Click
 * handlers read the hud's fields when they run, not when they are made. Positions count from an
 * anchor, with y growing downwards, so parts held to the right or bottom edge have negative
 * offsets.
 */
using System.Numerics;
using Zentari.Engine;
using Zentari.Game.Control;
using Zentari.Game.Hud;
using Zentari.Game.Social;

namespace Zentari.Game.Scenes;

/// <summary>
/// The in-match interface: health bar, score and time left, the two joysticks, the respawn
/// line, the event log, and the settings, chat and score panels with their open and close
/// buttons. Everything is laid out on a 1920×1080 reference canvas.
/// </summary>
public static class HudLayout
{
    /// <summary>The health bar's fill.</summary>
    public static readonly Color HealthColour = Color.FromBytes(0x5c, 0xd6, 0x5c);

    /// <summary>The LEAVE button.</summary>
    public static readonly Color LeaveColour = Color.FromBytes(0xe8, 0x4d, 0x3d);

    /// <summary>Builds the HUD into the scene under construction and returns its component.</summary>
    public static OfflineGameplayDependencies Build()
    {
        var root = new GameObject("HUD");
        var hud = root.AddComponent<OfflineGameplayDependencies>();
        var controls = root.AddComponent<DesktopControls>();
        // Both questions are passed as functions because the answer changes from moment to moment;
        // the event system is looked up through the component's world at the time of asking.
        controls.pointerOverInterface = () => UIEventSystem.Of(controls.World).IsPointerOverInterface;
        controls.textFieldFocused = () => UIEventSystem.Of(controls.World).FocusedField is not null;

        var canvasObject = Ui.Canvas("MainCanvas", 10, root.Transform);
        var canvas = canvasObject.Transform;
        hud.MainCanvas = canvasObject;

        // Top left: health and score.
        var health = Ui.Place(canvas, "HealthBar", new Vector2(0, 0), new Vector2(40, 36), new Vector2(480, 42));
        // Range and start value both come from Tuning.MaxHealth, so the bar is full before the
        // first health value arrives.
        hud.HealthBar = Ui.Slider(health, 0, Tuning.MaxHealth, Tuning.MaxHealth, HealthColour, handle: false);
        // A slider normally takes input; this one just displays, so the player must not be able to
        // drag it.
        hud.HealthBar.Interactable = false;
        hud.HealthBar.BackgroundColor = new Color(0.05f, 0.05f, 0.08f, 0.7f);
        // Negative insets push the frame 4 units past the bar on all four sides: a 480×42 bar gets
        // a 488×50 frame.
        var frame = Ui.Rect(health.Transform, "Frame").Stretch(-4, -4, -4, -4);
        frame.GameObject.AddComponent<Image>().Sprite = Ui.HealthFrameSprite;
        // The frame lies over the bar and is pure decoration, so it must not catch the pointer.
        frame.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        frame.GameObject.GetComponent<Image>()!.Color = new Color(1, 1, 1, 0.35f);
        // Starts hidden, as do both joysticks and the respawn and spectating lines. The hud keeps
        // references to their components, through which they can be shown later.
        health.GameObject.SetActive(false);

        var score = Ui.Place(canvas, "Score", new Vector2(0, 0), new Vector2(44, 90), new Vector2(480, 60));
        hud.localPlayerScoreText = Ui.Label(score, "SCORE: 0", 44, TextAlign.Left, Ui.TitleFont, Ui.TextColour, outline: true);

        // Top centre: time left.
        var timer = Ui.Place(canvas, "TimeLeft", new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(240, 84), new Vector2(0.5f, 0));
        Ui.Panel(timer, new Color(1, 1, 1, 0.85f));
        hud.timeLeftText = Ui.Label(Ui.Rect(timer.Transform, "Text").Stretch(), "00:00", 56, TextAlign.Center, Ui.TitleFont, Ui.TextColour);

        // Bottom corners: movement and aiming.
        var move = Ui.Place(canvas, "MoveJoystick", new Vector2(0, 1), new Vector2(90, -80), new Vector2(320, 320));
        hud.MoveJoystick = Ui.Joystick(move);
        move.GameObject.SetActive(false);
        // The anchor (1, 1) is the bottom right corner, so both offsets are negative to bring the
        // stick inwards. It mirrors the movement stick, which stands 90 in from the left and 80
        // up.
        var aim = Ui.Place(canvas, "RotJoystick", new Vector2(1, 1), new Vector2(-90, -80), new Vector2(320, 320));
        hud.RotJoystick = Ui.Joystick(aim);
        aim.GameObject.SetActive(false);

        // Centre: the respawn count-down.
        var respawn = Ui.Place(canvas, "RespawningText", new Vector2(0.5f, 0.32f), Vector2.Zero, new Vector2(1200, 130));
        hud.RespawningText = Ui.Label(respawn, "RESPAWNING IN 3", 86, TextAlign.Center, Ui.TitleFont, Color.White, outline: true);
        respawn.GameObject.SetActive(false);
        var spectating = Ui.Place(canvas, "SpectatingText", new Vector2(0.5f, 0.32f), new Vector2(0, 110), new Vector2(1200, 70));
        hud.spectatingText = Ui.Label(spectating, string.Empty, 46, TextAlign.Center, Ui.BoldFont, Ui.Accent, outline: true);
        spectating.GameObject.SetActive(false);

        // Left: the event log.
        var logArea = Ui.Place(canvas, "EventLog", new Vector2(0, 0), new Vector2(40, 170), new Vector2(1000, Logs.MaxRows * (RowTemplates.LogRowHeight + 8)));
        var logGroup = logArea.GameObject.AddComponent<LayoutGroup>();
        logGroup.Direction = LayoutDirection.Vertical;
        // The same 8 is counted into the area's height above, once per row. Change both together,
        // or Logs.MaxRows rows no longer match the area.
        logGroup.Spacing = 8f;
        var logs = logArea.GameObject.AddComponent<Logs>();
        logs.logSpawnPoint = logArea.Transform;
        logs.logTemplate = RowTemplates.LogRow;

        // Panels, hidden until opened.
        hud.settingsWindow = BuildSettings(canvas, hud);
        // Created before the chat panel, whose Enter key calls into it, and completed afterwards,
        // when the three windows it works on exist.
        var shortcuts = root.AddComponent<HudShortcuts>();
        shortcuts.logs = logs;
        // Besides returning the window, this call sets logs.chatField, which the chat open button
        // below uses for the focus.
        hud.chatWindow = BuildChat(canvas, logs, shortcuts);
        shortcuts.chatWindow = hud.chatWindow;
        hud.scoreWindow = BuildScores(canvas);
        shortcuts.settingsWindow = hud.settingsWindow;
        shortcuts.scoreWindow = hud.scoreWindow;

        // Top right: open buttons.
        var settingsOpen = Ui.Place(canvas, "OpenSettings", new Vector2(1, 0), new Vector2(-36, 28), new Vector2(96, 96));
        // The window is read from the hud on click, so the button follows whatever the field holds
        // then, and a null field makes the click do nothing.
        Ui.IconButton(settingsOpen, "settings", () => Toggle(hud.settingsWindow));
        var scoresOpen = Ui.Place(canvas, "OpenScores", new Vector2(1, 0), new Vector2(-148, 28), new Vector2(96, 96));
        Ui.IconButton(scoresOpen, "scoreboard", () => Toggle(hud.scoreWindow));
        var chatOpen = Ui.Place(canvas, "OpenChat", new Vector2(1, 0), new Vector2(-260, 28), new Vector2(96, 96));
        // Unlike the other two, this button also moves the keyboard focus into the chat field, so
        // that typing can start at once.
        Ui.IconButton(chatOpen, "chat", () => Open(hud.chatWindow, logs.chatField));

        return hud;
    }

    /// <summary>
    /// Fills the settings window from top to bottom at fixed heights and returns it hidden. The
    /// volume sliders, the LEAVE button and the stick choice act through the hud, while bots,
    /// sticks and keys store their values through their own classes.
    /// </summary>
    private static GameObject BuildSettings(Transform canvas, OfflineGameplayDependencies hud)
    {
        var window = Ui.Place(canvas, "SettingsWindow", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860, 1020));
        Ui.Panel(window);
        Title(window.Transform, "SETTINGS");
        Close(window);

        Ui.Label(Ui.Place(window.Transform, "MusicLabel", new Vector2(0, 0), new Vector2(70, 150), new Vector2(300, 60)), "Music", 40);
        var music = Ui.Place(window.Transform, "MusicSlider", new Vector2(0, 0), new Vector2(330, 162), new Vector2(420, 36));
        hud.musicSlider = Ui.Slider(music, 0, 1, 0.16f, Ui.Accent);
        // Attached after the slider has its start value, so building the panel does not count as a
        // change. Neither the new value nor the slider is passed on: both volume sliders call the
        // same method without arguments.
        hud.musicSlider.OnValueChanged.AddPersistentListener(_ => hud.OnValueChange());

        Ui.Label(Ui.Place(window.Transform, "EffectsLabel", new Vector2(0, 0), new Vector2(70, 250), new Vector2(300, 60)), "Effects", 40);
        var effects = Ui.Place(window.Transform, "EffectsSlider", new Vector2(0, 0), new Vector2(330, 262), new Vector2(420, 36));
        hud.sfxSlider = Ui.Slider(effects, 0, 1, 1f, Ui.Accent);
        hud.sfxSlider.OnValueChanged.AddPersistentListener(_ => hud.OnValueChange());

        RoomsLayout.CodeBar(window, 340, 680);

        Ui.Label(Ui.Place(window.Transform, "BotsLabel", new Vector2(0, 0), new Vector2(70, 440), new Vector2(260, 60)), "Bots", 40);
        // The index of a button is cast straight to BotDifficulty and back, so the texts must
        // stand in the order of the enum's numeric values.
        var bots = Choices(window.Transform, "BotDifficulty", 440, ["EASY", "NORMAL", "HARD"]);
        bots.current = () => (int)Frontend.Menu.botDifficulty;
        // Goes through Menu rather than setting the field here, and passes the world's settings
        // along with the choice.
        bots.choose = index => Frontend.Menu.SetBotDifficulty(bots.World.Settings, (Combat.BotDifficulty)index);

        Ui.Label(Ui.Place(window.Transform, "SticksLabel", new Vector2(0, 0), new Vector2(70, 530), new Vector2(260, 60)), "Sticks", 40);
        var sticks = Choices(window.Transform, "ShowSticks", 530, ["WHEN USED", "ALWAYS"]);
        // Index 1 is ALWAYS and index 0 is WHEN USED; the handler below reads the index the same
        // way, so the two must change together.
        sticks.current = () => StickVisibility.AlwaysWanted(sticks.World.Settings) ? 1 : 0;
        sticks.choose = index =>
        {
            // Stored first and then applied, because Apply is given the settings and not the
            // choice. Applying it at once makes the sticks follow without leaving the match.
            StickVisibility.SetAlwaysWanted(sticks.World.Settings, index == 1);
            StickVisibility.Apply(sticks.World.Settings, hud.MoveJoystick, hud.RotJoystick);
        };

        Ui.Label(Ui.Place(window.Transform, "KeysLabel", new Vector2(0, 0), new Vector2(70, 620), new Vector2(130, 60)), "Keys", 40);
        // Three to a row, in the order of the actions.
        var keys = Ui.Place(window.Transform, "Keys", new Vector2(0, 0), new Vector2(200, 620), new Vector2(600, 204));
        // The rebinder gets two arrays that run parallel to the enum's values: entry i of buttons
        // and of labels belongs to actions[i].
        var rebinder = keys.GameObject.AddComponent<KeyRebinder>();
        var actions = Enum.GetValues<ControlAction>();
        rebinder.buttons = new Button[actions.Length];
        rebinder.labels = new Label[actions.Length];
        for (var i = 0; i < actions.Length; i++)
        {
            // Integer division gives the row and the remainder the column: i = 4 gives column 1,
            // row 1, so (200, 70). The area holds three rows, that is nine actions. A tenth would
            // start at 210, which is 830 in the window, and run into the message line at 832.
            var place = Ui.Place(keys.Transform, actions[i].ToString(), new Vector2(0, 0), new Vector2(i % 3 * 200f, i / 3 * 70f), new Vector2(190, 60));
            // The click action is empty here; the button is handed to the rebinder through the
            // array.
            rebinder.buttons[i] = Ui.TextButton(place, KeyBindings.Describe(actions[i]), () => { }, 24);
            // Relies on Ui.TextButton naming its label child "Text". If that name changes, the
            // lookup gives null and building the HUD throws.
            rebinder.labels[i] = place.Transform.Find("Text")!.GameObject.GetComponent<Label>()!;
        }

        rebinder.message = Ui.Label(Ui.Place(window.Transform, "KeysMessage", new Vector2(0, 0), new Vector2(200, 832), new Vector2(600, 44)), string.Empty, 28, TextAlign.Left, Ui.BoldFont, Ui.MutedText);

        var leave = Ui.Place(window.Transform, "LeaveButton", new Vector2(0.5f, 1), new Vector2(0, -36), new Vector2(440, 110), new Vector2(0.5f, 1));
        var leaveButton = Ui.TextButton(leave, "LEAVE MATCH", hud.LeaveBtn, 44);
        leaveButton.GetComponent<Image>()!.Color = new Color(1f, 0.62f, 0.58f);

        // Hidden as the last step, once all children are in place; the open button and the
        // shortcuts reach the window through the hud's reference.
        window.GameObject.SetActive(false);
        return window.GameObject;
    }

    /// <summary>A row of choice buttons right of a settings label, at <paramref name="y"/> from the panel's top.</summary>
    private static ChoiceGroup Choices(Transform window, string name, float y, string[] texts)
    {
        var row = Ui.Place(window, name, new Vector2(0, 0), new Vector2(330, y), new Vector2(470, 64));
        var buttons = new Button[texts.Length];
        // The row's 470 units are shared evenly, and each button gives up 10 of its share as a
        // gap. Two texts make buttons 225 wide at 0 and 235; three make them about 147 wide, some
        // 157 apart.
        var width = 470f / texts.Length;
        for (var i = 0; i < texts.Length; i++)
        {
            var place = Ui.Place(row.Transform, texts[i], new Vector2(0, 0), new Vector2(i * width, 0), new Vector2(width - 10, 64));
            buttons[i] = Ui.TextButton(place, texts[i], () => { }, 30);
        }

        // The group comes back without its current and choose functions. The caller sets both,
        // since they need the group itself to reach the world's settings.
        var group = row.GameObject.AddComponent<ChoiceGroup>();
        group.buttons = buttons;
        return group;
    }

    /// <summary>
    /// Builds the message bar at the bottom edge. It also writes the input field into logs, so logs
    /// must exist by now.
    /// </summary>
    private static GameObject BuildChat(Transform canvas, Logs logs, HudShortcuts shortcuts)
    {
        var window = Ui.Place(canvas, "ChatWindow", new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(1080, 130), new Vector2(0.5f, 1));
        Ui.Panel(window);
        // The right inset of 250 keeps the field clear of the two buttons: close covers 28 to 116
        // from the right edge and send 130 to 218, which leaves 32 before the field ends.
        var field = Ui.Rect(window.Transform, "ChatField").Stretch(28, 26, 250, 26);
        logs.chatField = Ui.Input(field, "Say something…", 38);
        // Enter goes through the shortcuts component, while the send button calls the log
        // directly, so a change to sending has to consider both paths.
        logs.chatField.OnSubmit.AddPersistentListener(_ => shortcuts.SubmitChat());
        var send = Ui.Place(window.Transform, "Send", new Vector2(1, 0.5f), new Vector2(-130, 0), new Vector2(88, 88), new Vector2(1, 0.5f));
        Ui.IconButton(send, "send", logs.OnSend);
        var close = Ui.Place(window.Transform, "Close", new Vector2(1, 0.5f), new Vector2(-28, 0), new Vector2(88, 88), new Vector2(1, 0.5f));
        Ui.IconButton(close, "close", () => window.GameObject.SetActive(false));
        window.GameObject.SetActive(false);
        return window.GameObject;
    }

    /// <summary>
    /// Builds the scoreboard window, which serves both during a match and at its end. The
    /// Scoreboard component receives the row template and the parent for the rows; no rows are made
    /// here.
    /// </summary>
    private static GameObject BuildScores(Transform canvas)
    {
        var window = Ui.Place(canvas, "ScoreWindow", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 960));
        Ui.Panel(window);
        Title(window.Transform, "SCOREBOARD");
        Close(window);

        // At the end of a match: the winner and the count-down to the next.
        var banner = window.GameObject.AddComponent<MatchEndBanner>();
        banner.winnerText = Ui.Label(Ui.Place(window.Transform, "Winner", new Vector2(0.5f, 0), new Vector2(0, 118), new Vector2(900, 52), new Vector2(0.5f, 0)), string.Empty, 40, TextAlign.Center, Ui.TitleFont, Color.White, outline: true);
        banner.countdownText = Ui.Label(Ui.Place(window.Transform, "NextMatch", new Vector2(0.5f, 1), new Vector2(0, -132), new Vector2(900, 48), new Vector2(0.5f, 1)), string.Empty, 36, TextAlign.Center, Ui.BoldFont, Ui.Accent);
        // The two banner lines are switched off on their own, apart from the window, so that
        // opening the scoreboard during a match does not show them.
        banner.winnerText.GameObject.SetActive(false);
        banner.countdownText.GameObject.SetActive(false);

        // Column heads over the rows.
        string[] heads = ["KILLS", "DEATHS", "PING"];
        for (var i = 0; i < heads.Length; i++)
        {
            // The columns are matched by index, so RowTemplates must list position and width in
            // the order kills, deaths, ping. The 50 is the left inset of the rows below; without
            // it the heads would not stand over their columns.
            Ui.Label(Ui.Place(window.Transform, heads[i] + "Head", new Vector2(0, 0), new Vector2(50 + RowTemplates.ScoreColumnX[i], 178), new Vector2(RowTemplates.ScoreColumnWidth[i], 40)), heads[i], 24, TextAlign.Center, Ui.BoldFont, Ui.MutedText);
        }

        Ui.Label(Ui.Place(window.Transform, "ScoreHead", new Vector2(1, 0), new Vector2(-74, 178), new Vector2(160, 40), new Vector2(1, 0)), "SCORE", 24, TextAlign.Right, Ui.BoldFont, Ui.MutedText);
        // The top inset of 222 starts the rows just under the heads, which end at 178 + 40 = 218.
        // The bottom inset of 180 ends them where the count-down line begins, since that line is
        // 48 high and stands 132 above the edge. In a window 960 high this leaves 558 for rows.
        var rows = Ui.Rect(window.Transform, "Rows").Stretch(50, 222, 50, 180);
        var group = rows.GameObject.AddComponent<LayoutGroup>();
        group.Direction = LayoutDirection.Vertical;
        group.Spacing = 8f;
        var board = window.GameObject.AddComponent<Scoreboard>();
        board.scoreSlot = RowTemplates.ScoreRow;
        board.scoreSlotSpawnPoint = rows.Transform;
        RoomsLayout.CodeBar(window, -36, 760);
        window.GameObject.SetActive(false);
        return window.GameObject;
    }

    private static void Title(Transform window, string text) =>
        Ui.Label(Ui.Place(window, "Title", new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(600, 80), new Vector2(0.5f, 0)), text, 64, TextAlign.Center, Ui.TitleFont, Ui.Accent);

    /// <summary>
    /// Adds the corner button that hides a window. The window is switched off, not destroyed, so
    /// its contents are still there when it opens again.
    /// </summary>
    private static void Close(RectTransform window)
    {
        var close = Ui.Place(window.Transform, "Close", new Vector2(1, 0), new Vector2(-24, 24), new Vector2(80, 80));
        Ui.IconButton(close, "close", () => window.GameObject.SetActive(false));
    }

    /// <summary>
    /// Does nothing for a null window; otherwise the new state is the opposite of the window's own
    /// active flag.
    /// </summary>
    private static void Toggle(GameObject? window) => window?.SetActive(!window.ActiveSelf);

    /// <summary>
    /// Switches the window like Toggle, so a second click closes it again. The focus moves when the
    /// click has made the window visible and there is a field to take it.
    /// </summary>
    private static void Open(GameObject? window, InputField? field)
    {
        if (window is null)
        {
            return;
        }

        window.SetActive(!window.ActiveSelf);
        if (window.ActiveSelf && field is not null)
        {
            UIEventSystem.Of(window.World).SetFocus(field);
        }
    }
}
