using System.Net;
using Microsoft.Extensions.Logging;
using Zentari.Messaging;

namespace Zentari.RelayServer;

/// <summary>
/// Admission and authentication: who may connect, how long a peer may take to authenticate, and
/// how many passwords an address may try. The password is no secret (the game-info document hands
/// it out), so these limits, not the password, keep sockets that never play from crowding out
/// players.
/// </summary>
internal sealed partial class RelayCore
{
    /// <summary>
    /// Reserves a place for a connection from <paramref name="address"/> before the endpoint
    /// accepts it; returns why not when it may not start. A reservation is taken up by
    /// <see cref="PeerConnected"/> or given back with <see cref="CancelReservation"/>.
    /// </summary>
    public ConnectionRefusal? TryReserve(IPAddress? address)
    {
        lock (gate)
        {
            return admission.TryReserve(address);
        }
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

    /// <summary>Disconnects peers that have not authenticated in time; called under the lock.</summary>
    private void DropLatePeers(long now)
    {
        var limit = TimeSpan.FromSeconds(options.AuthenticationTimeoutSeconds);
        foreach (var peer in peers.Where(p => !p.Authenticated && time.GetElapsedTime(p.ConnectedAt, now) >= limit).ToList())
        {
            if (throttle.Allow(ConnectionAdmission.Key(peer.Address), "authentication time-outs"))
            {
                RelayLog.AuthenticationTimedOut(log, peer, options.AuthenticationTimeoutSeconds);
            }

            Drop(peer);
        }
    }

    private void Authenticate(RelayPeer peer, string? presented)
    {
        var address = ConnectionAdmission.Key(peer.Address);
        if (!peer.Authenticated && !guesses.MayGuess(address))
        {
            // The address has used up its guesses: the password is not even looked at.
            Counters.GuessRefused();
            if (throttle.Allow(address, "password checks refused"))
            {
                RelayLog.GuessingTooFast(log, peer, address.ToString());
            }

            Drop(peer);
            return;
        }

        if (password.Matches(presented))
        {
            if (!peer.Authenticated)
            {
                peer.Authenticated = true;
                admission.PromoteToAuthenticated(peer.Address);
                RelayLog.Authenticated(log, peer);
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

        if (peer.WrongPasswords >= options.MaxWrongPasswords)
        {
            if (throttle.Allow(address, "disconnects after wrong passwords"))
            {
                RelayLog.DisconnectedAfterWrongPasswords(log, peer, peer.WrongPasswords);
            }

            Drop(peer);
        }
    }
}
