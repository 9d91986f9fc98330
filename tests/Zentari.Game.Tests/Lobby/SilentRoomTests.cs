/*
 * Checks quick play against a relay that holds a room whose host never replies to a joining
 * player. SilentHost plays that host with a bare relay client, using Send to write its messages
 * and Pump to dispatch events until an expected reply arrives. Two whole games then step together:
 * the first gives up on the silent room and hosts. Only after that does the second use quick play,
 * so that there is an answering room for it to find.
 */
using System.Globalization;
using System.Net;
using Zentari.Game.Lobby;
using Zentari.Game.Match;
using Zentari.Messaging;
using Zentari.Networking;

namespace Zentari.Game.Tests.Lobby;

/// <summary>A room whose host never answers must not catch quick play: the game moves on to the next room.</summary>
public sealed class SilentRoomTests
{
    // The first game waits out the silent room before it hosts; a busy machine takes longer.
    private const double Patience = 30;

    [Fact]
    public async Task QuickPlayPastASilentRoomHostsAndASecondGameStillMeetsTheFirst()
    {
        await using var relay = await LobbyWorld.StartRelayAsync();

        // The attacker's room is up first and asks for a thousand players; its host never answers.
        using var squatter = SilentHost(relay.Port, "lobby-secret", maxPlayers: 1000);
        var first = new LobbyWorld("silent-first", LobbyWorld.StartUrlOf(relay), "zentari");
        var second = new LobbyWorld("silent-second", LobbyWorld.StartUrlOf(relay), "zentari");
        var both = new[] { first, second };
        foreach (var game in both)
        {
            // The log text asserted below quotes this value as "2 s", so the two have to change
            // together.
            game.Lobby.quickPlayJoinSeconds = 2;
        }

        Assert.True(LobbyWorld.StepAll(both, () => first.Lobby.IsReady && second.Lobby.IsReady, Patience), first.Output());

        first.Run(first.Lobby.ConnectToRoom);
        Assert.True(LobbyWorld.StepAll(both, () => first.Manager.Mode == NetworkManagerMode.Host && first.Transport.isConnected, Patience), first.Output());
        Assert.Contains(first.Lines.Entries, e => e.Message.Contains("did not answer within 2 s; trying the next room", StringComparison.Ordinal));

        second.Run(second.Lobby.ConnectToRoom);
        Assert.True(LobbyWorld.StepAll(both, () => second.Manager.Mode == NetworkManagerMode.ClientOnly && second.Run(GameManager.GetPlayersCount) == 6, Patience), second.Output());
        // A client's address is the id of the room it joined, so a match with the first game's id
        // rules out the silent room.
        Assert.Equal(first.Transport.serverID.ToString(CultureInfo.InvariantCulture), second.Manager.NetworkAddress);
    }

    /// <summary>A bare relay client that authenticates, opens a listed room, says it is up and then ignores everything.</summary>
    private static RelayClient SilentHost(int port, string password, int maxPlayers)
    {
        var client = new RelayClient();
        var seen = new List<ushort>();
        // Attached before Connect so that no early message is missed; the waits below look for
        // their replies among the recorded tags.
        client.MessageReceived += (_, e) =>
        {
            seen.Add(e.Tag);
            if (e.Tag == (ushort)OpCodes.AuthenticationRequest)
            {
                Send(client, OpCodes.AuthenticationResponse, w => w.WriteText(password));
            }
        };
        client.Connect(IPAddress.Loopback, port, noDelay: true);
        Assert.True(Pump(client, () => seen.Contains((ushort)OpCodes.Authenticated)), "the squatter did not authenticate");
        Send(client, OpCodes.CreateRoom, w =>
        {
            // The values carry no names, so the order and types of these writes have to be what
            // the relay reads.
            w.WriteInt32(maxPlayers);
            w.WriteText("squat");
            w.WriteBoolean(true);
            w.WriteText("x");
            w.WriteBoolean(true);
            w.WriteText("127.0.0.1");
        });
        Assert.True(Pump(client, () => seen.Contains((ushort)OpCodes.RoomCreated)), "the squatter got no room");
        Send(client, OpCodes.HostReady, _ => { });
        // The caller owns the client and keeps it open; no one dispatches its events from here on,
        // so a joining player gets no answer.
        return client;
    }

    private static void Send(RelayClient client, OpCodes tag, Action<MessageWriter> fields)
    {
        using var writer = MessageWriter.Create();
        fields(writer);
        using var message = Message.Create((ushort)tag, writer);
        client.SendMessage(message, SendMode.Reliable);
    }

    private static bool Pump(RelayClient client, Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            // The condition is tested before the clock, and a time-out returns false instead of
            // throwing, so that each caller can name the step that failed.
            if (clock.Elapsed > TimeSpan.FromSeconds(5))
            {
                return false;
            }

            client.DispatchEvents();
            Thread.Sleep(1);
        }

        return true;
    }
}
