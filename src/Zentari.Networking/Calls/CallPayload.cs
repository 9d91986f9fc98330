/*
 * Carries the arguments of a remote call onto the wire and back off it. The command and client
 * call classes forward their Send and Invoke to the CallPayload with the same number of values.
 * Send asks the call for a writer that already holds the header, appends the arguments and gives
 * the writer to FinishPayload; Invoke reads them in the same order, checks that nothing is left
 * over and only then runs the handler. No state is kept here: the call object decides through its
 * overrides whether client or server sends.
 */
namespace Zentari.Networking;

/// <summary>Writes, reads and runs the payload of a remote call with 0 value(s), in parameter order.</summary>
internal static class CallPayload
{
    public static void Send(RemoteCall call)
    {
        var writer = call.BeginPayload();
        // Null means the call was refused and logged by BeginPayload; there is no writer to give
        // back.
        if (writer is null)
        {
            return;
        }

        call.FinishPayload(writer);
    }

    public static void Invoke(RemoteCall call, NetworkReader reader, Action handler)
    {
        // Checked before the handler runs, so a payload with surplus bytes throws and has no
        // effect.
        RemoteCall.RequireEnd(reader);
        // The handler travels as the argument, so the static lambda captures nothing and needs no
        // closure.
        call.RunHandler(static h => h(), handler);
    }
}

/// <summary>Writes, reads and runs the payload of a remote call with 1 value(s), in parameter order.</summary>
internal static class CallPayload<T1>
{
    public static void Send(RemoteCall call, T1 arg1)
    {
        var writer = call.BeginPayload();
        if (writer is null)
        {
            return;
        }

        // Only the writes are guarded. FinishPayload stays outside because finishing a command
        // gives the writer back itself, and abandoning it after that would return it twice.
        try
        {
            Wire<T1>.Write(writer, arg1);
        }
        catch
        {
            call.AbandonPayload(writer);
            throw;
        }

        call.FinishPayload(writer);
    }

    public static void Invoke(RemoteCall call, NetworkReader reader, Action<T1> handler)
    {
        var arg1 = Wire<T1>.Read(reader);
        RemoteCall.RequireEnd(reader);
        call.RunHandler(static s => s.handler(s.arg1), (handler, arg1));
    }
}

/// <summary>Writes, reads and runs the payload of a remote call with 2 value(s), in parameter order.</summary>
internal static class CallPayload<T1, T2>
{
    public static void Send(RemoteCall call, T1 arg1, T2 arg2)
    {
        var writer = call.BeginPayload();
        if (writer is null)
        {
            return;
        }

        try
        {
            // The order of these writes is the wire format: Invoke must read T1 first, then T2.
            Wire<T1>.Write(writer, arg1);
            Wire<T2>.Write(writer, arg2);
        }
        catch
        {
            call.AbandonPayload(writer);
            throw;
        }

        call.FinishPayload(writer);
    }

    public static void Invoke(RemoteCall call, NetworkReader reader, Action<T1, T2> handler)
    {
        // Every value is read into a local before the handler is called, so a failure at the
        // second one never leaves a handler run with half its arguments.
        var arg1 = Wire<T1>.Read(reader);
        var arg2 = Wire<T2>.Read(reader);
        RemoteCall.RequireEnd(reader);
        call.RunHandler(static s => s.handler(s.arg1, s.arg2), (handler, arg1, arg2));
    }
}

/// <summary>Writes, reads and runs the payload of a remote call with 3 value(s), in parameter order.</summary>
internal static class CallPayload<T1, T2, T3>
{
    public static void Send(RemoteCall call, T1 arg1, T2 arg2, T3 arg3)
    {
        var writer = call.BeginPayload();
        if (writer is null)
        {
            return;
        }

        try
        {
            Wire<T1>.Write(writer, arg1);
            Wire<T2>.Write(writer, arg2);
            Wire<T3>.Write(writer, arg3);
        }
        catch
        {
            call.AbandonPayload(writer);
            throw;
        }

        call.FinishPayload(writer);
    }

    public static void Invoke(RemoteCall call, NetworkReader reader, Action<T1, T2, T3> handler)
    {
        var arg1 = Wire<T1>.Read(reader);
        var arg2 = Wire<T2>.Read(reader);
        var arg3 = Wire<T3>.Read(reader);
        RemoteCall.RequireEnd(reader);
        call.RunHandler(static s => s.handler(s.arg1, s.arg2, s.arg3), (handler, arg1, arg2, arg3));
    }
}

/// <summary>Writes, reads and runs the payload of a remote call with 4 value(s), in parameter order.</summary>
internal static class CallPayload<T1, T2, T3, T4>
{
    public static void Send(RemoteCall call, T1 arg1, T2 arg2, T3 arg3, T4 arg4)
    {
        var writer = call.BeginPayload();
        if (writer is null)
        {
            return;
        }

        try
        {
            Wire<T1>.Write(writer, arg1);
            Wire<T2>.Write(writer, arg2);
            Wire<T3>.Write(writer, arg3);
            Wire<T4>.Write(writer, arg4);
        }
        catch
        {
            // The half-written message is dropped unsent, and the rethrow lets the caller of Send
            // see the error.
            call.AbandonPayload(writer);
            throw;
        }

        call.FinishPayload(writer);
    }

    public static void Invoke(RemoteCall call, NetworkReader reader, Action<T1, T2, T3, T4> handler)
    {
        var arg1 = Wire<T1>.Read(reader);
        var arg2 = Wire<T2>.Read(reader);
        var arg3 = Wire<T3>.Read(reader);
        var arg4 = Wire<T4>.Read(reader);
        RemoteCall.RequireEnd(reader);
        call.RunHandler(static s => s.handler(s.arg1, s.arg2, s.arg3, s.arg4), (handler, arg1, arg2, arg3, arg4));
    }
}
