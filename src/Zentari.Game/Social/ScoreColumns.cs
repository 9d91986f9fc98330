using System.Globalization;
using Zentari.Game.Players;
using Zentari.Networking;

namespace Zentari.Game.Social;

/// <summary>
/// What the scoreboard shows beside a name: kills (every point comes from a kill), deaths as
/// this peer saw them announced, and the round trip in milliseconds: the host's own measure,
/// passed on to members at a low rate, and a member's own fresher one for its own row; "–" for
/// bots and where it is not known yet.
/// </summary>
public static class ScoreColumns
{
    /// <summary>Shown in a column whose figure is not known.</summary>
    public const string Unknown = "–";

    /// <summary>The kills of <paramref name="score"/>; a negative score counts none.</summary>
    public static int Kills(int score) => Math.Max(0, score) / Player.KillScore;

    /// <summary>The round trip of <paramref name="player"/> as this peer knows it, in seconds; NaN when unknown.</summary>
    public static double RoundTripSeconds(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (player.isBot)
        {
            return double.NaN;
        }

        if (player.IsServer)
        {
            // The host's own player plays on the host; a member's round trip is measured by the host.
            return player.IsLocalPlayer ? 0 : player.ConnectionToClient?.RoundTrip ?? double.NaN;
        }

        if (player.IsLocalPlayer && NetworkClient.IsConnected)
        {
            return NetworkTime.Rtt;
        }

        return player.roundTripMs == RoundTripShare.UnknownMs ? double.NaN : player.roundTripMs / 1000.0;
    }

    /// <summary>A round trip in whole milliseconds, or <see cref="Unknown"/>.</summary>
    public static string RoundTripText(double seconds) =>
        double.IsFinite(seconds) && seconds >= 0 ? string.Create(CultureInfo.InvariantCulture, $"{Math.Round(seconds * 1000):0} ms") : Unknown;
}
