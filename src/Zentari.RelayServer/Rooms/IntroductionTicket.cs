namespace Zentari.RelayServer;

/// <summary>A joiner's right to be introduced to one room's host: who got it, when, and how often it was used.</summary>
internal sealed class IntroductionTicket(RelayPeer joiner, long issuedAt)
{
    public RelayPeer Joiner { get; } = joiner;

    public long IssuedAt { get; } = issuedAt;

    public int Uses { get; set; }
}
