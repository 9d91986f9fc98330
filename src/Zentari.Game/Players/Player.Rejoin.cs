using System.Globalization;
using Zentari.Game.Match;
using Zentari.Networking;

namespace Zentari.Game.Players;

/// <summary>
/// Coming back into the same match: when the server sets up a member's player it hands that
/// member alone a rejoin token (a secret of the member and the room). A member that holds an
/// older token for the same room presents it in answer; the server, which kept the seat of a
/// player whose connection dropped, gives the new player the held name and score and every
/// client shows "NAME is back".
/// </summary>
public sealed partial class Player
{
    /// <summary>Logged by a member when its host has handed it a rejoin token (the token itself is never logged), with the seconds of the hold.</summary>
    public const string SeatPromiseFormat = "The host keeps this player's seat for {0:0} s should the connection drop";

    private ClientRpcCall<string?>? rpcRejoinToken;
    private CommandCall<string?>? cmdRejoin;
    private ClientRpcCall<string?>? rpcBack;
    private CommandCall? cmdLeaving;

    // The host handed this member a token, so it knows the rejoin calls (an older host does not).
    private bool hostKnowsRejoin;

    /// <summary>A player came back into the match after its connection dropped (raised on every client).</summary>
    public static event Action<Player> OnBack
    {
        add => Events.Value.Back.Add(value);
        remove => Events.Value.Back.Remove(value);
    }

    /// <summary>
    /// This member leaves on purpose: the host is told at once, before the client stops, so that it
    /// holds no seat for it. Sent only to a host that knows rejoining.
    /// </summary>
    public void SayLeaving()
    {
        if (IsLocalPlayer && hostKnowsRejoin && !IsServer)
        {
            cmdLeaving?.Send();
            NetworkClient.SendNow();
        }
    }

    /// <summary>Server only: the seat this player came back into was held for it; everyone is told.</summary>
    internal void AnnounceBack() => rpcBack?.Send(WireText.Fit(pName));

    /// <summary>On the server: holds the seat of a member whose connection ended, under its token.</summary>
    public override void OnStopServer()
    {
        // A member's player goes when its connection ends: its seat is held for a while under its token.
        if (!isBot && !IsLocalPlayer)
        {
            SeatKeeper.Of(World).Hold(this);
        }
    }

    private void DeclareRejoinCalls()
    {
        rpcRejoinToken = AddClientRpc<string?>("RpcRejoinToken", OnRpcRejoinToken);
        rpcRejoinToken.OwnerOnly = true;
        cmdRejoin = AddCommand<string?>("CmdRejoin", ServerRejoin);
        rpcBack = AddClientRpc<string?>("RpcBack", OnRpcBack);
        cmdLeaving = AddCommand("CmdLeaving", () => SeatKeeper.Of(World).Forget(this));
    }

    private void IssueRejoinToken()
    {
        if (isBot)
        {
            return;
        }

        if (IsLocalPlayer)
        {
            // The host's own player: kept here, should this game come back into its room as a member.
            SeatKeeper.Of(World).IssueOwn(this);
            return;
        }

        rpcRejoinToken?.Send(SeatKeeper.Of(World).Issue(this));
        if (SeatKeeper.Of(World).OverCapacity())
        {
            StartCoroutine(TurnAwayUnlessBack());
        }
    }

    // The room is full counting the seats held for dropped members: a newcomer that does not come
    // back into one of them in a moment is turned away, so that the seat stays for its member.
    private System.Collections.IEnumerator TurnAwayUnlessBack()
    {
        yield return new Engine.WaitForSeconds(SeatKeeper.ReturnGraceSeconds);
        var keeper = SeatKeeper.Of(World);
        if (!keeper.CameBack(this) && keeper.OverCapacity() && ConnectionToClient is { } connection)
        {
            World.Log.Info($"'{pName}' is turned away: the room's free seats are held for players whose connection dropped");
            connection.Disconnect();
        }
    }

    private void OnRpcRejoinToken(string? token)
    {
        if (!IsLocalPlayer || token is null || !RejoinToken.IsWellFormed(token))
        {
            return;
        }

        // The host knows rejoining (it handed out a token): an older token for this room is presented now.
        hostKnowsRejoin = true;
        var tickets = RejoinTickets.Of(World);
        if (tickets.HeldFor(NetworkManager.Singleton?.NetworkAddress) is { } older && older != token)
        {
            cmdRejoin?.Send(older);
        }

        tickets.Keep(NetworkManager.Singleton?.NetworkAddress, token);
        World.Log.Info(string.Format(CultureInfo.InvariantCulture, SeatPromiseFormat, SeatKeeper.Of(World).HoldSeconds));
    }

    private void ServerRejoin(string? token)
    {
        if (token is not null)
        {
            SeatKeeper.Of(World).TryRestore(this, token);
        }
    }

    private void OnRpcBack(string? name)
    {
        // The held name, as the set-up call carries a name: it follows that call, so it wins. On the
        // host the server's own value stands.
        if (!IsServer)
        {
            pName = name;
        }

        if (IsLocalPlayer)
        {
            RejoinTickets.Of(World).CameBack();
        }

        PlayerEvents.Raise(Events.Value.Back, this, nameof(OnBack));
    }
}
