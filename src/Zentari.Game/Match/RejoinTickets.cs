using System.Globalization;
using Zentari.Engine;

namespace Zentari.Game.Match;

/// <summary>
/// A member's side of coming back into a match: the rejoin token its host gave it for the room it
/// is in, kept in the settings store (so that a game that crashed and starts again with the same
/// settings can still come back) with the last moment it was known to be in the match. A ticket
/// older than the host's hold time, or for another room, is not presented. The token is never logged.
/// </summary>
public sealed class RejoinTickets
{
    /// <summary>The settings key the ticket is kept under.</summary>
    public const string SettingsKey = "rejoinTicket";

    private static readonly WorldLocal<RejoinTickets> Instances = new(static () => new RejoinTickets());
    private World? world;
    private Ticket? ticket;
    private bool loaded;

    /// <summary>How many times this member came back into its match in this run.</summary>
    public int Rejoined { get; private set; }

    /// <summary>The tickets of <paramref name="world"/>, read from its settings when first needed.</summary>
    public static RejoinTickets Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var tickets = Instances.Of(world);
        tickets.world = world;
        return tickets;
    }

    /// <summary>The token held for <paramref name="address"/> (a room id or a join code), if it is still fresh.</summary>
    public string? HeldFor(string? address)
    {
        Load();
        if (ticket is not { } held || address is null || !SameRoom(held.Address, address))
        {
            return null;
        }

        var age = DateTimeOffset.UtcNow.ToUnixTimeSeconds() - held.SeenAt;
        var hold = world is null ? SeatKeeper.DefaultHoldSeconds : SeatKeeper.Of(world).HoldSeconds;
        return age >= 0 && age < (long)hold ? held.Token : null;
    }

    /// <summary>Keeps the token the host handed out for <paramref name="address"/>.</summary>
    public void Keep(string? address, string token)
    {
        if (address is null || !RejoinToken.IsWellFormed(token))
        {
            return;
        }

        ticket = new Ticket(address, token, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        Store();
    }

    /// <summary>Notes that the member is still in the match, so that the ticket counts from now.</summary>
    public void Touch()
    {
        if (ticket is { } held)
        {
            ticket = held with { SeenAt = DateTimeOffset.UtcNow.ToUnixTimeSeconds() };
            Store();
        }
    }

    /// <summary>The member left on purpose (or gave up coming back): the token is gone for good.</summary>
    public void Forget()
    {
        Load();
        ticket = null;
        if (world?.Settings is { } settings && settings.HasKey(SettingsKey))
        {
            settings.DeleteKey(SettingsKey);
            settings.Save();
        }
    }

    /// <summary>The host gave this member its held seat back.</summary>
    public void CameBack() => Rejoined++;

    private static bool SameRoom(string a, string b)
    {
        var codeA = Messaging.JoinCode.Normalize(a);
        var codeB = Messaging.JoinCode.Normalize(b);
        return codeA is not null || codeB is not null ? codeA == codeB : string.Equals(a.Trim(), b.Trim(), StringComparison.Ordinal);
    }

    private void Load()
    {
        if (loaded || world?.Settings is not { } settings)
        {
            return;
        }

        loaded = true;
        var parts = settings.GetString(SettingsKey).Split('|');
        if (parts.Length == 3
            && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var seenAt)
            && RejoinToken.IsWellFormed(parts[2]))
        {
            ticket = new Ticket(parts[1], parts[2], seenAt);
        }
    }

    private void Store()
    {
        loaded = true;
        if (world?.Settings is { } settings && ticket is { } held && held.Address.IndexOf('|', StringComparison.Ordinal) < 0)
        {
            settings.SetString(SettingsKey, string.Create(CultureInfo.InvariantCulture, $"{held.SeenAt}|{held.Address}|{held.Token}"));
            settings.Save();
        }
    }

    private sealed record Ticket(string Address, string Token, long SeenAt);
}
