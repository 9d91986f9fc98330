using System.Security.Cryptography;
using System.Text;
using Zentari.Engine;
using Zentari.Game.Players;

namespace Zentari.Game.Match;

/// <summary>
/// The host's side of coming back into a match. Every member gets a rejoin token when its player
/// is set up; when that member's connection ends, its name, outfit and score are held for
/// <see cref="HoldSeconds"/> under the token. A new player that presents the token in that time
/// gets them back; any other token (wrong, forged, too late) leaves it a new player. Tokens are
/// kept only as hashes, compared in constant time and never logged.
/// </summary>
/// <remarks>
/// A member that leaves on purpose says so first and forgets its token; should that word be lost
/// (a direct link that closes before it is sent), the seat is held but never taken again and runs
/// out. Every member keeps the hashes and held seats (<see cref="Snapshot"/>), so that a member
/// that takes the room over holds the seats on (<see cref="TakeOver"/>).
/// </remarks>
public sealed class SeatKeeper
{
    /// <summary>Seconds a dropped member's seat is held unless the run says otherwise.</summary>
    public const double DefaultHoldSeconds = 60;

    /// <summary>The shortest hold a run may ask for.</summary>
    public const double MinHoldSeconds = 1;

    /// <summary>The longest hold a run may ask for.</summary>
    public const double MaxHoldSeconds = 3600;

    /// <summary>Seconds a newcomer to a room whose free seats are held has to present its token.</summary>
    public const float ReturnGraceSeconds = 3f;

    private static readonly WorldLocal<SeatKeeper> Instances = new(static () => new SeatKeeper());

    private readonly Dictionary<uint, (byte[] Hash, Player Player)> issued = [];
    private readonly List<HeldSeat> held = [];

    // The host's own token, for its own player: should the room pass to a member while this game
    // cannot be reached, it comes back into the room under it like a member that dropped.
    private (string Token, byte[] Hash, uint NetId)? own;

    // The old player of a member that came back before its old connection ended; it is on its way out.
    private Player? replaced;
    private bool watchingMatchEnds;
    private readonly HashSet<uint> returned = [];

    /// <summary>Seconds a dropped member's seat is held in this world; a member also tries to get back in for as long.</summary>
    public double HoldSeconds
    {
        get;
        set => field = IsHoldSeconds(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A seat hold is from 1 to 3600 seconds.");
    } = DefaultHoldSeconds;

    /// <summary>Goes up whenever a token is issued or a seat is held, taken back or given up: the seats a successor keeps have changed.</summary>
    public int Version { get; private set; }

    /// <summary>The seats held now (expired ones are dropped when looked at).</summary>
    public IReadOnlyList<HeldSeat> Held => held;

    /// <summary>Whether <paramref name="seconds"/> is a seat hold a run may ask for.</summary>
    public static bool IsHoldSeconds(double seconds) => seconds is >= MinHoldSeconds and <= MaxHoldSeconds;

    /// <summary>The seat keeper of <paramref name="world"/>.</summary>
    public static SeatKeeper Of(World world) => Instances.Of(world);

    /// <summary>A new token for <paramref name="player"/>'s member; an earlier one of the same player is replaced.</summary>
    public string Issue(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        var token = RejoinToken.New();
        issued[player.NetId] = (RejoinToken.Hash(token), player);
        Version++;
        return token;
    }

    /// <summary>Hosting: a token for this game's own player, whose hash every member keeps and never sees the token of; an earlier one is replaced.</summary>
    public void IssueOwn(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        var token = RejoinToken.New();
        own = (token, RejoinToken.Hash(token), player.NetId);
        Version++;
    }

    /// <summary>The token this game's own player had as the host, should it come back into its room as a member; null when it has none.</summary>
    public string? OwnToken => own?.Token;

    /// <summary>Whether <paramref name="player"/> took back a held seat.</summary>
    public bool CameBack(Player player) => player is not null && returned.Contains(player.NetId);

    /// <summary>
    /// Whether the players in the room and the seats held for dropped ones are more than the room
    /// takes (its maximum on the relay, or the network manager's connection limit and the host).
    /// </summary>
    public bool OverCapacity()
    {
        Expire(World.Current);
        if (held.Count == 0)
        {
            return false;
        }

        var manager = Networking.NetworkManager.Singleton;
        var room = manager is null ? int.MaxValue : manager.MaxConnections + 1;
        if (manager?.Transport is Relay.RelayTransport { isServer: true } relay)
        {
            room = Math.Min(room, relay.HostedMaxPlayers);
        }

        var humans = GameManager.GetAllPlayers().Count(p => !p.isBot);
        return humans + held.Count > room;
    }

    /// <summary>The member of <paramref name="player"/> leaves on purpose: no seat is held for it.</summary>
    public void Forget(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (issued.Remove(player.NetId))
        {
            Version++;
            player.World.Log.Info($"'{player.pName}' leaves on purpose; no seat is held");
        }
    }

    /// <summary>The member of <paramref name="player"/> is gone: its seat is held under its token, if it had one.</summary>
    public void Hold(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (!issued.Remove(player.NetId, out var entry))
        {
            return;
        }

        var hash = entry.Hash;

        var world = player.World;
        Expire(world);
        WatchMatchEnds();
        held.Add(new HeldSeat(hash, player.pName, player.outfitHandler?.currentOutfitId, player.score, world.Time.RealtimeSinceStartup + HoldSeconds));
        Version++;
        world.Log.Info(FormattableString.Invariant($"Holding the seat of '{player.pName}' (score {player.score}) for {HoldSeconds:0} s"));
    }

    /// <summary>
    /// Hosting: what a member needs to keep the seats should it take the room over (see
    /// <see cref="SeatList"/>): the host's own player, every member's token hash by its player
    /// and the held seats with the seconds they have left.
    /// </summary>
    public SeatList Snapshot(uint hostNetId, double now)
    {
        var live = issued.Where(e => e.Value.Player.IsAlive()).Select(e => new LiveSeat(e.Key, e.Value.Hash)).ToList();
        var kept = held.Where(seat => seat.Until > now).Select(seat => new HeldSeatCopy(seat.TokenHash, seat.Name, seat.Outfit, seat.Score, seat.Until - now)).ToList();
        return new SeatList(hostNetId, live, kept) { HostTokenHash = own is { } host && host.NetId == hostNetId ? host.Hash : null };
    }

    /// <summary>
    /// This game takes over the room: every other member's seat (its player in the copy of the
    /// match, under the token hash the old host replicated) and the seats the old host held are
    /// held here from now, for the member to reclaim with its token when it reconnects. An old
    /// host among <paramref name="members"/> (one that was lost, and may come back) is held under
    /// its own token's hash.
    /// </summary>
    public void TakeOver(SeatList seats, IEnumerable<PlayerCopy> members, World world)
    {
        ArgumentNullException.ThrowIfNull(seats);
        ArgumentNullException.ThrowIfNull(members);
        ArgumentNullException.ThrowIfNull(world);
        var now = world.Time.RealtimeSinceStartup;
        issued.Clear();
        held.Clear();
        returned.Clear();
        replaced = null;
        WatchMatchEnds();
        var byNetId = seats.Live.GroupBy(s => s.NetId).ToDictionary(g => g.Key, g => g.First().TokenHash);
        if (seats.HostTokenHash is { } hostHash)
        {
            byNetId[seats.HostNetId] = hostHash;
        }

        foreach (var member in members)
        {
            if (byNetId.TryGetValue(member.NetId, out var hash))
            {
                held.Add(new HeldSeat(hash, member.Name, member.Outfit, member.Score, now + HoldSeconds));
            }
        }

        foreach (var seat in seats.Held)
        {
            held.Add(new HeldSeat(seat.TokenHash, seat.Name, seat.Outfit, seat.Score, now + seat.SecondsLeft));
        }

        Version++;
        world.Log.Info($"Holding {held.Count} seats of the room's members for their return");
    }

    /// <summary>Gives <paramref name="player"/> the seat held under <paramref name="token"/>; false (and nothing changes) when none is.</summary>
    public bool TryRestore(Player player, string token)
    {
        ArgumentNullException.ThrowIfNull(player);
        var world = player.World;
        Expire(world);
        var hash = RejoinToken.Hash(token);
        HeldSeat? found = null;
        foreach (var seat in held)
        {
            // Every held seat is compared, in constant time each, so the time taken tells nothing.
            if (CryptographicOperations.FixedTimeEquals(seat.TokenHash, hash))
            {
                found = seat;
            }
        }

        // A member that comes back before its old connection has timed out: the token proves it is
        // the same member, so the old connection is let go and its seat moves to the new player.
        if (found is null && TakeLiveSeat(player, hash) is { } live)
        {
            found = live;
        }

        if (found is not { } back)
        {
            world.Log.Info($"A rejoin token from '{player.pName}' opens no held seat: it plays as a new player");
            return false;
        }

        held.Remove(back);
        Version++;
        var nameTaken = GameManager.GetAllPlayers().Any(p => !ReferenceEquals(p, player) && !ReferenceEquals(p, replaced) && p.pName == back.Name);
        replaced = null;
        if (!nameTaken)
        {
            player.pName = back.Name;
        }

        if (back.Outfit is { } outfit && player.outfitHandler is { } outfits)
        {
            outfits.currentOutfitId = outfit;
        }

        player.score = back.Score;
        returned.Add(player.NetId);
        world.Log.Info($"'{player.pName}' is back in its seat (score {back.Score})");
        player.AnnounceBack();
        return true;
    }

    private HeldSeat? TakeLiveSeat(Player player, byte[] hash)
    {
        uint? match = null;
        foreach (var (netId, entry) in issued)
        {
            if (CryptographicOperations.FixedTimeEquals(entry.Hash, hash) & netId != player.NetId)
            {
                match = netId;
            }
        }

        if (match is not { } id || !issued.Remove(id, out var old) || !old.Player.IsAlive())
        {
            return null;
        }

        var seat = new HeldSeat(old.Hash, old.Player.pName, old.Player.outfitHandler?.currentOutfitId, old.Player.score, 0);
        replaced = old.Player;
        player.World.Log.Info($"'{old.Player.pName}' came back before its old connection ended; that connection is let go");
        old.Player.ConnectionToClient?.Disconnect();
        return seat;
    }

    // Scores start again at 0 with each match: a seat held over a match end keeps none.
    private void WatchMatchEnds()
    {
        if (!watchingMatchEnds)
        {
            watchingMatchEnds = true;
            GameManager.MatchEndSent += _ => held.ForEach(seat => seat.Score = 0);
        }
    }

    private void Expire(World world)
    {
        var now = world.Time.RealtimeSinceStartup;
        held.RemoveAll(seat => seat.Until <= now);
    }
}

/// <summary>A dropped member's seat: its token's hash, name, outfit and score, held until <see cref="Until"/> (seconds since start).</summary>
public sealed record HeldSeat(byte[] TokenHash, string? Name, Combat.OutfitType? Outfit, int Score, double Until)
{
    /// <summary>The score to give back; 0 once a match has ended since the seat was held.</summary>
    public int Score { get; set; } = Score;
}

/// <summary>Rejoin tokens: 32 bytes from the cryptographic random source, written as URL-safe base64 without padding.</summary>
public static class RejoinToken
{
    /// <summary>Characters of a token: 32 bytes in base64 without padding.</summary>
    public const int Length = 43;

    /// <summary>A new token.</summary>
    public static string New() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>Whether <paramref name="token"/> has the form of a token (what a host sends or a member stored).</summary>
    public static bool IsWellFormed(string? token) =>
        token is { Length: Length } && token.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>The hash under which a token is kept; the same length for any input, so comparisons take equal time.</summary>
    public static byte[] Hash(string? token) => SHA256.HashData(Encoding.UTF8.GetBytes(token ?? string.Empty));
}
