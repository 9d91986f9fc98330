namespace Zentari.Networking.Tests.Support;

/// <summary>
/// A peer that speaks to the server through its transport directly, without the layer's client
/// side: it sends whatever bytes a test gives it, as a faulty or hostile program would.
/// </summary>
public sealed class RawClient
{
    private readonly NetworkHarness harness;
    private readonly string address;

    public RawClient(NetworkHarness harness, Peer peer, string address)
    {
        this.harness = harness;
        this.address = address;
        Peer = peer;
        peer.Run(() =>
        {
            peer.Transport.OnClientConnected = () => IsConnected = true;
            peer.Transport.OnClientDisconnected = () =>
            {
                IsConnected = false;
                Disconnects++;
            };
            peer.Transport.OnClientDataReceived = (_, _) => Received++;
            peer.Transport.OnClientError = _ => { };
        });
    }

    public Peer Peer { get; }

    public bool IsConnected { get; private set; }

    /// <summary>How often the server (or the link) closed this peer's connection.</summary>
    public int Disconnects { get; private set; }

    public int Received { get; private set; }

    /// <summary>Connects and steps every world until the transport reports the connection.</summary>
    public void Connect()
    {
        Peer.Run(() => Peer.Transport.ClientConnect(address));
        harness.StepUntil(
            () =>
            {
                Poll();
                return IsConnected;
            },
            "the raw client connected");
    }

    public void Send(byte[] packet, int channel = Channels.Reliable) => Peer.Run(() =>
    {
        Peer.Transport.ClientSend(packet, channel);
        Peer.Transport.ClientLateUpdate();
    });

    /// <summary>Hands the transport's events over; the layer's client side is not running to do it.</summary>
    public void Poll() => Peer.Run(Peer.Transport.ClientEarlyUpdate);
}
