namespace Zentari.Messaging;

/// <summary>
/// Raised when a relay message is shorter than its fields or holds a value that its field type
/// does not allow (a negative byte count, a BOOL other than 0 or 1, text that is not UTF-8).
/// </summary>
public sealed class MessageFormatException : FormatException
{
    /// <summary>Creates the exception with a message that says what was wrong and where.</summary>
    public MessageFormatException(string message)
        : base(message)
    {
    }

    /// <summary>Creates the exception without details.</summary>
    public MessageFormatException()
        : base("The relay message is malformed.")
    {
    }

    /// <summary>Creates the exception with a message and the failure that caused it.</summary>
    public MessageFormatException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
