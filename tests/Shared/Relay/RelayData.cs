using Zentari.Messaging;

namespace Zentari.Tests.Support;

/// <summary>
/// The fields of a relay data message (<see cref="OpCodes.SendData"/>): the byte count, the
/// bytes and, when a host sends, the member they go to.
/// </summary>
public static class RelayData
{
    /// <summary>The fields as a writer callback, for a test peer's <c>Send(OpCodes.SendData, ...)</c>.</summary>
    public static Action<MessageWriter> Fields(byte[] data, ushort? toMember = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        return writer => Write(writer, data, toMember);
    }

    /// <summary>Writes the fields, the byte count being that of <paramref name="data"/>.</summary>
    public static void Write(MessageWriter writer, ReadOnlySpan<byte> data, ushort? toMember = null) =>
        Write(writer, data.Length, data, toMember);

    /// <summary>Writes the fields with a byte count of its own, which the relay forwards as sent.</summary>
    public static void Write(MessageWriter writer, int count, ReadOnlySpan<byte> data, ushort? toMember = null)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteInt32(count);
        writer.WriteBytes(data);
        if (toMember is { } member)
        {
            writer.WriteUInt16(member);
        }
    }

    /// <summary>A whole data message, ready to send through a relay client.</summary>
    public static Message Create(byte[] data, ushort? toMember = null)
    {
        using var writer = MessageWriter.Create();
        Write(writer, data, toMember);
        return Message.Create(OpCodes.SendData, writer);
    }
}
