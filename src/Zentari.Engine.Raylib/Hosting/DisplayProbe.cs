using System.Runtime.InteropServices;

namespace Zentari.Engine.Raylib;

/// <summary>
/// Checks that an X display can be reached before the window is opened: Raylib crashes the whole
/// process when it cannot create its window, so the host asks first and fails with a clear message.
/// The probe's connection stays open until the window is up (<see cref="Dispose"/>): an X server
/// that loses its last client resets, and a window opened during that reset would fail.
/// </summary>
internal sealed unsafe class DisplayProbe : IDisposable
{
    private const string X11 = "libX11.so.6";

    private nint display;
    private nint close;

    private DisplayProbe()
    {
    }

    /// <summary>Null when a window can be opened (or this system needs no X display), else the reason it cannot.</summary>
    public string? Problem { get; private set; }

    public static DisplayProbe Run()
    {
        var probe = new DisplayProbe();
        probe.Problem = probe.Connect();
        return probe;
    }

    public void Dispose()
    {
        if (display != 0)
        {
            _ = ((delegate* unmanaged[Cdecl]<nint, int>)close)(display);
            display = 0;
        }
    }

    private string? Connect()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        if (!NativeLibrary.TryLoad(X11, out var library))
        {
            return $"The window cannot be opened: the X client library ({X11}) is not installed.";
        }

        // Stays loaded: the window system loads the same library right after.
        if (!NativeLibrary.TryGetExport(library, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(library, "XCloseDisplay", out close))
        {
            return null;
        }

        display = ((delegate* unmanaged[Cdecl]<nint, nint>)open)(0);
        if (display == 0)
        {
            var name = Environment.GetEnvironmentVariable("DISPLAY");
            return string.IsNullOrEmpty(name)
                ? "The window cannot be opened: there is no display (DISPLAY is not set)."
                : $"The window cannot be opened: the display {name} cannot be reached.";
        }

        return null;
    }
}
