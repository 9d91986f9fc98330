using Zentari.Engine;
using Zentari.Networking;

namespace Zentari.Game.Tests.Support;

/// <summary>How the peers of a <see cref="MatchFixture"/> reach each other, when not through memory.</summary>
internal interface IMatchNetwork
{
    /// <summary>Adds the transport (and what it needs) to a peer's network object while its scene is built.</summary>
    Transport CreateTransport(GameObject networking);

    /// <summary>Connects a new peer's transport once its scene is loaded.</summary>
    void Connect(MatchFixture.Peer peer);

    /// <summary>The address a client sets to join the host.</summary>
    string AddressOf(MatchFixture.Peer host);

    /// <summary>Lets real time pass between frames for networks that run on their own threads.</summary>
    void BetweenFrames();
}
