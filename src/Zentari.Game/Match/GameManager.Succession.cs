using Zentari.Networking;

namespace Zentari.Game.Match;

/// <summary>
/// Who takes the room over should the host go, as every peer knows it: the host sends the
/// player of the member it named first whenever its choice changes. Sent only by a host that
/// takes part in handovers (so never to a member that would not know the call).
/// </summary>
public sealed partial class GameManager
{
    private ClientRpcCall<uint>? rpcSuccessor;

    /// <summary>The network id of the player that takes the room over should the host go; 0 while there is none.</summary>
    public uint successorNetId { get; private set; }

    /// <summary>Server only: names the successor's player to every peer, when it changed.</summary>
    public void ServerNameSuccessor(uint netId)
    {
        if (!IsServer || netId == successorNetId)
        {
            return;
        }

        successorNetId = netId;
        rpcSuccessor?.Send(netId);
    }

    private void DeclareSuccessionCalls() => rpcSuccessor = AddClientRpc<uint>("RpcSuccessor", OnRpcSuccessor);

    private void OnRpcSuccessor(uint netId) => successorNetId = netId;
}
