using System.Numerics;
using Zentari.Game.Combat;
using Zentari.Game.Players;

namespace Zentari.Game.Match;

/// <summary>
/// What a member holds of a running match, taken from its replicated state: the phase and the time
/// left, and every player and bot with its name, outfit, score, health and place. It is what a
/// member that takes the room over starts the match again from.
/// </summary>
/// <remarks>
/// The host alone knows a few more things, which the copy leaves out on purpose: a bot's target
/// and its fire and search timers (a bot finds its target again within one search), the wait of a
/// player that is respawning (it comes back at once), shots in flight, and the rejoin tokens and
/// held seats (a member keeps its own token; the new host cannot check it against the old host's).
/// </remarks>
public sealed record MatchCopy(MatchState Phase, float TimeLeft, IReadOnlyList<PlayerCopy> Players)
{
    /// <summary>The copy of the match in the current world, or none when no match runs here.</summary>
    public static MatchCopy? Take()
    {
        if (GameManager.singleton is not { } manager)
        {
            return null;
        }

        var players = GameManager.GetAllPlayers().Select(PlayerCopy.Of).ToList();
        return new MatchCopy(manager.currentMatchState, manager.currentTimer, players);
    }

    /// <summary>The copy without the player of the host that went: its network id was its own.</summary>
    public MatchCopy Without(uint netId) => this with { Players = Players.Where(p => p.NetId != netId).ToList() };

    /// <summary>The human players and the bots, in registration order.</summary>
    public IEnumerable<PlayerCopy> Humans => Players.Where(p => !p.IsBot);

    /// <summary>The bots, in registration order.</summary>
    public IEnumerable<PlayerCopy> Bots => Players.Where(p => p.IsBot);
}

/// <summary>One player or bot as a member sees it.</summary>
public sealed record PlayerCopy(uint NetId, string? Name, OutfitType? Outfit, int Score, bool IsBot, bool IsDeveloper, int Health, bool IsDead, Vector2 Position)
{
    /// <summary>What a member sees of <paramref name="player"/> now.</summary>
    public static PlayerCopy Of(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        var position = player.Transform.Position;
        return new PlayerCopy(
            player.NetId,
            player.pName,
            player.outfitHandler?.currentOutfitId,
            player.score,
            player.isBot,
            player.isDeveloper,
            player.currentHealth,
            player.isDead,
            new Vector2(position.X, position.Y));
    }
}
