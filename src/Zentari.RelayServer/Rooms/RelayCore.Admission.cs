using System.Net;
using Microsoft.Extensions.Logging;
using Zentari.Messaging;

namespace Zentari.RelayServer;

/// <summary>
/// Admission and authentication: who may connect, who makes room when the relay is full, how
/// long a peer may take to authenticate, and how fast an address may try passwords. The password
/// is no secret (the game-info document hands it out), so these limits, not the password, keep
/// sockets that never play from crowding out players.
/// </summary>
internal sealed partial class RelayCore
{
    private readonly PeerDirectory directory = new();

    // Native connect requests per address, asked before the library sees one; its own lock.
    private readonly ConnectRequestBudget connectRequests;

    // Password checks put off because their address had used up its guesses, by peer.
    private readonly Dictionary<RelayPeer, DelayedCheck> delayedChecks = [];

    /// <summary>
    /// Reserves a place for a connection from <paramref name="address"/> before the endpoint
    /// accepts it; returns why not when it may not start. Where the relay or its pool of waiting
    /// peers is full, another peer may make room first: the newest of the address holding the most
    /// peers, or the peer that has waited longest to authenticate. A reservation is taken up by
    /// <see cref="PeerConnected"/> or given back with <see cref="CancelReservation"/>.
    /// </summary>
    public ConnectionRefusal? TryReserve(IPAddress? address)
    {
        lock (gate)
        {
            var refusal = admission.TryReserve(address, out var makeRoom);
            if (refusal is not { } why || ChooseLeaver(makeRoom, address) is not { } leaver)
            {
                return refusal;
            }

            Counters.MadeRoom(why);
            if (throttle.Allow(NewConnections, "peers making room"))
            {
                RelayLog.MadeRoom(log, leaver, NetworkPrefix.AddressKey(address).ToString(), why.Describe());
            }

            Drop(leaver);
            return admission.TryReserve(address);
        }
    }

    /// <summary>
    /// Whether a native connect request from <paramref name="remote"/> may reach the library, by
    /// its address's budget. It reserves nothing: an admitted request still meets
    /// <see cref="TryReserve"/>. One that may not is counted and logged (throttled), not answered.
    /// Called on the endpoints' receive threads, without the core's lock.
    /// </summary>
    public bool MayRequestConnection(IPEndPoint remote)
    {
        if (connectRequests.TryTake(remote.Address))
        {
            return true;
        }

        const ConnectionRefusal Refusal = ConnectionRefusal.ConnectRequestRate;
        Counters.Refused(Refusal);
        if (throttle.Allow(NewConnections, Refusal.Describe()))
        {
            RelayLog.ConnectionRefused(log, $"udp {remote}", Refusal.Describe());
        }

        return false;
    }

    /// <summary>Gives back a reservation whose connection did not start.</summary>
    public void CancelReservation(IPAddress? address)
    {
        lock (gate)
        {
            admission.ReleasePending(address);
        }
    }

    /// <summary>Counts and logs (throttled) a connection that an endpoint turned away.</summary>
    public void ConnectionRefused(string remote, ConnectionRefusal refusal)
    {
        Counters.Refused(refusal);
        if (throttle.Allow(NewConnections, refusal.Describe()))
        {
            RelayLog.ConnectionRefused(log, remote, refusal.Describe());
        }
    }

    private RelayPeer? ChooseLeaver(ConnectionAdmission.MakeRoom makeRoom, IPAddress? newcomer)
    {
        var waitedSince = time.GetTimestamp() - (long)(options.PendingReplaceableAfterSeconds * time.TimestampFrequency);
        return makeRoom switch
        {
            ConnectionAdmission.MakeRoom.FromTheLargestAddress => directory.NewestOf(admission.LargestAddress()),
            ConnectionAdmission.MakeRoom.OldestPendingOfThePrefix => directory.OldestPending(NetworkPrefix.Of(newcomer), waitedSince),
            ConnectionAdmission.MakeRoom.OldestPending => directory.OldestPending(null, waitedSince),
            _ => null,
        };
    }

    /// <summary>Disconnects peers that have not authenticated in time; called under the lock.</summary>
    private void DropLatePeers(long now)
    {
        var limit = TimeSpan.FromSeconds(options.AuthenticationTimeoutSeconds);
        foreach (var peer in directory.Pending(p => time.GetElapsedTime(p.ConnectedAt, now) >= limit && !delayedChecks.ContainsKey(p)))
        {
            if (throttle.Allow(ConnectionAdmission.Key(peer.Address), "authentication time-outs"))
            {
                RelayLog.AuthenticationTimedOut(log, peer, options.AuthenticationTimeoutSeconds);
            }

            Drop(peer);
        }
    }

    /// <summary>Checks the passwords whose delay has run out; called under the lock.</summary>
    private void RunDelayedChecks(long now)
    {
        if (delayedChecks.Count == 0)
        {
            return;
        }

        foreach (var (peer, check) in delayedChecks.Where(c => c.Value.Due <= now).ToList())
        {
            delayedChecks.Remove(peer);
            if (!peer.Gone)
            {
                CheckPassword(peer, check.Presented, late: true);
            }
        }
    }

    private void Authenticate(RelayPeer peer, string? presented)
    {
        var address = ConnectionAdmission.Key(peer.Address);
        if (!peer.Authenticated && !guesses.MayGuess(address))
        {
            // The address has used up its guesses: the answer comes late, whether the password is
            // right or wrong, so guessing stays slow while a neighbour who knows it still gets in.
            if (delayedChecks.ContainsKey(peer))
            {
                Counters.Dropped(DropReason.NotAllowed);
                return;
            }

            var delay = options.PasswordCheckDelaySeconds;
            delayedChecks.Add(peer, new DelayedCheck(presented, time.GetTimestamp() + (long)(delay * time.TimestampFrequency)));
            Counters.GuessRefused();
            if (throttle.Allow(address, "password checks put off"))
            {
                RelayLog.GuessingTooFast(log, peer, delay, address.ToString());
            }

            return;
        }

        CheckPassword(peer, presented, late: false);
    }

    private void CheckPassword(RelayPeer peer, string? presented, bool late)
    {
        var address = ConnectionAdmission.Key(peer.Address);
        if (password.Matches(presented))
        {
            if (!peer.Authenticated)
            {
                peer.Authenticated = true;
                admission.PromoteToAuthenticated(peer.Address);
                directory.Authenticated(peer);

                // Every game says so once; churn from one address must not fill the log.
                if (throttle.Allow(address, "authentications"))
                {
                    RelayLog.Authenticated(log, peer);
                }
            }

            SendEmpty(peer, OpCodes.Authenticated);
            SendEmpty(peer, OpCodes.PrivateRoomsOffered);
            return;
        }

        peer.WrongPasswords++;
        Counters.WrongPassword();
        if (!peer.Authenticated)
        {
            guesses.WrongGuess(address);
        }

        if (throttle.Allow(address, "wrong passwords"))
        {
            RelayLog.WrongPassword(log, peer, peer.WrongPasswords, options.MaxWrongPasswords);
        }

        // A wrong password checked late came from an address out of guesses: that link ends here.
        if (late || peer.WrongPasswords >= options.MaxWrongPasswords)
        {
            if (throttle.Allow(address, "disconnects after wrong passwords"))
            {
                RelayLog.DisconnectedAfterWrongPasswords(log, peer, peer.WrongPasswords);
            }

            Drop(peer);
        }
    }

    /// <summary>A connection has started: it counts from now on; called under the lock.</summary>
    private void Admitted(RelayPeer peer) => directory.Add(peer);

    /// <summary>A peer has gone: its place and what waits for it go too; called under the lock.</summary>
    private void Released(RelayPeer peer)
    {
        if (peer.Authenticated)
        {
            admission.ReleaseAuthenticated(peer.Address);
        }
        else
        {
            admission.ReleasePending(peer.Address);
        }

        directory.Remove(peer);
        delayedChecks.Remove(peer);
        waitingForRoomList.Remove(peer);

        // A peer that goes may take a room or a member with it.
        RoomListCache.Changed();
    }

    private readonly record struct DelayedCheck(string? Presented, long Due);
}
