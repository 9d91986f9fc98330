/*
 * Checks what happens when an operation runs, or a message arrives, on a side that must not carry
 * it out. Local misuse has to end in a warning, and a misdirected packet in an error, with game
 * state unchanged and the connection kept. Code inside a peer's Run sees that peer's NetworkServer
 * and NetworkClient, so the same static call can be tried from either side. Misdirected packets
 * are built by hand and given straight to the transport, since the normal calls would not send
 * them that way. After each attempt the tests step on, so that a wrong effect has time to show.
 */
using Zentari.Engine;
using Zentari.Networking.Tests.Support;

namespace Zentari.Networking.Tests.BadInput;

/// <summary>Operations and calls that reach the side that does not run them.</summary>
public sealed class WrongSideTests
{
    [Fact]
    public void ServerOnlyOperationsOnAClientWarnAndDoNothing()
    {
        using var harness = new NetworkHarness();
        harness.StartWithClients(2);
        var client = harness.Clients[0];
        var id = client.LocalPlayer()!.NetId;
        // The player has to be dead first: ServerRevive on a living one would change nothing, and
        // the later IsDead checks would prove nothing.
        harness.Host.Run(() => harness.Host.Players()[id].IsDead = true);
        harness.StepUntil(() => client.Players()[id].IsDead, "the death arrived");

        client.Run(() =>
        {
            var copy = client.Players()[id];
            copy.ServerRevive();
            copy.RpcMessage("from a client");
            NetworkServer.Spawn(client.World.Instantiate(TestTemplates.Crate));
            NetworkServer.Destroy(copy.GameObject);
        });
        // Gives a message sent by mistake time to reach the host and the other client before its
        // absence is checked.
        harness.Step(10);

        // The whole list is compared, so each of the four calls must give one warning, in call
        // order, and nothing else may warn.
        Assert.Equal(
            [
                "The server-only operation 'ServerRevive' was not run: no server is active.",
                "ClientRpc 'RpcMessage' was not sent: no server is active.",
                "The server-only operation 'NetworkServer.Spawn' was not run: no server is active.",
                "The server-only operation 'NetworkServer.Destroy' was not run: no server is active.",
            ],
            client.Warnings);
        Assert.True(client.Players()[id].IsDead);
        Assert.True(harness.Host.Players()[id].IsDead);
        Assert.DoesNotContain(harness.Clients[1].Players()[id].Events, e => e.StartsWith("rpc", StringComparison.Ordinal));
        // The host's player and two clients' players: neither the Destroy nor the Spawn on the
        // client touched the server.
        Assert.Equal(3, harness.Host.Players().Count);
    }

    [Fact]
    public void ACommandArrivingAtAClientIsAnErrorAndIgnored()
    {
        using var harness = new NetworkHarness();
        harness.StartWithClients(2);
        var client = harness.Clients[0];
        var id = client.LocalPlayer()!.NetId;

        // The server's transport carries a command to the client, where no server runs it.
        var packet = Packets.Packet(Packets.Call(Packets.Command, id, Packets.PlayerComponent, Packets.CmdDie));
        // Connection 1 is the first remote client, as 0 is the host's own.
        harness.Host.Run(() => harness.Host.Transport.ServerSend(1, packet, Channels.Reliable));
        harness.StepUntil(() => client.Errors.Any(), "the client logged the command");
        harness.Step(5);

        Assert.Equal(["A command arrived at a client, where no server is active; it was ignored."], client.Errors);
        Assert.False(client.Players()[id].IsDead);
        // The command would have killed this player, so both copies must still be alive.
        Assert.False(harness.Host.Players()[id].IsDead);
        Assert.True(client.Manager.IsNetworkActive);
    }

    [Fact]
    public void AClientCallArrivingAtTheServerIsAnErrorAndIgnoredWithoutDroppingTheSender()
    {
        using var harness = new NetworkHarness();
        harness.StartWithClients(2);
        var client = harness.Clients[0];
        var id = client.LocalPlayer()!.NetId;

        // Carries a string argument like a real call, so if it were run, a player copy would
        // record "rpc message forged".
        var packet = Packets.Packet(Packets.Call(Packets.ClientRpc, id, Packets.PlayerComponent, Packets.RpcMessage, w => w.WriteString("forged")));
        client.Run(() =>
        {
            client.Transport.ClientSend(packet, Channels.Reliable);
            client.Transport.ClientLateUpdate();
        });
        harness.StepUntil(() => harness.Host.Errors.Any(), "the server logged the client call");
        harness.Step(5);

        // The error names the sender's address, which is read from the server's live connection
        // because it differs between runs.
        Assert.Equal([$"A client call from connection 1 ({harness.Host.Run(() => NetworkServer.Connections[1].Address)}) arrived at the server, where no client call is run; it was ignored."], harness.Host.Errors);
        Assert.All(harness.Clients, c => Assert.DoesNotContain("rpc message forged", c.Players()[id].Events));
        Assert.True(client.Manager.IsNetworkActive);
        // The host's own connection plus two clients: the sender was not dropped.
        Assert.Equal(3, harness.Host.Run(() => NetworkServer.Connections.Count));
    }

    [Fact]
    public void ACommandWithoutAnActiveClientWarnsAndSendsNothing()
    {
        using var harness = new NetworkHarness();
        harness.StartHost();
        harness.Step(3);
        // Taken while the client still runs, because a server-only peer has no local player to ask
        // for.
        var hostPlayer = harness.Host.LocalPlayer()!;
        harness.Host.Manager.StopClient();

        harness.Host.Run(() => hostPlayer.CmdDie());
        harness.Step(3);

        Assert.Contains("Command 'CmdDie' called without an active client; nothing was sent.", harness.Host.Warnings);
        // The server half goes on running, so the warning is about the missing client and not
        // about a stopped network.
        Assert.Equal(NetworkManagerMode.ServerOnly, harness.Host.Manager.Mode);
        Assert.Empty(harness.Host.Errors);
    }
}
