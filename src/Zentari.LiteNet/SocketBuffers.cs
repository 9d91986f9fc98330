using System.Net.Sockets;
using System.Reflection;
using LiteNetLib;

namespace Zentari.LiteNet;

/// <summary>
/// The receive buffers of a running manager's sockets. The library opens them at a fixed size
/// (1 MiB) and does not hand them out; a busy server wants more room there, so that datagrams
/// arriving while its receive threads wait for a core are kept instead of dropped by the kernel.
/// </summary>
public static class SocketBuffers
{
    private static readonly FieldInfo[] SocketFields = [.. typeof(LiteNetManager)
        .GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)
        .Where(field => field.FieldType == typeof(Socket))];

    /// <summary>
    /// Asks for <paramref name="bytes"/> of receive buffer on each open socket of a started
    /// <paramref name="manager"/>. Returns the smallest size the sockets report afterwards (the
    /// system may cap the request, Linux at <c>net.core.rmem_max</c>, and reports twice what it
    /// keeps for the data), or null when the manager's sockets cannot be reached.
    /// </summary>
    public static int? SetReceiveBufferSize(LiteNetManager manager, int bytes)
    {
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bytes);
        int? smallest = null;
        foreach (var field in SocketFields)
        {
            if (field.GetValue(manager) is not Socket { SafeHandle.IsInvalid: false } socket)
            {
                continue;
            }

            try
            {
                socket.ReceiveBufferSize = bytes;
                smallest = Math.Min(smallest ?? int.MaxValue, socket.ReceiveBufferSize);
            }
            catch (Exception error) when (error is SocketException or ObjectDisposedException)
            {
                // A socket closed meanwhile has no buffer to raise.
            }
        }

        return smallest;
    }
}
