namespace Zentari.Game.Relay;

public sealed partial class RelayTransport
{
    /// <summary>A client has connected to the direct-connect server: it gets the next connection id.</summary>
    public void DirectAddClient(int clientID)
    {
        if (!isServer)
        {
            return;
        }

        // Two joiners can be handed the address before either connects: the room's maximum holds here too.
        var players = 1 + connectedRelayClients.Count + connectedDirectClients.Count;
        if (players >= HostedMaxPlayers)
        {
            World.Log.Warning($"A player who connected directly was turned away: the room is full ({players} of {HostedMaxPlayers}).");
            directConnectModule?.KickClient(clientID);
            return;
        }

        connectedDirectClients.Add(clientID, currentMemberID);
        RaiseServerConnected(currentMemberID);
        currentMemberID++;
        ReportDirectMembers();
    }

    /// <summary>A packet over a direct connection: from direct client <paramref name="clientID"/> on the host, or from the host on a member (-1).</summary>
    public void DirectReceiveData(ArraySegment<byte> data, int channel, int clientID)
    {
        if (isServer && OnServerDataReceived is not null)
        {
            RaiseServerData(connectedDirectClients.GetByFirst(clientID), data, channel);
        }

        if (isClient && OnClientDataReceived is not null)
        {
            HeardFromHost();
            RaiseClientData(data, channel);
        }
    }

    /// <summary>A direct client has gone.</summary>
    public void DirectRemoveClient(int clientID)
    {
        // A client turned away at the door was never mapped.
        if (!isServer || !connectedDirectClients.TryGetByFirst(clientID, out var connectionId))
        {
            return;
        }

        if (OnServerDisconnected is not null)
        {
            RaiseServerDisconnected(connectionId);
        }

        connectedDirectClients.Remove(clientID);
        directStandby.Remove(connectionId);
        ReportDirectMembers();
    }

    /// <summary>Tells the relay how many members reached this host directly, so that its counts and full-room rule include them.</summary>
    private void ReportDirectMembers()
    {
        if (isServer && isConnected)
        {
            RelayMessages.DirectMembers(attachedClient, connectedDirectClients.Count);
        }
    }

    /// <summary>The member's direct connection to the host is up: its traffic goes that way from now on.</summary>
    public void DirectClientConnected()
    {
        // A connection made while the attempt is being given up, after the member left, or after
        // it joined through the relay is not wanted.
        if (abandoningDirectConnection)
        {
            return;
        }

        if (!isClient || isConnected)
        {
            directConnectModule?.ClientDisconnect();
            return;
        }

        directConnected = true;
        isConnected = true;
        HeardFromHost();
        AskForStandbySeat();
        RaiseClientConnected();
    }

    /// <summary>The member's direct connection has ended.</summary>
    public void DirectDisconnected()
    {
        if (!directConnected)
        {
            return;
        }

        // With a stand-by seat the relay may yet say where the room went.
        if (isClient && AwaitMoveAfterDirectLoss())
        {
            return;
        }

        EndDirectMembership();
    }

    /// <summary>The direct membership is over: the networking layer hears of it, with the reason when the link was lost.</summary>
    private void EndDirectMembership()
    {
        var wasMember = isClient;
        isClient = false;
        isConnected = false;
        ForgetStandbySeat();
        if (wasMember)
        {
            StopClientRoutines();

            // A host that closed its room on purpose says goodbye; a lost link has a reason.
            var lost = directConnectModule?.directConnectTransport?.ClientLostReason;
            ClientLostReason = lost is null ? null : $"the direct connection to the host was lost ({lost})";
            Fail(lost is null ? HostClosedText : $"Lost the direct connection to the host: {lost}.");
        }

        RaiseClientDisconnected();
    }
}
