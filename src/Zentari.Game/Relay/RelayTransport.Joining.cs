using System.Collections;
using System.Globalization;
using Zentari.Engine;
using Zentari.Networking;

namespace Zentari.Game.Relay;

public sealed partial class RelayTransport
{
    private Coroutine? directConnectAttempt;
    private Coroutine? relayJoinWait;
    private Coroutine? authenticationWait;
    private ushort joiningRoom;
    private bool abandoningDirectConnection;

    /// <summary>Seconds of the current phase of the direct-connect attempt.</summary>
    public float currentTime { get; private set; }

    /// <inheritdoc/>
    public override bool ClientConnected() => isConnected;

    /// <summary>
    /// Joins the room whose id is the decimal text <paramref name="address"/> once the relay has
    /// authenticated this game (the frame loop goes on meanwhile); with a direct-connect module,
    /// tries to reach the host directly first and falls back to the relay.
    /// </summary>
    public override void ClientConnect(string address)
    {
        ClientLostReason = null;
        joiningCode = null;
        ushort room = 0;
        var byCode = Available() && IsJoinCode(address);
        if (!Available() || (!byCode && !ushort.TryParse(address, NumberStyles.None, CultureInfo.InvariantCulture, out room)))
        {
            World.Log.Warning("Not connected to relay or address is not a proper ID!");
            Fail(Available() ? "That is not the number of a room." : "Not connected to the relay.");
            RaiseClientDisconnected();
            return;
        }

        if (isClient || isServer)
        {
            World.Log.Warning("Cannot connect while hosting/already connected.");
            return;
        }

        isClient = true;
        isConnected = false;
        directConnected = false;
        LostHostedRoom = null;
        ForgetStandbySeat();

        // An address left from an earlier join belongs to another room's host.
        directConnectAddress = string.Empty;
        ForgetIntroduction();
        joiningRoom = room;
        LastError = null;
        StopCoroutine(authenticationWait);

        // A room the relay moved, or left for the seat on the relay, is joined again at once: this
        // game is still in it there, and a room joined by its code is joined by the code again.
        joiningCode = byCode && roomMove is not null ? Messaging.JoinCode.Normalize(address) : null;
        if (FollowMovedHost() || MoveToRelaySeat())
        {
            return;
        }

        authenticationWait = StartCoroutine(JoinWhenAccepted(room, byCode ? address : null));
    }

    /// <summary>
    /// Waits, frame by frame, for the relay to authenticate this game (bounded as the blocking
    /// wait was, about ten seconds), then asks to join; already authenticated, the join goes out
    /// before <see cref="ClientConnect(string)"/> returns.
    /// </summary>
    private IEnumerator JoinWhenAccepted(ushort room, string? code)
    {
        var deadline = World.Time.RealtimeSinceStartup + WaitSeconds;
        while (isClient && !isAuthenticated && Available() && World.Time.RealtimeSinceStartup < deadline)
        {
            yield return null;
        }

        if (!isClient)
        {
            yield break;
        }

        if (!isAuthenticated)
        {
            World.Log.Warning(AuthenticationFailedText);
            isClient = false;
            Fail(RelayLostCause ?? "The relay did not accept this game in time (check its address and password).");
            RaiseClientDisconnected();
            yield break;
        }

        if (code is not null)
        {
            // Not a member while the code is checked: a refusal ends here, as a failed join does.
            isClient = false;
            if (!StartCodeJoin(code))
            {
                yield break;
            }

            isClient = true;
        }

        SendJoin(room, relayOnly: directConnectModule is null, GetLocalIPAddress(relayAddress));
        if (directConnectModule is not null)
        {
            directConnectAttempt = StartCoroutine(WaitForConnecting(room));
        }
        else
        {
            StartRelayJoinWait();
        }
    }

    /// <summary>Joins the room named by the host part of <paramref name="uri"/>, as written.</summary>
    public override void ClientConnect(Uri uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        ClientConnect(HostAsWritten(uri));
    }

    /// <inheritdoc/>
    public override void ClientSend(ArraySegment<byte> segment, int channelId = Channels.Reliable)
    {
        if (!CheckOutgoing(segment, channelId, "client"))
        {
            return;
        }

        if (directConnected && directConnectModule is not null)
        {
            directConnectModule.ClientSend(segment, channelId);
            return;
        }

        RelayMessages.SendData(attachedClient, segment, channelId);
    }

    /// <summary>Leaves the room; no fallback join follows a direct-connect attempt under way.</summary>
    public override void ClientDisconnect()
    {
        isClient = false;
        StopAllCoroutines();
        directConnectAttempt = relayJoinWait = roomListRoutine = authenticationWait = null;
        if (!LeavesForMove)
        {
            RelayMessages.LeaveRoom(attachedClient);
        }
        else
        {
            // Leaving the old host's direct link for the move is no lost membership.
            directConnected = false;
        }

        ForgetStandbySeat();
        directConnectModule?.ClientDisconnect();
    }

    /// <inheritdoc/>
    public override int GetMaxPacketSize(int channelId = Channels.Reliable) => 1000;

    /// <summary>
    /// The host part of a URI as it was written: a room id such as 512 would otherwise read
    /// back as the IPv4 address 0.0.2.0.
    /// </summary>
    private static string HostAsWritten(Uri uri)
    {
        var text = uri.OriginalString;
        var start = text.IndexOf("://", StringComparison.Ordinal);
        if (start < 0)
        {
            return uri.IsAbsoluteUri ? uri.Host : text;
        }

        var rest = text[(start + 3)..];
        var end = rest.IndexOfAny([':', '/', '?', '#']);
        return end < 0 ? rest : rest[..end];
    }

    /// <summary>The direct-connect attempt: wait for the host's address, then for the direct connection.</summary>
    private IEnumerator WaitForConnecting(ushort host)
    {
        currentTime = 0f;
        var gotAddress = false;
        var introduced = false;
        while (currentTime < directConnectTimeout)
        {
            currentTime += World.Time.DeltaTime;
            if (!isClient)
            {
                yield break;
            }

            if (directConnectAddress.Length > 0)
            {
                introduced = StartIntroducedJoin();
                if (!introduced)
                {
                    directConnectModule?.JoinServer(directConnectAddress);
                }

                currentTime = 0f;
                gotAddress = true;
                break;
            }

            if (isConnected)
            {
                DebugLog("Stopping direct connect attempt. Server doesnt support direct connect and used relay.");
                yield break;
            }

            yield return WaitForEndOfFrame.Instance;
        }

        if (!gotAddress && currentTime > 0f)
        {
            FallBackToRelay(host);
            DebugLog("Failed to receive IP from server, falling back to relay.");
            yield break;
        }

        DebugLog("Received server connection info, attempting direct connection to " + directConnectAddress + "...");
        var gaveUp = false;
        while (currentTime < directConnectTimeout)
        {
            currentTime += World.Time.DeltaTime;
            if (!isClient)
            {
                yield break;
            }

            if (isConnected)
            {
                DebugLog("Direct connect successful!");
                yield break;
            }

            // Punching gives up early: the relay could not introduce, or no punch came through in
            // its window (a router that maps every destination to a new port).
            if (introduced && (introductionFailed || (currentTime >= punchWindowSeconds && directConnectModule?.IntroductionArrived != true)))
            {
                World.Log.Info(introductionFailed
                    ? "The relay could not introduce this game to the host; joining through the relay."
                    : $"No way through the routers to the host within {punchWindowSeconds.ToString("0.0#", CultureInfo.InvariantCulture)} s; joining through the relay.");
                gaveUp = true;
                break;
            }

            yield return WaitForEndOfFrame.Instance;
        }

        // The connection may have been made in this very frame.
        if (isConnected && !gaveUp)
        {
            DebugLog("Direct connect successful!");
            yield break;
        }

        // A connection that completes while it is being abandoned must not count as a join.
        abandoningDirectConnection = true;
        try
        {
            directConnectModule?.ClientDisconnect();
        }
        finally
        {
            abandoningDirectConnection = false;
        }

        if (!isClient)
        {
            yield break;
        }

        FallBackToRelay(host);
        DebugLog("Failed to direct connect, falling back to relay.");
    }

    private void FallBackToRelay(ushort host)
    {
        SendJoin(host, relayOnly: true, RelayMessages.NoAddress);
        StartRelayJoinWait();
    }

    private void StartRelayJoinWait()
    {
        StopCoroutine(relayJoinWait);
        relayJoinWait = relayJoinTimeout > 0f ? StartCoroutine(WaitForRelayJoin()) : null;
    }

    /// <summary>
    /// A join through the relay that is never answered ends after <see cref="relayJoinTimeout"/>:
    /// the member leaves the room it asked for and the networking layer hears of a disconnection.
    /// </summary>
    private IEnumerator WaitForRelayJoin()
    {
        var deadline = World.Time.TimeAsDouble + relayJoinTimeout;
        while (isClient && !isConnected)
        {
            if (World.Time.TimeAsDouble >= deadline)
            {
                World.Log.Warning($"The relay did not answer the join of room {joiningRoom} within {relayJoinTimeout.ToString("0.#", CultureInfo.InvariantCulture)} s.");
                isClient = false;
                StopClientRoutines();
                RelayMessages.LeaveRoom(attachedClient);
                directConnectModule?.ClientDisconnect();
                Fail("The relay did not answer the join in time.");
                RaiseClientDisconnected();
                yield break;
            }

            yield return null;
        }
    }

    /// <summary>Stops the direct-connect attempt and the join wait once the membership has ended.</summary>
    private void StopClientRoutines()
    {
        StopCoroutine(authenticationWait);
        StopCoroutine(directConnectAttempt);
        StopCoroutine(relayJoinWait);
        authenticationWait = directConnectAttempt = relayJoinWait = null;
    }
}
