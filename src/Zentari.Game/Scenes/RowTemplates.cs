using System.Numerics;
using Zentari.Engine;
using Zentari.Game.Social;

namespace Zentari.Game.Scenes;

/// <summary>Templates of the event log's rows and of the scoreboard's rows.</summary>
public static class RowTemplates
{
    /// <summary>Height of an event-log row.</summary>
    public const float LogRowHeight = 50f;

    /// <summary>Font size of an event-log row.</summary>
    public const float LogFontSize = 30f;

    /// <summary>Height of a scoreboard row.</summary>
    public const float ScoreRowHeight = 58f;

    /// <summary>Width of a scoreboard row.</summary>
    public const float ScoreRowWidth = 900f;

    /// <summary>Left edges and widths of the kills, deaths and round-trip columns of a score row (the header uses the same).</summary>
    public static readonly float[] ScoreColumnX = [470f, 580f, 690f];

    /// <summary>Widths of the kills, deaths and round-trip columns.</summary>
    public static readonly float[] ScoreColumnWidth = [100f, 100f, 110f];

    /// <summary>Colour of a log line's plain text (join and leave lines, chat messages, weapons).</summary>
    public static readonly Color LogTextColour = Color.FromBytes(0xf4, 0xf1, 0xe8);

    /// <summary>Colour of the scoreboard's rows; the local player's row is drawn white instead.</summary>
    public static readonly Color ScoreTextColour = Color.FromBytes(0xff, 0xd2, 0x7a);

    /// <summary>An event-log row.</summary>
    public static readonly Template LogRow = new("ui.logRow", BuildLogRow);

    /// <summary>A scoreboard row.</summary>
    public static readonly Template ScoreRow = new("ui.scoreRow", BuildScoreRow);

    private static GameObject BuildLogRow(World world)
    {
        var row = new GameObject(world, "LogRow");
        var rect = row.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(760, LogRowHeight);

        // Invisible until the entry animation runs.
        row.AddComponent<CanvasGroup>().Alpha = 0f;
        var animator = row.AddComponent<Animator>();
        // Logs sets the Show parameter two frames after creating the row and Hide after
        // RowSeconds. It destroys the row HideSeconds (1.8 s) after Hide, so LogHideSeconds (0.6
        // s) must stay below that or the exit is cut off.
        animator.OnTrue(UILogSlot.ShowParameter, Tween.Fade(0f, 1f, Tuning.LogShowSeconds))
            .OnTrue(UILogSlot.ShowParameter, Tween.Slide(new Vector2(-80, 0), Vector2.Zero, Tuning.LogShowSeconds))
            .OnTrue(UILogSlot.HideParameter, Tween.Fade(1f, 0f, Tuning.LogHideSeconds))
            .OnTrue(UILogSlot.HideParameter, Tween.Slide(Vector2.Zero, new Vector2(-80, 0), Tuning.LogHideSeconds));

        var body = Ui.Rect(row.Transform, "Body");
        Ui.Flat(body, new Color(0.06f, 0.07f, 0.1f, 0.62f), 14f, blocksPointer: false);

        var slot = row.AddComponent<UILogSlot>();
        // UILogSlot.Reset clears the image on this object and deactivates it, so it has to be the
        // body that Ui.Flat gave its Image.
        slot.obj = body.GameObject;
        slot.animator = animator;
        slot.text = RowLabel(body.Transform, "Text");
        slot.text2 = RowLabel(body.Transform, "Text2");
        slot.text3 = RowLabel(body.Transform, "Text3");

        var inline = row.AddComponent<InlineTexts>();
        // Reading order: for a kill these are killer, weapon and victim. A join line fills the
        // first and leaves the others empty.
        inline.labels = [slot.text, slot.text2, slot.text3];
        inline.body = body;
        inline.startX = 16f;
        inline.gap = 0f;
        return row;
    }

    /// <summary>
    /// The colour given here stays wherever Logs.Set receives a null colour, as for join lines and
    /// weapons.
    /// </summary>
    private static Label RowLabel(Transform parent, string name)
    {
        var label = Ui.Label(Ui.Rect(parent, name), string.Empty, LogFontSize, TextAlign.Left, Ui.BoldFont, LogTextColour, outline: false);
        return label;
    }

    private static GameObject BuildScoreRow(World world)
    {
        var row = new GameObject(world, "ScoreRow");
        var rect = row.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(ScoreRowWidth, ScoreRowHeight);

        var slot = row.AddComponent<UIScoreSlot>();
        slot.background = Ui.Flat(rect, new Color(1, 1, 1, 0.07f), 12f, blocksPointer: false);
        slot.nameText = Ui.Label(Ui.Rect(row.Transform, "Name").Stretch(24, 0, ScoreRowWidth - ScoreColumnX[0] + 90, 0), string.Empty, 34, TextAlign.Left, Ui.BoldFont, ScoreTextColour);
        var mark = Ui.Place(row.Transform, "BotMark", new Vector2(0, 0.5f), new Vector2(ScoreColumnX[0] - 84, 0), new Vector2(72, 34), new Vector2(0, 0.5f));
        Ui.Flat(mark, new Color(1f, 0.88f, 0.63f, 0.25f), 10f, blocksPointer: false);
        Ui.Text(mark.Transform, "Text", "BOT", 22, TextAlign.Center, Ui.BoldFont, ScoreTextColour);
        slot.botMark = mark.GameObject;
        mark.GameObject.SetActive(false);
        slot.killsText = Column(row.Transform, "Kills", 0);
        slot.deathsText = Column(row.Transform, "Deaths", 1);
        slot.roundTripText = Column(row.Transform, "RoundTrip", 2);
        slot.scoreText = Ui.Label(Ui.Rect(row.Transform, "Score").Stretch(0, 0, 24, 0), string.Empty, 34, TextAlign.Right, Ui.BoldFont, ScoreTextColour);
        return row;
    }

    private static Label Column(Transform row, string name, int index) =>
        Ui.Label(Ui.Place(row, name, new Vector2(0, 0), new Vector2(ScoreColumnX[index], 0), new Vector2(ScoreColumnWidth[index], ScoreRowHeight)), string.Empty, 30, TextAlign.Center, Ui.BoldFont, ScoreTextColour);
}
