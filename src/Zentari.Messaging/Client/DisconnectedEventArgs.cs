namespace Zentari.Messaging;

/// <summary>The end of a relay connection that had been established.</summary>
public sealed class DisconnectedEventArgs : EventArgs
{
    internal DisconnectedEventArgs(Exception? error) => Error = error;

    /// <summary>Why the connection ended, or <see langword="null"/> when it was ended locally by <see cref="RelayClient.Disconnect"/>.</summary>
    public Exception? Error { get; }

    /// <summary>Whether the disconnection was requested on this side.</summary>
    public bool LocalDisconnect => Error is null;
}
