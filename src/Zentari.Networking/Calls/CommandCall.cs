/*
 * Carries commands with zero to three typed arguments: Send encodes the arguments on the calling
 * side, and Invoke decodes them and runs the handler given at construction. Send gets a writer
 * from Begin, fills it and passes it to Finish, or to Abandon when encoding throws. Invoke must
 * read the same types in the same order as Send writes them, because no type or position marks are
 * written here. The classes differ only in their number of arguments, so a change to one usually
 * belongs in the others too.
 */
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
    public void Send()
    {
        NetworkWriter? writer = Begin();
        // Without a writer the command is dropped silently; the caller gets no result or exception
        // to tell it so.
        if (writer is null)
        {
            return;
        }

        Finish(writer);
    }

    internal override void Invoke(NetworkReader reader)
    {
        // Kept outside the try, so an exception from this check reaches the caller of Invoke and
        // is not logged as a handler failure.
        RequireEnd(reader);
        try
        {
            handler();
        }
        catch (Exception exception)
        {
            LogHandlerFailure(exception);
        }
    }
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
    public void Send(T1 arg1)
    {
        NetworkWriter? writer = Begin();
        if (writer is null)
        {
            return;
        }

        // Covers encoding only. Finish stays outside, so a writer already passed to Finish is
        // never passed to Abandon as well.
        try
        {
            Wire<T1>.Write(writer, arg1);
        }
        catch
        {
            Abandon(writer);
            throw;
        }

        Finish(writer);
    }

    internal override void Invoke(NetworkReader reader)
    {
        T1 arg1 = Wire<T1>.Read(reader);
        RequireEnd(reader);
        try
        {
            // An exception thrown by the handler ends here, so the caller of Invoke cannot tell it
            // from a normal return.
            handler(arg1);
        }
        catch (Exception exception)
        {
            LogHandlerFailure(exception);
        }
    }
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
    public void Send(T1 arg1, T2 arg2)
    {
        NetworkWriter? writer = Begin();
        if (writer is null)
        {
            return;
        }

        try
        {
            // Parameter order is the wire order: for int and string, Send(7, "a") writes 7 first,
            // and Invoke reads the int first.
            Wire<T1>.Write(writer, arg1);
            Wire<T2>.Write(writer, arg2);
        }
        catch
        {
            Abandon(writer);
            throw;
        }

        Finish(writer);
    }

    internal override void Invoke(NetworkReader reader)
    {
        T1 arg1 = Wire<T1>.Read(reader);
        T2 arg2 = Wire<T2>.Read(reader);
        RequireEnd(reader);
        try
        {
            handler(arg1, arg2);
        }
        catch (Exception exception)
        {
            LogHandlerFailure(exception);
        }
    }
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
    public void Send(T1 arg1, T2 arg2, T3 arg3)
    {
        NetworkWriter? writer = Begin();
        if (writer is null)
        {
            return;
        }

        try
        {
            // If the third write throws, the first two values are already in the writer; Abandon
            // takes it and Finish is skipped.
            Wire<T1>.Write(writer, arg1);
            Wire<T2>.Write(writer, arg2);
            Wire<T3>.Write(writer, arg3);
        }
        catch
        {
            Abandon(writer);
            throw;
        }

        Finish(writer);
    }

    internal override void Invoke(NetworkReader reader)
    {
        T1 arg1 = Wire<T1>.Read(reader);
        T2 arg2 = Wire<T2>.Read(reader);
        T3 arg3 = Wire<T3>.Read(reader);
        // Runs after the last read and before the handler, so a payload that fails to decode or
        // fails this check has no handler effects.
        RequireEnd(reader);
        try
        {
            handler(arg1, arg2, arg3);
        }
        catch (Exception exception)
        {
            LogHandlerFailure(exception);
        }
    }
}
