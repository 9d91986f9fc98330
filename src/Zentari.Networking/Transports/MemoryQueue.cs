namespace Zentari.Networking;

/// <summary>
/// One direction of a memory link: messages wait here until the receiver polls after their
/// delivery time. Delivery times never go backwards, so order is kept on both channels.
/// </summary>
internal sealed class MemoryQueue
{
    private readonly Queue<MemoryMessage> messages = new();
    private readonly Lock gate = new();
    private double lastDeliverAt = double.NegativeInfinity;
    private bool closed;

    public void Enqueue(MemoryMessageKind kind, double deliverAt) =>
        Add(new MemoryMessage(kind, null, 0, Channels.Reliable, deliverAt));

    public void EnqueueCopy(ArraySegment<byte> segment, int channelId, double deliverAt) =>
        Add(MemoryMessage.Copy(segment, channelId, deliverAt));

    /// <summary>Takes the next message whose time has come.</summary>
    public bool TryTake(double now, out MemoryMessage message)
    {
        lock (gate)
        {
            if (messages.TryPeek(out message) && message.DeliverAt <= now)
            {
                messages.Dequeue();
                return true;
            }
        }

        message = default;
        return false;
    }

    /// <summary>Drops everything queued and refuses what comes later: the receiver has gone.</summary>
    public void Close()
    {
        lock (gate)
        {
            closed = true;
            while (messages.TryDequeue(out MemoryMessage message))
            {
                message.Release();
            }
        }
    }

    private void Add(MemoryMessage message)
    {
        lock (gate)
        {
            if (closed)
            {
                message.Release();
                return;
            }

            double deliverAt = Math.Max(message.DeliverAt, lastDeliverAt);
            lastDeliverAt = deliverAt;
            messages.Enqueue(message with { DeliverAt = deliverAt });
        }
    }
}
