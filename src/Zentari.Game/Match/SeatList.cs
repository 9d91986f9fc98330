using System.Globalization;
using System.Text;
using Zentari.Game.Combat;

namespace Zentari.Game.Match;

/// <summary>A member's seat as the host keeps it: its player and the hash of the member's rejoin token.</summary>
public sealed record LiveSeat(uint NetId, byte[] TokenHash);

/// <summary>A dropped member's seat as the host holds it, with the seconds it has left.</summary>
public sealed record HeldSeatCopy(byte[] TokenHash, string? Name, OutfitType? Outfit, int Score, double SecondsLeft);

/// <summary>
/// What a member needs to keep the seats of the others should it take the room over: which player
/// is the host's and the hash of the host's own rejoin token (for a host that is lost and comes
/// back), the hash of every member's rejoin token by its player, and the seats held for
/// dropped members. Only hashes travel, never a token: a member that takes over can check a
/// token it is shown, and nobody can make one from a hash. Written as short text lines for the
/// host's client call.
/// </summary>
public sealed record SeatList(uint HostNetId, IReadOnlyList<LiveSeat> Live, IReadOnlyList<HeldSeatCopy> Held)
{
    /// <summary>The hash of the host's own rejoin token; null from a host that keeps none. A line of its own, which an older member skips.</summary>
    public byte[]? HostTokenHash { get; init; }

    /// <summary>Entries of each kind taken from a received list; a room never holds more.</summary>
    public const int MaxEntries = 64;

    private const int HashBytes = 32;

    /// <summary>No host known and no seats, as from a host that sent none.</summary>
    public static readonly SeatList Empty = new(0, [], []);

    /// <summary>The list as the client call carries it.</summary>
    public string Encode()
    {
        var inv = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        text.Append(inv, $"h {HostNetId}");
        if (HostTokenHash is { Length: HashBytes } own)
        {
            text.Append(inv, $"\no {Convert.ToBase64String(own)}");
        }
        foreach (var seat in Live.Take(MaxEntries))
        {
            text.Append(inv, $"\nl {seat.NetId} {Convert.ToBase64String(seat.TokenHash)}");
        }

        foreach (var seat in Held.Take(MaxEntries))
        {
            var outfit = seat.Outfit is { } o ? ((int)o).ToString(inv) : "-";
            text.Append(inv, $"\ns {Convert.ToBase64String(seat.TokenHash)} {seat.SecondsLeft:0.###} {seat.Score} {outfit} {Clean(seat.Name)}");
        }

        return text.ToString();
    }

    /// <summary>
    /// The list in <paramref name="text"/>; null when it is not one. Entries that are malformed are
    /// left out, and no seat is held longer than <paramref name="longestHold"/> seconds (this game's own hold).
    /// </summary>
    public static SeatList? Decode(string? text, double longestHold = SeatKeeper.DefaultHoldSeconds)
    {
        if (text is null)
        {
            return null;
        }

        var lines = text.Split('\n');
        var head = lines[0].Split(' ');
        if (head.Length != 2 || head[0] != "h" || !uint.TryParse(head[1], NumberStyles.None, CultureInfo.InvariantCulture, out var host))
        {
            return null;
        }

        var live = new List<LiveSeat>();
        var held = new List<HeldSeatCopy>();
        byte[]? hostHash = null;
        foreach (var line in lines.Skip(1))
        {
            var fields = line.Split(' ', 6);
            if (fields is ["o", var own] && hostHash is null)
            {
                hostHash = Hash(own);
            }
            else if (fields is ["l", var id, var hash] && live.Count < MaxEntries
                && uint.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var netId) && Hash(hash) is { } liveHash)
            {
                live.Add(new LiveSeat(netId, liveHash));
            }
            else if (fields.Length >= 5 && fields[0] == "s" && held.Count < MaxEntries && Hash(fields[1]) is { } heldHash
                && double.TryParse(fields[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var left) && double.IsFinite(left)
                && int.TryParse(fields[3], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var score))
            {
                OutfitType? outfit = int.TryParse(fields[4], NumberStyles.None, CultureInfo.InvariantCulture, out var o) && Enum.IsDefined((OutfitType)o) ? (OutfitType)o : null;
                var name = fields.Length == 6 && fields[5].Length > 0 ? fields[5] : null;
                held.Add(new HeldSeatCopy(heldHash, name, outfit, score, Math.Clamp(left, 0, longestHold)));
            }
        }

        return new SeatList(host, live, held) { HostTokenHash = hostHash };
    }

    private static byte[]? Hash(string text)
    {
        var bytes = new byte[HashBytes];
        return Convert.TryFromBase64String(text, bytes, out var written) && written == HashBytes ? bytes : null;
    }

    // A name ends its line: a line break in it would start another entry.
    private static string Clean(string? name) => name is null ? string.Empty : new string([.. name.Where(c => !char.IsControl(c))]);
}
