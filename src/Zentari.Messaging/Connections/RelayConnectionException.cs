namespace Zentari.Messaging;

/// <summary>Raised when a connection to the relay cannot be made or has ended with an error.</summary>
public sealed class RelayConnectionException : Exception
{
    /// <summary>Creates the exception with a message that says what failed.</summary>
    public RelayConnectionException(string message)
        : base(message)
    {
    }

    /// <summary>Creates the exception without details.</summary>
    public RelayConnectionException()
        : base("The connection to the relay failed.")
    {
    }

    /// <summary>Creates the exception with a message and the failure that caused it.</summary>
    public RelayConnectionException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
