using System.Globalization;

namespace Zentari.Benchmarks.Relay.Load;

/// <summary>
/// Datagrams the kernel dropped at the UDP sockets of some processes, because their receive
/// buffers were full: the <c>drops</c> column of <c>/proc/net/udp</c> for the sockets those
/// processes hold (found through <c>/proc/PID/fd</c>). Zero where there is no such file.
/// </summary>
internal static class SocketDrops
{
    public static long Of(IEnumerable<int> processIds)
    {
        var inodes = new HashSet<long>();
        foreach (var id in processIds)
        {
            try
            {
                foreach (var fd in Directory.EnumerateFileSystemEntries($"/proc/{id}/fd"))
                {
                    if (new FileInfo(fd).LinkTarget is { } target && target.StartsWith("socket:[", StringComparison.Ordinal))
                    {
                        inodes.Add(long.Parse(target.AsSpan(8, target.Length - 9), CultureInfo.InvariantCulture));
                    }
                }
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
            {
                // A process that is gone holds no sockets.
            }
        }

        long drops = 0;
        foreach (var table in new[] { "/proc/net/udp", "/proc/net/udp6" })
        {
            if (!File.Exists(table))
            {
                continue;
            }

            foreach (var line in File.ReadLines(table).Skip(1))
            {
                // sl local rem st tx:rx tr:when retrnsmt uid timeout inode ref pointer drops
                var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (fields.Length >= 13 && long.TryParse(fields[9], CultureInfo.InvariantCulture, out var inode) && inodes.Contains(inode))
                {
                    drops += long.Parse(fields[12], CultureInfo.InvariantCulture);
                }
            }
        }

        return drops;
    }
}
