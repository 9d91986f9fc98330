namespace Zentari.Networking;

/// <summary>
/// The memory servers of the process by name. It is shared by every world on purpose: it is
/// what lets worlds in one process reach each other.
/// </summary>
internal static class MemoryServerRegistry
{
    private static readonly Dictionary<string, MemoryTransport> Servers = new(StringComparer.Ordinal);
    private static readonly Lock Gate = new();

    public static bool TryRegister(string name, MemoryTransport server)
    {
        lock (Gate)
        {
            return Servers.TryAdd(name, server);
        }
    }

    public static void Unregister(string name, MemoryTransport server)
    {
        lock (Gate)
        {
            if (Servers.TryGetValue(name, out var registered) && ReferenceEquals(registered, server))
            {
                Servers.Remove(name);
            }
        }
    }

    public static MemoryTransport? Find(string name)
    {
        lock (Gate)
        {
            return Servers.GetValueOrDefault(name);
        }
    }
}
