using LiteNetLib;
using Microsoft.Extensions.Logging;

namespace Zentari.RelayServer;

/// <summary>
/// Takes LiteNetLib's own diagnostics, which it otherwise writes straight to the console, into the
/// relay's log at debug level, throttled: a peer sending garbage datagrams could otherwise write a
/// console line for each. LiteNetLib has one logger for the whole process, so only the console
/// program installs this.
/// </summary>
internal sealed class LiteNetLogger(ILogger log, LogThrottle throttle) : INetLogger
{
    private const string Subject = "the UDP library";

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        if (throttle.Allow(Subject, "library diagnostics"))
        {
            RelayLog.LibraryDiagnostic(log, level.ToString(), args.Length == 0 ? str : string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args));
        }
    }
}
