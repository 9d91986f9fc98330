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
/// player that is respawning (it comes back at once) and shots in flight. The seats (each member's
/// token hash, the seats held for dropped members) the host replicates (<see cref="Seats"/>).
/// </remarks>
public sealed record MatchCopy(MatchState Phase, float TimeLeft, IReadOnlyList<PlayerCopy> Players)
{
    /// <summary>The seats as the host last sent them; empty from a host that sent none.</summary>
    public SeatList Seats { get; init; } = SeatList.Empty;

    /// <summary>The host's player as the seats name it, when it is in the copy.</summary>
    public PlayerCopy? Host => Seats.HostNetId == 0 ? null : Players.FirstOrDefault(p => p.NetId == Seats.HostNetId);

    /// <summary>The copy of the match in the current world, or none when no match runs here.</summary>
    public static MatchCopy? Take()
    {
        if (GameManager.singleton is not { } manager)
        {
            return null;
        }

        var players = GameManager.GetAllPlayers().Select(PlayerCopy.Of).ToList();
        return new MatchCopy(manager.currentMatchState, manager.currentTimer, players) { Seats = manager.seats ?? SeatList.Empty };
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
