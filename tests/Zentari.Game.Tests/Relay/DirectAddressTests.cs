/*
 * Checks which addresses count as a single host's, first on the address check alone and then
 * through a joining game. There, a scripted relay sends an address once the member has
 * authenticated and asked to join, and the test looks at what the transport kept and what it
 * logged.
 */
using Zentari.Engine;
using Zentari.Game.Relay;
using Zentari.Messaging;

namespace Zentari.Game.Tests.Relay;

/// <summary>A hostile relay names a broadcast or multicast address for a direct connection; the game does not send there.</summary>
public sealed class DirectAddressTests
{
    /// <summary>
    /// A port and IPv6 brackets are accepted. Refused are broadcast, multicast, the 0.x and 240.x
    /// ranges and the unspecified address, also when an IPv4 broadcast address is wrapped in IPv6
    /// form. A host name is no address and is refused too.
    /// </summary>
    [Theory]
    [InlineData("192.168.1.20", true)]
    [InlineData("203.0.113.7:7777", true)]
    [InlineData("127.0.0.1", true)]
    [InlineData("[2001:db8::5]:7777", true)]
    [InlineData("255.255.255.255", false)]
    [InlineData("224.0.0.1", false)]
    [InlineData("239.255.255.250:1900", false)]
    [InlineData("0.0.0.0", false)]
    [InlineData("0.1.2.3", false)]
    [InlineData("240.0.0.1", false)]
    [InlineData("::", false)]
    [InlineData("ff02::1", false)]
    [InlineData("::ffff:255.255.255.255", false)]
    [InlineData("relay.example.org", false)]
    [InlineData("", false)]
    public void OnlyOneHostsAddressIsTriedDirectly(string address, bool tried) => Assert.Equal(tried, DirectAddress.IsUnicast(address));

    [Theory]
    [InlineData("255.255.255.255", "")]
    [InlineData("224.0.0.251", "")]
    [InlineData("10.20.30.40", "10.20.30.40")]
    public void AJoiningGameKeepsOnlyAUnicastAddressFromTheRelay(string sent, string kept)
    {
        using var relay = new ScriptedRelay();
        using var member = new RelayPeer("member", relay.Port, RelayWorlds.FreeUdpPort(), t => t.relayJoinTimeout = 0f);
        member.Run(() => member.Transport.ConnectToRelay());
        member.StepUntil(() => member.Transport.isAuthenticated, what: "authentication");
        member.Run(() => member.Transport.ClientConnect("512"));

        relay.Send(OpCodes.ServerConnectionData, w => w.WriteText(sent));
        relay.Send(OpCodes.ServerListResponse, w => w.WriteInt32(0));

        // Handled once the address is kept, or once the game has said why it is not.
        int Refusals() => member.Log.Messages(LogSeverity.Warning).Count(m => m.Contains("which is no single host's address", StringComparison.Ordinal));
        // An address left empty gives nothing to wait for, so the refused cases wait for the
        // warning instead.
        member.StepUntil(() => kept.Length > 0 ? member.Transport.directConnectAddress == kept : Refusals() > 0, what: "the relay's connection data handled");

        Assert.Equal(kept, member.Transport.directConnectAddress);
        // Each refusal is logged once, and a kept address causes no warning.
        Assert.Equal(kept.Length == 0 ? 1 : 0, Refusals());
    }
}
