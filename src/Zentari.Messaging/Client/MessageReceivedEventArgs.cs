namespace Zentari.Messaging;

/// <summary>
/// A message that arrived from the relay, with the mode it arrived in. The message and every
/// reader taken through <see cref="GetReader"/> are released when the handler returns, and the
/// arguments themselves are then reused for a later message, so a handler must copy whatever it keeps.
/// </summary>
public sealed class MessageReceivedEventArgs : EventArgs
{
    private readonly List<MessageReader> readers = [];

    internal MessageReceivedEventArgs(Message message, SendMode sendMode)
    {
        Message = message;
        SendMode = sendMode;
    }

    /// <summary>The message (its tag and payload).</summary>
    public Message Message { get; private set; }

    /// <summary>The message's tag.</summary>
    public ushort Tag => Message.Tag;

    /// <summary>The mode in which the message arrived.</summary>
    public SendMode SendMode { get; private set; }

    /// <summary>Returns a new reader at the start of the payload; the client releases it after the handler.</summary>
    public MessageReader GetReader()
    {
        var reader = Message.GetReader();
        readers.Add(reader);
        return reader;
    }

    /// <summary>Makes released arguments carry another message.</summary>
    internal void Reuse(Message message, SendMode sendMode)
    {
        Message = message;
        SendMode = sendMode;
    }

    internal void Release()
    {
        foreach (var reader in readers)
        {
            reader.Dispose();
        }

        readers.Clear();
        Message.Dispose();
    }
}
