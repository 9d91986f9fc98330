using Zentari.Engine;

namespace Zentari.Game.Lobby;

/// <summary>One row of the room browser: name, players / maximum, direct connection, and its JOIN button. Full rooms are greyed.</summary>
public sealed class RoomRowView : Component
{
    /// <summary>A row's background.</summary>
    public static readonly Color RowColour = new(1, 1, 1, 0.07f);
    /// <summary>The background of the row chosen with the arrows.</summary>
    public static readonly Color SelectedColour = new(1f, 0.7f, 0.23f, 0.28f);

    /// <summary>The row's background.</summary>
    public Image? background;

    /// <summary>The room's name.</summary>
    public Label? nameText;

    /// <summary>Players and maximum.</summary>
    public Label? playersText;

    /// <summary>DIRECT, RELAY or "?" for the way the room is reached.</summary>
    public Label? directText;

    /// <summary>Joins the row's room; not pressable for a full room.</summary>
    public Button? joinButton;

    /// <summary>Greys a full room.</summary>
    public CanvasGroup? group;

    /// <summary>Shows <paramref name="row"/>.</summary>
    public void Show(RoomRow row)
    {
        ArgumentNullException.ThrowIfNull(row);
        if (nameText is not null)
        {
            nameText.Text = row.Name.Length > 0 ? row.Name : "(no name)";
        }

        if (playersText is not null)
        {
            playersText.Text = FormattableString.Invariant($"{row.Players} / {row.MaxPlayers}");
        }

        if (directText is not null)
        {
            directText.Text = row.Direct switch
            {
                true => "DIRECT",
                false => "RELAY",
                null => "?",
            };
        }

        if (joinButton is not null)
        {
            joinButton.Interactable = !row.IsFull;
        }

        if (group is not null)
        {
            group.Alpha = row.IsFull ? 0.45f : 1f;
        }
    }

    /// <summary>Marks the row as the one chosen, or not.</summary>
    public void SetSelected(bool selected)
    {
        if (background is not null)
        {
            background.Color = selected ? SelectedColour : RowColour;
        }
    }
}
