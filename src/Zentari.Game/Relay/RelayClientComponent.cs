using Zentari.Engine;
using Zentari.Messaging;

namespace Zentari.Game.Relay;

/// <summary>
/// The relay messaging client as an engine component: it owns one <see cref="RelayClient"/> and
/// runs its event queue once a frame in the network-receive stage, so that received relay
/// messages and a lost connection reach their handlers on the frame loop.
/// </summary>
public sealed class RelayClientComponent : Component
{
    private IDisposable? receiveHook;

    /// <summary>The messaging client; only the relay transport decides when it connects.</summary>
    public RelayClient Client { get; } = new() { ConnectOnStart = false };

    /// <summary>The state of the relay connection.</summary>
    public ConnectionState ConnectionState => Client.ConnectionState;

    /// <summary>Ends the relay connection; the loss is reported through the event queue.</summary>
    public void Disconnect() => Client.Disconnect();

    /// <summary>
    /// Raises the relay events queued so far, in arrival order. On the WebSocket path the frames
    /// waiting on the socket are handed to the client first, so that they are handled this frame.
    /// </summary>
    public void DispatchEvents()
    {
        if (Client.Connection is WebSocketClientConnection webSocket)
        {
            webSocket.Pump();
        }

        Client.DispatchEvents();
    }

    /// <summary>Hands the relay client's events on at the frame's network receive stage.</summary>
    protected override void OnEnable()
    {
        receiveHook ??= World.AddNetworkHook(FrameStage.NetworkReceive, DispatchEvents);
    }

    /// <summary>Stops handing events on.</summary>
    protected override void OnDisable()
    {
        receiveHook?.Dispose();
        receiveHook = null;
    }

    /// <summary>Stops handing events on and closes the relay client.</summary>
    protected override void OnDestroy()
    {
        receiveHook?.Dispose();
        receiveHook = null;
        Client.Dispose();
    }
}
