namespace Zentari.Networking;

/// <summary>A declared client call with 0 payload value(s), written in parameter order.</summary>
public sealed class ClientRpcCall : ClientRpcCallBase
{
    private readonly Action handler;

    internal ClientRpcCall(NetworkBehaviour owner, string name, int index, int channel, bool excludeOwner, Action handler)
        : base(owner, name, index, channel, excludeOwner)
    {
        ArgumentNullException.ThrowIfNull(handler);
        this.handler = handler;
    }

    /// <summary>Sends the call to the ready clients.</summary>
    public void Send() => CallPayload.Send(this);

    /// <summary>Sends the call to <paramref name="connection"/> alone, when it is ready.</summary>
    public void SendTo(NetworkConnectionToClient connection) => SendOnlyTo(connection, static c => c.Send(), this);

    internal override void Invoke(NetworkReader reader) => CallPayload.Invoke(this, reader, handler);
}

/// <summary>A declared client call with 1 payload value(s), written in parameter order.</summary>
public sealed class ClientRpcCall<T1> : ClientRpcCallBase
{
    private readonly Action<T1> handler;

    internal ClientRpcCall(NetworkBehaviour owner, string name, int index, int channel, bool excludeOwner, Action<T1> handler)
        : base(owner, name, index, channel, excludeOwner)
    {
        ArgumentNullException.ThrowIfNull(handler);
        this.handler = handler;
    }

    /// <summary>Sends the call to the ready clients.</summary>
    public void Send(T1 arg1) => CallPayload<T1>.Send(this, arg1);

    /// <summary>Sends the call to <paramref name="connection"/> alone, when it is ready.</summary>
    public void SendTo(NetworkConnectionToClient connection, T1 arg1) => SendOnlyTo(connection, static s => s.Call.Send(s.arg1), (Call: this, arg1));

    internal override void Invoke(NetworkReader reader) => CallPayload<T1>.Invoke(this, reader, handler);
}

/// <summary>A declared client call with 2 payload value(s), written in parameter order.</summary>
public sealed class ClientRpcCall<T1, T2> : ClientRpcCallBase
{
    private readonly Action<T1, T2> handler;

    internal ClientRpcCall(NetworkBehaviour owner, string name, int index, int channel, bool excludeOwner, Action<T1, T2> handler)
        : base(owner, name, index, channel, excludeOwner)
    {
        ArgumentNullException.ThrowIfNull(handler);
        this.handler = handler;
    }

    /// <summary>Sends the call to the ready clients.</summary>
    public void Send(T1 arg1, T2 arg2) => CallPayload<T1, T2>.Send(this, arg1, arg2);

    /// <summary>Sends the call to <paramref name="connection"/> alone, when it is ready.</summary>
    public void SendTo(NetworkConnectionToClient connection, T1 arg1, T2 arg2) =>
        SendOnlyTo(connection, static s => s.Call.Send(s.arg1, s.arg2), (Call: this, arg1, arg2));

    internal override void Invoke(NetworkReader reader) => CallPayload<T1, T2>.Invoke(this, reader, handler);
}

/// <summary>A declared client call with 3 payload value(s), written in parameter order.</summary>
public sealed class ClientRpcCall<T1, T2, T3> : ClientRpcCallBase
{
    private readonly Action<T1, T2, T3> handler;

    internal ClientRpcCall(NetworkBehaviour owner, string name, int index, int channel, bool excludeOwner, Action<T1, T2, T3> handler)
        : base(owner, name, index, channel, excludeOwner)
    {
        ArgumentNullException.ThrowIfNull(handler);
        this.handler = handler;
    }

    /// <summary>Sends the call to the ready clients.</summary>
    public void Send(T1 arg1, T2 arg2, T3 arg3) => CallPayload<T1, T2, T3>.Send(this, arg1, arg2, arg3);

    /// <summary>Sends the call to <paramref name="connection"/> alone, when it is ready.</summary>
    public void SendTo(NetworkConnectionToClient connection, T1 arg1, T2 arg2, T3 arg3) =>
        SendOnlyTo(connection, static s => s.Call.Send(s.arg1, s.arg2, s.arg3), (Call: this, arg1, arg2, arg3));

    internal override void Invoke(NetworkReader reader) => CallPayload<T1, T2, T3>.Invoke(this, reader, handler);
}
