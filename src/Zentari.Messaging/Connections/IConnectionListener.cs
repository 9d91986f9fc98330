namespace Zentari.Messaging;

/// <summary>What a connection reports to the client that drives it, from any thread.</summary>
internal interface IConnectionListener
{
    void OnMessageReceived(ClientConnection connection, Message message, SendMode sendMode);

    void OnDisconnected(ClientConnection connection, Exception? error);
}
