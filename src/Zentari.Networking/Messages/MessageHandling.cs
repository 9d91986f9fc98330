namespace Zentari.Networking;

/// <summary>
/// What the server and client sides share when they take messages apart and run behaviour
/// hooks: the framing of a packet into messages, the end-of-message check, the header of a
/// remote call, and a hook runner that logs what a hook throws.
/// </summary>
internal static class MessageHandling
{
    /// <summary>
    /// Hands each message of a packet (a packed length, then that many bytes) to
    /// <paramref name="handle"/> while <paramref name="keepReading"/> holds. A length that does
    /// not fit the packet raises <see cref="InvalidDataException"/>; a truncated length,
    /// <see cref="EndOfStreamException"/>.
    /// </summary>
    public static void ForEachMessage<TState>(
        ArraySegment<byte> packet,
        TState state,
        Func<TState, bool> keepReading,
        Action<TState, NetworkReader> handle)
    {
        using var reader = NetworkReaderPool.Get(packet);
        using var messageReader = NetworkReaderPool.Get(packet);
        while (reader.Remaining > 0 && keepReading(state))
        {
            var length = reader.ReadPackedUInt32();
            if (length == 0 || length > reader.Remaining)
            {
                throw new InvalidDataException($"a message length of {length} does not fit the {reader.Remaining} bytes left in the packet");
            }

            messageReader.SetBuffer(reader.ReadBytes((int)length));
            handle(state, messageReader);
        }
    }

    /// <summary>Like <see cref="ForEachMessage{TState}"/>, handing on each message's bytes rather than a reader over them.</summary>
    public static void ForEachMessageBytes<TState>(
        ArraySegment<byte> packet,
        TState state,
        Func<TState, bool> keepReading,
        Action<TState, ArraySegment<byte>> handle)
    {
        using var reader = NetworkReaderPool.Get(packet);
        while (reader.Remaining > 0 && keepReading(state))
        {
            var length = reader.ReadPackedUInt32();
            if (length == 0 || length > reader.Remaining)
            {
                throw new InvalidDataException($"a message length of {length} does not fit the {reader.Remaining} bytes left in the packet");
            }

            handle(state, reader.ReadBytes((int)length));
        }
    }

    /// <summary>A pooled writer holding the header of a remote call: type, object, component and call.</summary>
    public static PooledNetworkWriter BeginCall(MessageType type, NetworkIdentity identity, RemoteCall call)
    {
        var writer = NetworkWriterPool.Get();
        writer.WritePackedUInt32((uint)type);
        writer.WritePackedUInt32(identity.NetId);
        writer.WritePackedUInt32((uint)call.Owner.ComponentIndex);
        writer.WritePackedUInt32((uint)call.Index);
        return writer;
    }

    /// <summary>A message must be read to its last byte; anything left means it was malformed.</summary>
    public static void RequireEnd(NetworkReader reader)
    {
        if (reader.Remaining != 0)
        {
            throw new InvalidDataException($"{reader.Remaining} unexpected byte(s) at the end of a message");
        }
    }

    /// <summary>Runs one hook on each behaviour; a hook that throws is logged and the others still run.</summary>
    public static void RunHook(IReadOnlyList<NetworkBehaviour> behaviours, Action<NetworkBehaviour> hook, string name)
    {
        for (var i = 0; i < behaviours.Count; i++)
        {
            behaviours[i].Guard(hook, behaviours[i], name);
        }
    }
}
