using Zentari.Game.Relay;
using Zentari.Networking;

namespace Zentari.Game.Players;

/// <summary>
/// A member connected to its host directly holds a stand-by seat on the relay, under a relay
/// member id the host cannot see: the host asks each direct member's player for it, and the member
/// answers once the relay has given it one (and again if it changes), so that the host can name it
/// among its successors. Only a host that asked is answered: an older host knows no such call.
/// </summary>
public sealed partial class Player
{
    private ClientRpcCall? rpcAskStandbySeat;
    private CommandCall<int>? cmdStandbySeat;
    private bool hostAsksStandbySeat;
    private int toldStandbySeat;

    private void DeclareStandbyCalls()
    {
        rpcAskStandbySeat = AddClientRpc("RpcAskStandbySeat", () => hostAsksStandbySeat = true);
        rpcAskStandbySeat.OwnerOnly = true;
        cmdStandbySeat = AddCommand<int>("CmdStandbySeat", ServerStandbySeat);
    }

    /// <summary>Server only: a direct member's player is asked which stand-by seat it holds on the relay.</summary>
    private void AskForStandbySeat()
    {
        if (!isBot && !IsLocalPlayer && ConnectionToClient is { } connection
            && NetworkManager.Singleton?.Transport is RelayTransport { hostHandover: true } relay && relay.IsDirectConnection(connection.ConnectionId))
        {
            rpcAskStandbySeat?.Send();
        }
    }

    /// <summary>The local player of a member its host asked: tells the host its stand-by seat whenever it has a new one.</summary>
    private void TellStandbySeat()
    {
        if (!hostAsksStandbySeat || !IsLocalPlayer || IsServer
            || NetworkManager.Singleton?.Transport is not RelayTransport { StandbyMemberId: not 0 and var seat } || seat == toldStandbySeat)
        {
            return;
        }

        toldStandbySeat = seat;
        cmdStandbySeat?.Send(seat);
    }

    private void ServerStandbySeat(int member)
    {
        if (ConnectionToClient is { } connection && NetworkManager.Singleton?.Transport is RelayTransport relay)
        {
            relay.NoteStandbySeat(connection.ConnectionId, member);
        }
    }
}
