namespace Zentari.Networking;

/// <summary>A declared command with 0 payload value(s), written in parameter order.</summary>
public sealed class CommandCall : CommandCallBase
{
    private readonly Action handler;

    internal CommandCall(NetworkBehaviour owner, string name, int index, int channel, Action handler)
        : base(owner, name, index, channel)
    {
        // Checked at declaration because a null handler would otherwise fail inside the try of
        // Invoke, where it would only be logged.
        ArgumentNullException.ThrowIfNull(handler);
        this.handler = handler;
    }

    /// <summary>Sends the command to the server.</summary>
    public void Send() => CallPayload.Send(this);

    internal override void Invoke(NetworkReader reader) => CallPayload.Invoke(this, reader, handler);
}

/// <summary>A declared command with 1 payload value(s), written in parameter order.</summary>
public sealed class CommandCall<T1> : CommandCallBase
{
    private readonly Action<T1> handler;

    internal CommandCall(NetworkBehaviour owner, string name, int index, int channel, Action<T1> handler)
        : base(owner, name, index, channel)
    {
        ArgumentNullException.ThrowIfNull(handler);
        this.handler = handler;
    }

    /// <summary>Sends the command to the server.</summary>
    public void Send(T1 arg1) => CallPayload<T1>.Send(this, arg1);

    internal override void Invoke(NetworkReader reader) => CallPayload<T1>.Invoke(this, reader, handler);
}

/// <summary>A declared command with 2 payload value(s), written in parameter order.</summary>
public sealed class CommandCall<T1, T2> : CommandCallBase
{
    private readonly Action<T1, T2> handler;

    internal CommandCall(NetworkBehaviour owner, string name, int index, int channel, Action<T1, T2> handler)
        : base(owner, name, index, channel)
    {
        ArgumentNullException.ThrowIfNull(handler);
        this.handler = handler;
    }

    /// <summary>Sends the command to the server.</summary>
    public void Send(T1 arg1, T2 arg2) => CallPayload<T1, T2>.Send(this, arg1, arg2);

    internal override void Invoke(NetworkReader reader) => CallPayload<T1, T2>.Invoke(this, reader, handler);
}

/// <summary>A declared command with 3 payload value(s), written in parameter order.</summary>
public sealed class CommandCall<T1, T2, T3> : CommandCallBase
{
    private readonly Action<T1, T2, T3> handler;

    internal CommandCall(NetworkBehaviour owner, string name, int index, int channel, Action<T1, T2, T3> handler)
        : base(owner, name, index, channel)
    {
        ArgumentNullException.ThrowIfNull(handler);
        this.handler = handler;
    }

    /// <summary>Sends the command to the server.</summary>
    public void Send(T1 arg1, T2 arg2, T3 arg3) => CallPayload<T1, T2, T3>.Send(this, arg1, arg2, arg3);

    internal override void Invoke(NetworkReader reader) => CallPayload<T1, T2, T3>.Invoke(this, reader, handler);
}

/// <summary>A declared command with 4 payload value(s), written in parameter order.</summary>
public sealed class CommandCall<T1, T2, T3, T4> : CommandCallBase
{
    private readonly Action<T1, T2, T3, T4> handler;

    internal CommandCall(NetworkBehaviour owner, string name, int index, int channel, Action<T1, T2, T3, T4> handler)
        : base(owner, name, index, channel)
    {
        ArgumentNullException.ThrowIfNull(handler);
        this.handler = handler;
    }

    /// <summary>Sends the command to the server.</summary>
    public void Send(T1 arg1, T2 arg2, T3 arg3, T4 arg4) => CallPayload<T1, T2, T3, T4>.Send(this, arg1, arg2, arg3, arg4);

    internal override void Invoke(NetworkReader reader) => CallPayload<T1, T2, T3, T4>.Invoke(this, reader, handler);
}
