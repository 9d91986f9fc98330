/*
 * Supplies the two helpers the transport tests build on. TransportObjects puts a transport
 * component on a game object in its own world, and TransportProbe then takes over the
 * notifications of that transport and turns each into a line. Tests read the lines through Events,
 * which leaves them in place, or through Take, which also removes them.
 */
using Zentari.Engine;

namespace Zentari.Networking.Tests.Transports;

/// <summary>Records every notification of a transport as a line of text, copying data at once.</summary>
internal sealed class TransportProbe
{
    private readonly List<string> events = [];

    /// <summary>
    /// Assigns the handlers instead of adding to them, so earlier ones are replaced, and a test
    /// that sets a handler afterwards silences that kind of line. Errors are recorded by type name
    /// only, so message wording can't break a comparison.
    /// </summary>
    public TransportProbe(Transport transport)
    {
        transport.OnClientConnected = () => Add("client connected");
        transport.OnClientDataReceived = (segment, channel) => Add($"client data ch{channel} {Convert.ToHexString(segment)}");
        transport.OnClientDisconnected = () => Add("client disconnected");
        transport.OnClientError = error => Add($"client error {error.GetType().Name}");
        transport.OnServerConnected = id => Add($"server connected {id}");
        transport.OnServerDataReceived = (id, segment, channel) => Add($"server data {id} ch{channel} {Convert.ToHexString(segment)}");
        transport.OnServerDisconnected = id => Add($"server disconnected {id}");
        transport.OnServerError = (id, error) => Add($"server error {id} {error.GetType().Name}");
    }

    public IReadOnlyList<string> Events
    {
        get
        {
            // Returns a copy made under the lock, so a caller's list doesn't change when more
            // events arrive.
            lock (events)
            {
                return [.. events];
            }
        }
    }

    /// <summary>The events recorded since the last call.</summary>
    public IReadOnlyList<string> Take()
    {
        lock (events)
        {
            string[] taken = [.. events];
            events.Clear();
            return taken;
        }
    }

    private void Add(string line)
    {
        lock (events)
        {
            events.Add(line);
        }
    }
}

/// <summary>Creates a transport component on an object of its own world.</summary>
internal static class TransportObjects
{
    public static T Create<T>(string worldName)
        where T : Transport, new()
    {
        // A world of its own gives each transport a separate log to capture, and the fixed seed
        // keeps runs alike.
        var world = new World(worldName, randomSeed: 1);
        var gameObject = new GameObject(world, "Network");
        return gameObject.AddComponent<T>();
    }
}
