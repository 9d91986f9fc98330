using Zentari.Engine;

namespace Zentari.Game.Social;

/// <summary>One row of the scoreboard: rank and name, and the score.</summary>
public sealed class UIScoreSlot : Component
{
    public Label? nameText;

    public Label? scoreText;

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
}
