namespace Zentari.Messaging;

/// <summary>
/// A message that arrived from the relay, with the mode it arrived in. The message and every
/// reader taken through <see cref="GetReader"/> are released when the handler returns, so a
/// handler must copy whatever it keeps.
/// </summary>
public sealed class MessageReceivedEventArgs : EventArgs
{
    private readonly List<MessageReader> _readers = [];

    internal MessageReceivedEventArgs(Message message, SendMode sendMode)
    {
        Message = message;
        SendMode = sendMode;
    }

    /// <summary>The message (its tag and payload).</summary>
    public Message Message { get; }

    /// <summary>The message's tag.</summary>
    public ushort Tag => Message.Tag;

    /// <summary>The mode in which the message arrived.</summary>
    public SendMode SendMode { get; }

    /// <summary>Returns a new reader at the start of the payload; the client releases it after the handler.</summary>
    public MessageReader GetReader()
    {
        var reader = Message.GetReader();
        _readers.Add(reader);
        return reader;
    }

    internal void Release()
    {
        foreach (var reader in _readers)
        {
            reader.Dispose();
        }

        _readers.Clear();
        Message.Dispose();
    }
}
