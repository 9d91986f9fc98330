using Zentari.Networking;

namespace Zentari.Game.Match;

/// <summary>
/// Who takes the room over should the host go, as every peer knows it: the host sends the
/// player of the member it named first whenever its choice changes, and the seats a successor
/// must keep (<see cref="SeatList"/>) whenever they change, and both as last sent to a member that
/// arrives after that. Sent only by a host that takes part in handovers (so never to a member that
/// would not know the calls). A member that takes over carries the match on from where it stood
/// (<see cref="ResumeMatch"/>).
/// </summary>
public sealed partial class GameManager
{
    private ClientRpcCall<uint>? rpcSuccessor;
    private ClientRpcCall<string?>? rpcSeats;
    private string? sentSeats;
    private bool sentSuccessor;

    /// <summary>The network id of the player that takes the room over should the host go; 0 while there is none.</summary>
    public uint successorNetId { get; private set; }

    /// <summary>The seats a successor keeps, as the host last sent them (on the host, as it last sent them); null before any.</summary>
    public SeatList? seats { get; private set; }

    /// <summary>The name of the host's player as this peer knows it; null while unknown.</summary>
    public string? hostName => IsServer
        ? localPlayer?.pName
        : seats is { HostNetId: not 0 } known && TryGetPlayer(known.HostNetId, out var host) ? host.pName : null;

    /// <summary>Server only: names the successor's player to every peer, when it changed.</summary>
    public void ServerNameSuccessor(uint netId)
    {
        if (!IsServer || netId == successorNetId)
        {
            return;
        }

        successorNetId = netId;
        sentSuccessor = true;
        rpcSuccessor?.Send(netId);
    }

    /// <summary>Server only: sends the seats a successor keeps to every peer, when they changed.</summary>
    public void ServerSendSeats(SeatList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (!IsServer)
        {
            return;
        }

        seats = list;
        var text = list.Encode();
        if (text != sentSeats)
        {
            sentSeats = text;
            rpcSeats?.Send(text);
        }
    }

    /// <summary>
    /// A member that arrives after the last change would otherwise wait for the next one to learn
    /// who hosts and who takes over: it is told what the others were, right after the match itself.
    /// </summary>
    public override void OnSpawnedForClient(NetworkConnectionToClient connection)
    {
        ArgumentNullException.ThrowIfNull(connection);
        if (!IsServer)
        {
            return;
        }

        if (sentSuccessor)
        {
            rpcSuccessor?.SendTo(connection, successorNetId);
        }

        if (sentSeats is { } text)
        {
            rpcSeats?.SendTo(connection, text);
        }
    }

    /// <summary>
    /// Server only, right after this game took the room over: the match goes on in its phase with
    /// the time it had left, instead of a new match starting (which would clear every score).
    /// </summary>
    public void ResumeMatch(MatchState phase, float timeLeft)
    {
        if (!RequireServer("GameManager.ResumeMatch") || phase == MatchState.Idle)
        {
            return;
        }

        isMatchStarted = true;
        matchEndSent = phase == MatchState.Ending;
        currentMatchState = phase;
        currentTimer = Math.Max(0f, timeLeft);
    }

    /// <summary>Forgets what the last host said about succession, as a member does when its host moves.</summary>
    public void ForgetSuccession()
    {
        successorNetId = 0;
        seats = null;
        sentSeats = null;
        sentSuccessor = false;
    }

    // A server starts having sent nothing, whatever this object was told or sent before.
    private void ForgetSentSuccession()
    {
        sentSeats = null;
        sentSuccessor = false;
    }

    private void DeclareSuccessionCalls()
    {
        rpcSuccessor = AddClientRpc<uint>("RpcSuccessor", OnRpcSuccessor);
        rpcSeats = AddClientRpc<string?>("RpcSeats", OnRpcSeats);
    }

    private void OnRpcSuccessor(uint netId) => successorNetId = netId;

    private void OnRpcSeats(string? text)
    {
        if (!IsServer && SeatList.Decode(text, SeatKeeper.Of(World).HoldSeconds) is { } list)
        {
            seats = list;
        }
    }
}
