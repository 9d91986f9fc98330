/*
 * Runs the lobby's network manager in headless worlds over a memory transport and checks which
 * parts of the lobby it shows or hides when a server or client starts, connects or stops. A
 * LobbyWorld holds one peer. Networking is started and stopped inside World.Enter(), and frames
 * are then stepped outside that scope so that connections can complete or drop. RecordingManager
 * lets each base reaction finish and then adds the resulting lobby state to Events, so the tests
 * can compare both the state and the order of the reactions.
 */
using Zentari.Engine;
using Zentari.Game.Lobby;
using Zentari.Game.Match;
using Zentari.Networking;

namespace Zentari.Game.Tests.Match;

public class ZentariNetworkManagerTests
{
    [Fact]
    public void AtCreationTheManagerFindsTheLobbyOnItsObject()
    {
        var lobby = new LobbyWorld("lobby-find");
        Assert.Same(lobby.ListServer, lobby.Manager.listServer);
    }

    [Fact]
    public void HostingHidesTheCanvasAlreadyWhenTheServerStarts()
    {
        var lobby = new LobbyWorld("lobby-host");
        using (lobby.World.Enter())
        {
            // Both menus start in the opposite state to the one expected after connecting, so the
            // assertions below cannot pass on leftover values.
            lobby.ListServer.onlineMenu!.SetActive(true);
            lobby.ListServer.menuObj!.SetActive(false);
            lobby.Manager.StartHost();
        }

        lobby.Host.StepFrames(5);
        // Being entry 0 shows that the server's own start hid the canvas, before the client side
        // of the host had connected.
        Assert.Equal("server started: canvas hidden", lobby.Manager.Events[0]);
        Assert.Contains("client connected: canvas hidden, online menu hidden, menu shown", lobby.Manager.Events);
        Assert.False(lobby.ListServer.canvas!.ActiveSelf);
        Assert.False(lobby.ListServer.onlineMenu.ActiveSelf);
        Assert.True(lobby.ListServer.menuObj.ActiveSelf);
    }

    [Fact]
    public void StoppingAHostShowsTheCanvasOnceForEachSideClientFirst()
    {
        var lobby = new LobbyWorld("lobby-stop");
        using (lobby.World.Enter())
        {
            lobby.Manager.StartHost();
        }

        lobby.Host.StepFrames(5);
        // Drops the start and connect entries, so the exact comparison below sees only what
        // stopping adds.
        lobby.Manager.Events.Clear();
        using (lobby.World.Enter())
        {
            lobby.ListServer.statusText!.Text = "Hosting";
            // Without this the canvas would still be visible from the client's reaction, and the
            // server's entry would read "shown" even if its own reaction did nothing.
            lobby.Manager.HideAfterEachReaction = true;
            lobby.Manager.StopHost();
        }

        Assert.Equal(["client stopped: canvas shown, status ''", "server stopped: canvas shown"], lobby.Manager.Events);
        Assert.Equal(NetworkManagerMode.Offline, lobby.Manager.Mode);
    }

    [Fact]
    public void ALostConnectionStopsTheClientClearsTheStatusAndShowsTheCanvas()
    {
        var server = new LobbyWorld("lobby-lost-server");
        var client = new LobbyWorld("lobby-lost-client", "lobby-lost-server");
        using (server.World.Enter())
        {
            server.Manager.StartServer();
        }

        using (client.World.Enter())
        {
            client.Manager.StartClient();
        }

        // Each world has its own host, so both must be stepped in turn for messages to pass back
        // and forth while connecting.
        for (var i = 0; i < 20; i++)
        {
            server.Host.StepFrames(1);
            client.Host.StepFrames(1);
        }

        // Connecting has hidden the canvas, so finding it active at the end can only come from the
        // lost connection.
        Assert.False(client.ListServer.canvas!.ActiveSelf);
        using (client.World.Enter())
        {
            client.ListServer.statusText!.Text = "In a match";
        }

        using (server.World.Enter())
        {
            // Only the server is stopped. The client is never told to stop by the test and has to
            // notice the loss during the steps that follow.
            server.Manager.StopServer();
        }

        for (var i = 0; i < 20; i++)
        {
            server.Host.StepFrames(1);
            client.Host.StepFrames(1);
        }

        Assert.Equal(NetworkManagerMode.Offline, client.Manager.Mode);
        Assert.True(client.ListServer.canvas.ActiveSelf);
        Assert.Equal(string.Empty, client.ListServer.statusText!.Text);
        Assert.Contains("client stopped: canvas shown, status ''", client.Manager.Events);
    }

    /// <summary>A world with a network manager, a memory transport and a lobby with its four members.</summary>
    private sealed class LobbyWorld
    {
        /// <summary>
        /// With joins left null the world addresses a server under its own name, as a host does.
        /// Otherwise the transport and the network address both take the name of the other world,
        /// as "lobby-lost-client" does with "lobby-lost-server".
        /// </summary>
        public LobbyWorld(string name, string? joins = null)
        {
            World = new World(name, randomSeed: 11);
            Host = new HeadlessHost(World);
            using var scope = World.Enter();
            using (World.BeginConstruction())
            {
                var holder = new GameObject("NetworkManager");
                var transport = holder.AddComponent<MemoryTransport>();
                transport.ServerName = joins ?? name;
                ListServer = holder.AddComponent<ListServer>();
                ListServer.canvas = new GameObject("Canvas", holder.Transform);
                ListServer.onlineMenu = new GameObject("OnlineMenu", ListServer.canvas.Transform);
                ListServer.menuObj = new GameObject("Menu", ListServer.canvas.Transform);
                ListServer.statusText = new GameObject("Status", ListServer.canvas.Transform).AddComponent<Label>();
                // Manager.listServer is not assigned here, because the creation test expects the
                // manager to find the ListServer on the same object by itself.
                Manager = holder.AddComponent<RecordingManager>();
                Manager.Transport = transport;
                Manager.AutoCreatePlayer = false;
                Manager.NetworkAddress = joins ?? name;
            }
        }

        public World World { get; }

        public HeadlessHost Host { get; }

        public ListServer ListServer { get; } = null!;

        public RecordingManager Manager { get; } = null!;
    }

    /// <summary>Writes down what the lobby looks like right after each reaction.</summary>
    private sealed class RecordingManager : ZentariNetworkManager
    {
        public List<string> Events { get; } = [];

        /// <summary>Hide the canvas again after recording, so that the next reaction must show it itself.</summary>
        public bool HideAfterEachReaction { get; set; }

        public override void OnStartServer()
        {
            // The base call must come first, since the entry has to describe the lobby after the
            // reaction and not before it.
            base.OnStartServer();
            Events.Add($"server started: canvas {Shown(listServer!.canvas)}");
        }

        public override void OnClientConnect()
        {
            base.OnClientConnect();
            Events.Add($"client connected: canvas {Shown(listServer!.canvas)}, online menu {Shown(listServer.onlineMenu)}, menu {Shown(listServer.menuObj)}");
        }

        public override void OnStopClient()
        {
            base.OnStopClient();
            Events.Add($"client stopped: canvas {Shown(listServer!.canvas)}, status '{listServer.statusText!.Text}'");
            HideAgain();
        }

        public override void OnStopServer()
        {
            base.OnStopServer();
            Events.Add($"server stopped: canvas {Shown(listServer!.canvas)}");
            HideAgain();
        }

        /// <summary>
        /// ActiveSelf is the object's own flag and ignores its parents, which is why the menu can
        /// be "shown" under a hidden canvas.
        /// </summary>
        private static string Shown(GameObject? gameObject) => gameObject!.ActiveSelf ? "shown" : "hidden";

        private void HideAgain()
        {
            if (HideAfterEachReaction)
            {
                listServer!.canvas!.SetActive(false);
            }
        }
    }
}
