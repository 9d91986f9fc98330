using System.Globalization;
using Zentari.Engine;
using Zentari.Game.Match;
using Zentari.Game.Players;

namespace Zentari.Game.Social;

/// <summary>
/// While a match is ending, the score window says who won and counts down to the next match;
/// the rest of the time both lines are hidden. It reads the match state and timer as they
/// arrive, so every peer counts with the host.
/// </summary>
public sealed class MatchEndBanner : Component
{
    /// <summary>Who won.</summary>
    public Label? winnerText;

    /// <summary>The count-down to the next match.</summary>
    public Label? countdownText;

    /// <summary>"WINNER: name" for the best score, "DRAW: a, b" for several, "NO WINNER" when nobody scored.</summary>
    public static string WinnerLine(IReadOnlyList<Player> players)
    {
        ArgumentNullException.ThrowIfNull(players);
        if (players.Count == 0)
        {
            return "NO WINNER";
        }

        var best = players.Max(p => p.score);
        if (best <= 0)
        {
            return "NO WINNER";
        }

        var winners = players.Where(p => p.score == best).Select(Shown).ToArray();
        var points = string.Create(CultureInfo.InvariantCulture, $"{best} POINTS");
        return winners.Length == 1 ? $"WINNER: {winners[0]} · {points}" : $"DRAW: {string.Join(", ", winners)} · {points}";
    }

    /// <summary>"NEXT MATCH IN n", n the whole seconds left (at least 1 while any time is left).</summary>
    public static string CountdownLine(float secondsLeft) =>
        string.Create(CultureInfo.InvariantCulture, $"NEXT MATCH IN {Math.Max(0, (int)MathF.Ceiling(secondsLeft))}");

    /// <summary>Shows the lines while the match ends, hides them otherwise.</summary>
    protected override void LateUpdate()
    {
        var manager = GameManager.singleton;
        var ending = manager is not null && manager.currentMatchState == MatchState.Ending;
        winnerText?.GameObject.SetActive(ending);
        countdownText?.GameObject.SetActive(ending);
        if (!ending)
        {
            return;
        }

        if (winnerText is not null)
        {
            winnerText.Text = WinnerLine(GameManager.GetAllPlayers());
        }

        if (countdownText is not null)
        {
            countdownText.Text = CountdownLine(manager!.currentTimer);
        }
    }

    private static string Shown(Player player) => player.isBot ? $"{player.pName} (BOT)" : player.pName ?? string.Empty;
}
