namespace Zentari.Networking;

/// <summary>
/// One direction of a memory link: messages wait here until the receiver polls after their
/// delivery time. The wire keeps the order of what is sent on it, whatever the delay of each
/// message; a reliable message that was lost and sent again arrives later, and the reliable
/// messages behind it wait for it, while unreliable ones go past.
/// </summary>
internal sealed class MemoryQueue
{
    private readonly List<MemoryMessage> messages = [];
    private readonly Lock gate = new();
    private int head;
    private double lastWireArrival = double.NegativeInfinity;
    private double lastReliableDelivery = double.NegativeInfinity;
    private bool closed;

    /// <summary>A connect or disconnect event: after everything sent before it.</summary>
    public void Enqueue(MemoryMessageKind kind, double deliverAt)
    {
        lock (gate)
        {
            var at = Math.Max(deliverAt, Math.Max(lastWireArrival, lastReliableDelivery));
            lastWireArrival = at;
            lastReliableDelivery = at;
            Insert(new MemoryMessage(kind, null, 0, Channels.Reliable, at));
        }
    }

    /// <summary>
    /// Copies a message onto the wire: it reaches the far end at <paramref name="arrival"/> or
    /// later (never before what was sent ahead of it), plus <paramref name="resendDelay"/> for a
    /// reliable message that was lost and sent again.
    /// </summary>
    public void EnqueueCopy(ArraySegment<byte> segment, int channelId, double arrival, double resendDelay = 0)
    {
        lock (gate)
        {
            if (closed)
            {
                return;
            }

            var wire = Math.Max(arrival, lastWireArrival);
            lastWireArrival = wire;
            var deliverAt = wire + resendDelay;
            if (channelId == Channels.Reliable)
            {
                deliverAt = Math.Max(deliverAt, lastReliableDelivery);
                lastReliableDelivery = deliverAt;
            }

            Insert(MemoryMessage.Copy(segment, channelId, deliverAt));
        }
    }

    /// <summary>Takes the next message whose time has come.</summary>
    public bool TryTake(double now, out MemoryMessage message)
    {
        lock (gate)
        {
            if (head < messages.Count && messages[head].DeliverAt <= now)
            {
                message = messages[head];
                messages[head] = default;
                head++;
                if (head == messages.Count)
                {
                    messages.Clear();
                    head = 0;
                }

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
            for (var i = head; i < messages.Count; i++)
            {
                messages[i].Release();
            }

            messages.Clear();
            head = 0;
        }
    }

    /// <summary>Keeps the queue ordered by delivery time; equal times keep the order of sending.</summary>
    private void Insert(MemoryMessage message)
    {
        if (closed)
        {
            message.Release();
            return;
        }

        if (head > 0 && head * 2 >= messages.Count)
        {
            messages.RemoveRange(0, head);
            head = 0;
        }

        var index = messages.Count;
        while (index > head && messages[index - 1].DeliverAt > message.DeliverAt)
        {
            index--;
        }

        messages.Insert(index, message);
    }
}
