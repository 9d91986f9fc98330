using System.Globalization;
using Zentari.Engine;
using Zentari.Game.Match;

namespace Zentari.Game.Social;

/// <summary>
/// The score window: lists every registered player, best score first, as a snapshot taken
/// each time the window is shown; hiding it removes the rows.
/// </summary>
public sealed class Scoreboard : Component
{
    /// <summary>Template of one row; it carries a <see cref="UIScoreSlot"/>.</summary>
    public Template? scoreSlot;

    /// <summary>Parent of the rows; its layout arranges them in rank order.</summary>
    public Transform? scoreSlotSpawnPoint;

    /// <summary>Background colour of the player's own row.</summary>
    public Color ownRowColour = new(1f, 0.7f, 0.23f, 0.35f);

    /// <summary>Fills the board with a row per player, best first.</summary>
    protected override void OnEnable()
    {
        if (scoreSlot is null || scoreSlotSpawnPoint is null)
        {
            return;
        }

        // OrderByDescending is a stable sort: equal scores keep the registry's order.
        var ranked = GameManager.GetAllPlayers().OrderByDescending(p => p.score).ToArray();
        for (var n = 1; n <= ranked.Length; n++)
        {
            var player = ranked[n - 1];
            var row = World.Instantiate(scoreSlot, default, 0f, scoreSlotSpawnPoint);
            var slot = row.GetComponentInChildren<UIScoreSlot>(includeInactive: true);
            if (slot is null)
            {
                continue;
            }

            if (player.IsLocalPlayer || ReferenceEquals(player, GameManager.localPlayer))
            {
                SetColour(slot.nameText, Color.White);
                SetColour(slot.scoreText, Color.White);
                SetColour(slot.killsText, Color.White);
                SetColour(slot.deathsText, Color.White);
                SetColour(slot.roundTripText, Color.White);
                if (slot.background is not null)
                {
                    slot.background.Color = ownRowColour;
                }
            }

            slot.SetupDetails(
                ScoreColumns.Kills(player.score).ToString(CultureInfo.InvariantCulture),
                player.deaths.ToString(CultureInfo.InvariantCulture),
                ScoreColumns.RoundTripText(ScoreColumns.RoundTripSeconds(player)),
                player.isBot);

            slot.Setup(
                string.Format(CultureInfo.InvariantCulture, "{0}. {1}", n, player.pName),
                player.score.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Empties the board.</summary>
    protected override void OnDisable()
    {
        if (!scoreSlotSpawnPoint.IsAlive())
        {
            return;
        }

        // Detached at once so that showing the window again in the same frame builds one set.
        foreach (var child in scoreSlotSpawnPoint!.Children.ToArray())
        {
            child.SetParent(null, keepWorldPose: false);
            Destroy(child.GameObject);
        }
    }

    private static void SetColour(Label? label, Color colour)
    {
        if (label is not null)
        {
            label.Color = colour;
        }
    }
}
