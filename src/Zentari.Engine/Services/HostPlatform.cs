using System.Runtime.InteropServices;

namespace Zentari.Engine;

/// <summary>The desktop operating systems whose conventions the services follow.</summary>
public enum HostPlatform
{
    /// <summary>Linux and other Unix-like systems that follow the XDG conventions.</summary>
    Linux,

    /// <summary>Microsoft Windows.</summary>
    Windows,

    /// <summary>Apple macOS.</summary>
    MacOS,
}

/// <summary>Finds the platform this process runs on.</summary>
public static class HostPlatforms
{
    /// <summary>The platform of the running process; anything that is neither Windows nor macOS counts as Linux.</summary>
    public static HostPlatform Current { get; } =
        RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? HostPlatform.Windows
        : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? HostPlatform.MacOS
        : HostPlatform.Linux;
}
