/*
 * Checks the WebSocketUpdater, the component that holds a world's current WebSocket connection.
 * Constructing a WebSocketClientConnection inside an entered world is enough to create the updater
 * or to hand it the new connection. The static instance answers for the world that is entered, so
 * the tests read it within World.Enter. No test connects, so ports 1 and 2 need no server.
 */
using Zentari.Engine;
using Zentari.Game.Relay;

namespace Zentari.Game.Tests.Relay;

public sealed class WebSocketUpdaterTests
{
    [Fact]
    public void ASecondConnectionReplacesTheFirstOnTheOneUpdater()
    {
        var world = new World("updater", randomSeed: 1);
        using var scope = world.Enter();

        var first = new WebSocketClientConnection("127.0.0.1", 1);
        // Read between the two constructions, so that the checks below can tell a reused updater
        // from a new one.
        var updater = WebSocketUpdater.instance;
        var second = new WebSocketClientConnection("127.0.0.1", 2);

        Assert.NotNull(updater);
        Assert.Same(updater, WebSocketUpdater.instance);
        Assert.Same(second, updater.connection);
        Assert.NotSame(first, updater.connection);
        // Looks through the world's objects by name, so a second updater object left behind would
        // be found even if instance ignored it.
        Assert.Single(world.Objects, o => o.Name == WebSocketUpdater.ObjectName);
    }

    [Fact]
    public void TheUpdaterSurvivesSceneLoads()
    {
        var world = new World("scenes", randomSeed: 1);
        world.Scenes.Register("Lobby", _ => { });
        world.Scenes.Register("Game", _ => { });
        using var scope = world.Enter();
        // The first scene is loaded before the connection exists, so the next load really replaces
        // the scene in which the updater was made.
        world.Scenes.LoadScene("Lobby");
        var connection = new WebSocketClientConnection("127.0.0.1", 1);
        var updater = WebSocketUpdater.instance;

        world.Scenes.LoadScene("Game");
        world.Step(1f / 60f);

        Assert.NotNull(updater);
        Assert.Same(updater, WebSocketUpdater.instance);
        Assert.True(updater.IsAlive());
        Assert.Same(connection, updater.connection);
    }

    [Fact]
    public void ASecondUpdaterRemovesItself()
    {
        var world = new World("second", randomSeed: 1);
        using var scope = world.Enter();
        _ = new WebSocketClientConnection("127.0.0.1", 1);
        var first = WebSocketUpdater.instance;

        // The extra updater sits on an object with a different name, so it has to notice the
        // existing instance rather than its object's name. The step gives it a frame in which to
        // go.
        var extra = new GameObject("Another Listener").AddComponent<WebSocketUpdater>();
        world.Step(1f / 60f);

        Assert.Same(first, WebSocketUpdater.instance);
        Assert.False(extra.IsAlive());
    }

    [Fact]
    public void EachWorldHasItsOwnUpdater()
    {
        var host = new World("host", randomSeed: 1);
        var member = new World("member", randomSeed: 2);
        WebSocketClientConnection hostConnection;
        WebSocketClientConnection memberConnection;
        using (host.Enter())
        {
            hostConnection = new WebSocketClientConnection("127.0.0.1", 1);
        }

        using (member.Enter())
        {
            memberConnection = new WebSocketClientConnection("127.0.0.1", 2);
        }

        // The host's world is entered again after the member's connection was made, which would
        // show if that one had overwritten the host's.
        using (host.Enter())
        {
            Assert.Same(hostConnection, WebSocketUpdater.instance!.connection);
        }

        using (member.Enter())
        {
            Assert.Same(memberConnection, WebSocketUpdater.instance!.connection);
        }
    }
}
