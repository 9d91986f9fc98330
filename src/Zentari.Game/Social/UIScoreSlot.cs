using Zentari.Engine;

namespace Zentari.Game.Social;

/// <summary>One row of the scoreboard: rank and name, and the score; with kills, deaths and round trip where the row has them.</summary>
public sealed class UIScoreSlot : Component
{
    /// <summary>The rank and name.</summary>
    public Label? nameText;

    /// <summary>The score.</summary>
    public Label? scoreText;

    /// <summary>The kills.</summary>
    public Label? killsText;

    /// <summary>The deaths.</summary>
    public Label? deathsText;

    /// <summary>The round trip to the host.</summary>
    public Label? roundTripText;

    /// <summary>The "BOT" mark of a bot's row; hidden on other rows.</summary>
    public GameObject? botMark;

    /// <summary>The row's background, lit for the player's own row.</summary>
    public Image? background;

    /// <summary>Shows <paramref name="name"/> and <paramref name="score"/>.</summary>
    public void Setup(string name, string score)
    {
        if (nameText is not null)
        {
            nameText.Text = name;
        }

        if (scoreText is not null)
        {
            scoreText.Text = score;
        }
    }

    /// <summary>The columns beside name and score, and whether the row is a bot's.</summary>
    public void SetupDetails(string kills, string deaths, string roundTrip, bool isBot)
    {
        SetText(killsText, kills);
        SetText(deathsText, deaths);
        SetText(roundTripText, roundTrip);
        botMark?.SetActive(isBot);
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
