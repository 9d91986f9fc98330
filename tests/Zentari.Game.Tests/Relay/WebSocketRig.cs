using System.Diagnostics;
using Zentari.Engine;
using Zentari.Game.Relay;
using Zentari.Messaging;

namespace Zentari.Game.Tests.Relay;

/// <summary>
/// One game as the WebSocket tests drive it: a world with a relay client whose connection is a
/// <see cref="WebSocketClientConnection"/>. Each <see cref="Frame"/> steps the world (its updater
/// pumps the connection in the network receive stage) and then runs the relay client's events,
/// as the relay client's engine component does. Everything received is written to <see cref="Events"/> in order.
/// </summary>
internal sealed class WebSocketRig : IDisposable
{
    public WebSocketRig(int port, string address = "127.0.0.1", string name = "ws", TimeProvider? time = null)
    {
        World = new World(name, randomSeed: 1);
        using (World.Enter())
        {
            Connection = new WebSocketClientConnection(address, port, time: time);
        }

        Client.MessageReceived += (_, e) => Events.Add(new RigEvent((OpCodes)e.Tag, e.Message.Payload.ToArray(), null, World.Time.FrameCount));
        Client.Disconnected += (_, e) => Events.Add(new RigEvent(null, [], e, World.Time.FrameCount));
    }

    public World World { get; }

    public RelayClient Client { get; } = new();

    public WebSocketClientConnection Connection { get; }

    public List<RigEvent> Events { get; } = [];

    public IEnumerable<RigEvent> Messages => Events.Where(e => e.Tag is not null);

    /// <summary>Connects and blocks until the socket is open, as the transport's connect does.</summary>
    public void Connect() => Client.Connect(Connection);

    /// <summary>One frame: the world's network receive stage pumps the socket, then the relay client's queue runs.</summary>
    public void Frame()
    {
        World.Step(1f / 60f);
        Client.DispatchEvents();
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; false after <paramref name="seconds"/>.</summary>
    public bool FramesUntil(Func<bool> done, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                return false;
            }

            Frame();
            Thread.Sleep(1);
        }

        return true;
    }

    /// <summary>Waits, without running frames, until the socket has queued <paramref name="count"/> frames.</summary>
    public bool WaitForPendingFrames(int count, double seconds = 20) => Waiting.TryUntil(() => Connection.GetSocket().PendingFrames >= count, TimeSpan.FromSeconds(seconds));

    public void Send(OpCodes tag, Action<MessageWriter>? fields = null, SendMode mode = SendMode.Reliable)
    {
        using var writer = MessageWriter.Create();
        fields?.Invoke(writer);
        using var message = Message.Create(tag, writer);
        Assert.True(Client.SendMessage(message, mode), $"the relay client could not send {tag}");
    }

    public RigEvent Expect(OpCodes tag)
    {
        Assert.True(FramesUntil(() => Messages.Any(m => m.Tag == tag)), $"no {tag} arrived; got {string.Join(", ", Events)}");
        var found = Messages.First(m => m.Tag == tag);
        Events.Remove(found);
        return found;
    }

    public void Dispose() => Client.Dispose();
}

/// <summary>A message (tag and payload) or, with no tag, the end of the connection.</summary>
internal sealed record RigEvent(OpCodes? Tag, byte[] Payload, DisconnectedEventArgs? Ended, long Frame)
{
    public T Read<T>(Func<MessageReader, T> read)
    {
        using var reader = MessageReader.Create(Payload, 0, Payload.Length);
        return read(reader);
    }

    public override string ToString() => Tag?.ToString() ?? $"end ({Ended?.Error?.Message ?? "local"})";
}
