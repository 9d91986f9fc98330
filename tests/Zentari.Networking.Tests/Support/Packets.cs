namespace Zentari.Networking.Tests.Support;

/// <summary>Builds the layer's messages byte by byte, as a peer on the wire would send them.</summary>
public static class Packets
{
    // Message type ids on the wire.
    public const uint Spawn = 1;
    public const uint ChangeSet = 3;
    public const uint Command = 4;
    public const uint ClientRpc = 5;
    public const uint Ready = 6;
    public const uint AddPlayer = 7;
    public const uint Ping = 9;
    public const uint TransformSnapshot = 11;
    public const uint TransformSnapshots = 12;

    // TestPlayer's declarations: component 0, then its calls in declaration order.
    public const uint PlayerComponent = 0;
    public const uint CmdSetup = 0;
    public const uint CmdDie = 1;
    public const uint RpcMessage = 2;

    /// <summary>One message: its type id, then what <paramref name="body"/> writes.</summary>
    public static byte[] Message(uint type, Action<NetworkWriter>? body = null)
    {
        var writer = new NetworkWriter();
        writer.WritePackedUInt32(type);
        body?.Invoke(writer);
        return writer.ToArray();
    }

    /// <summary>A remote call's header (object, component, call) then its payload.</summary>
    public static byte[] Call(uint type, uint netId, uint component, uint call, Action<NetworkWriter>? payload = null) =>
        Message(type, w =>
        {
            w.WritePackedUInt32(netId);
            w.WritePackedUInt32(component);
            w.WritePackedUInt32(call);
            payload?.Invoke(w);
        });

    /// <summary>A packet: each message as its packed length, then its bytes.</summary>
    public static byte[] Packet(params byte[][] messages)
    {
        var writer = new NetworkWriter();
        foreach (var message in messages)
        {
            writer.WritePackedUInt32((uint)message.Length);
            writer.WriteBytes(message);
        }

        return writer.ToArray();
    }
}
