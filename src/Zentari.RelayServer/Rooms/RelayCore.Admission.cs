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
        lock (_gate)
        {
            return _admission.TryReserve(address);
        }
    }

    /// <summary>Gives back a reservation whose connection did not start.</summary>
    public void CancelReservation(IPAddress? address)
    {
        lock (_gate)
        {
            _admission.ReleasePending(address);
        }
    }

    /// <summary>Counts and logs (throttled) a connection that an endpoint turned away.</summary>
    public void ConnectionRefused(string remote, ConnectionRefusal refusal)
    {
        Counters.Refused(refusal);
        if (_throttle.Allow(NewConnections, refusal.Describe()))
        {
            RelayLog.ConnectionRefused(_log, remote, refusal.Describe());
        }
    }

    /// <summary>Disconnects peers that have not authenticated in time; called under the lock.</summary>
    private void DropLatePeers(long now)
    {
        var limit = TimeSpan.FromSeconds(_options.AuthenticationTimeoutSeconds);
        foreach (var peer in _peers.Where(p => !p.Authenticated && _time.GetElapsedTime(p.ConnectedAt, now) >= limit).ToList())
        {
            if (_throttle.Allow(ConnectionAdmission.Key(peer.Address), "authentication time-outs"))
            {
                RelayLog.AuthenticationTimedOut(_log, peer, _options.AuthenticationTimeoutSeconds);
            }

            Drop(peer);
        }
    }

    private void Authenticate(RelayPeer peer, string? presented)
    {
        var address = ConnectionAdmission.Key(peer.Address);
        if (!peer.Authenticated && !_guesses.MayGuess(address))
        {
            // The address has used up its guesses: the password is not even looked at.
            Counters.GuessRefused();
            if (_throttle.Allow(address, "password checks refused"))
            {
                RelayLog.GuessingTooFast(_log, peer, address.ToString());
            }

            Drop(peer);
            return;
        }

        if (_password.Matches(presented))
        {
            if (!peer.Authenticated)
            {
                peer.Authenticated = true;
                _admission.PromoteToAuthenticated(peer.Address);
                RelayLog.Authenticated(_log, peer);
            }

            SendEmpty(peer, OpCodes.Authenticated);
            return;
        }

        peer.WrongPasswords++;
        Counters.WrongPassword();
        if (!peer.Authenticated)
        {
            _guesses.WrongGuess(address);
        }

        if (_throttle.Allow(address, "wrong passwords"))
        {
            RelayLog.WrongPassword(_log, peer, peer.WrongPasswords, _options.MaxWrongPasswords);
        }

        if (peer.WrongPasswords >= _options.MaxWrongPasswords)
        {
            if (_throttle.Allow(address, "disconnects after wrong passwords"))
            {
                RelayLog.DisconnectedAfterWrongPasswords(_log, peer, peer.WrongPasswords);
            }

            Drop(peer);
        }
    }
}
