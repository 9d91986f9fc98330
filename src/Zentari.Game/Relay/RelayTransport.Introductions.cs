using System.Collections;
using System.Globalization;
using System.Net;
using Zentari.Engine;
using Zentari.Messaging;

namespace Zentari.Game.Relay;

/// <summary>
/// NAT introductions through the relay's UDP port: the host registers its direct-connect socket
/// with the secret the relay gave it (and keeps registering, so that its router keeps the mapping
/// open); a joiner that got a ticket asks to be introduced from its own direct socket, and both
/// punch through their routers. Over WebSocket there is no UDP port to be introduced at.
/// </summary>
public sealed partial class RelayTransport
{
    /// <summary>Seconds a joiner waits for a punch to come through before it joins through the relay.</summary>
    public float punchWindowSeconds = 1.5f;

    /// <summary>Seconds between two registrations of the host's direct-connect socket.</summary>
    public float introductionRefreshSeconds = 5f;

    private Coroutine? registration;
    private IntroductionToken? joinTicket;
    private bool introductionFailed;

    /// <summary>Whether this member's direct connection was punched through the routers by an introduction.</summary>
    public bool Punched => directConnected && directConnectModule?.Punched == true;

    /// <summary>How the member's traffic goes: "direct" or "relay"; null while not joined.</summary>
    public string? JoinPath => isClient && isConnected ? (directConnected ? "direct" : "relay") : null;

    /// <summary>The relay's UDP end point, when the relay is reached natively.</summary>
    private IPEndPoint? Introducer => !useWebsockets && relayAddress is { } address ? new IPEndPoint(address, relayPort) : null;

    private void OnIntroductionSecret(MessageReader reader)
    {
        var room = reader.ReadUInt16();
        var secret = reader.ReadText();
        if (!isServer || room != serverID || !IntroductionToken.IsSecret(secret)
            || Introducer is null || directConnectModule is not { CanBeIntroduced: true })
        {
            return;
        }

        StopCoroutine(registration);
        registration = StartCoroutine(RegisterForIntroductions(new IntroductionToken(IntroductionRole.Host, room, secret!)));
    }

    /// <summary>Registers the host's direct socket now and again while the room is open.</summary>
    private IEnumerator RegisterForIntroductions(IntroductionToken token)
    {
        var text = token.ToString();
        while (isServer && serverID == token.Room && Introducer is { } introducer
            && directConnectModule is { } module && module.RegisterWithIntroducer(introducer, text))
        {
            var next = World.Time.RealtimeSinceStartup + Math.Max(0.5f, introductionRefreshSeconds);
            while (isServer && World.Time.RealtimeSinceStartup < next)
            {
                yield return null;
            }
        }

        registration = null;
    }

    private void OnIntroductionTicket(MessageReader reader)
    {
        var room = reader.ReadUInt16();
        var ticket = reader.ReadText();

        // A join by code does not know the room's id: the ticket comes while the join is answered.
        if (isClient && !isConnected && directConnectAttempt is not null && IntroductionToken.IsSecret(ticket))
        {
            joinTicket = new IntroductionToken(IntroductionRole.Joiner, room, ticket!);
        }
    }

    private void OnIntroductionFailed(MessageReader reader)
    {
        var room = reader.ReadUInt16();
        var reason = (IntroductionFailure)reader.ReadInt32();
        if (joinTicket is { } ticket && ticket.Room == room)
        {
            introductionFailed = true;
            World.Log.Info($"The relay could not introduce this game to the host of room {room.ToString(CultureInfo.InvariantCulture)} ({reason}).");
        }
    }

    /// <summary>Starts an introduced connection when the relay handed a ticket; false when the join goes by address.</summary>
    private bool StartIntroducedJoin()
    {
        if (joinTicket is not { } ticket || Introducer is not { } introducer || directConnectModule is not { } module)
        {
            return false;
        }

        return module.JoinIntroduced(introducer, ticket.ToString());
    }

    /// <summary>Forgets the last join's ticket before a new join.</summary>
    private void ForgetIntroduction()
    {
        joinTicket = null;
        introductionFailed = false;
    }

    /// <summary>Stops registering once the room is closed.</summary>
    private void StopRegistering()
    {
        StopCoroutine(registration);
        registration = null;
    }
}
