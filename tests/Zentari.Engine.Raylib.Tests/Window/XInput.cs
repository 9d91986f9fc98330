using System.Runtime.InteropServices;

namespace Zentari.Engine.Raylib.Tests.Window;

/// <summary>
/// A second client of the X server that plays a user: it moves the pointer, clicks and types through
/// the XTest extension, so events reach the window exactly as a real mouse and keyboard's would, and
/// it looks windows up by their title.
/// </summary>
internal sealed partial class XInput : IDisposable
{
    public const ulong BackSpace = 0xff08;
    public const ulong Return = 0xff0d;
    public const ulong Escape = 0xff1b;
    public const ulong Left = 0xff51;
    public const ulong Right = 0xff53;
    public const ulong Home = 0xff50;

    private const string X11 = "libX11.so.6";
    private const int ClientMessage = 33;
    private const nuint AnyPropertyType = 0;
    private const string XTest = "libXtst.so.6";

    private readonly nint display;

    public XInput()
    {
        display = XOpenDisplay(null);
        if (display == 0)
        {
            throw new InvalidOperationException("Could not connect to the X display.");
        }
    }

    public void MoveTo(int x, int y)
    {
        XTestFakeMotionEvent(display, -1, x, y, 0);
        Flush();
    }

    public void Button(bool down)
    {
        XTestFakeButtonEvent(display, 1, down ? 1 : 0, 0);
        Flush();
    }

    /// <summary>Presses and releases the key that produces <paramref name="keysym"/> (Latin-1 characters are their own keysyms).</summary>
    public void Tap(ulong keysym)
    {
        var code = XKeysymToKeycode(display, (nuint)keysym);
        if (code == 0)
        {
            throw new InvalidOperationException($"No key makes keysym 0x{keysym:x}.");
        }

        XTestFakeKeyEvent(display, code, 1, 0);
        XTestFakeKeyEvent(display, code, 0, 0);
        Flush();
    }

    /// <summary>The top-level windows (children of the root) that carry <paramref name="title"/>.</summary>
    public unsafe List<nuint> WindowsTitled(string title)
    {
        var found = new List<nuint>();
        var root = XDefaultRootWindow(display);
        if (XQueryTree(display, root, out _, out _, out var children, out var count) == 0)
        {
            return found;
        }

        try
        {
            for (var i = 0; i < count; i++)
            {
                var window = ((nuint*)children)[i];
                if (XFetchName(display, window, out var name) != 0 && name != 0)
                {
                    if (Marshal.PtrToStringUTF8(name) == title)
                    {
                        found.Add(window);
                    }

                    XFree(name);
                }
            }
        }
        finally
        {
            if (children != 0)
            {
                XFree(children);
            }
        }

        return found;
    }

    /// <summary>The width and height of the first icon the window carries (_NET_WM_ICON), or null when it has none.</summary>
    public unsafe (int Width, int Height)? IconSize(nuint window)
    {
        var property = XInternAtom(display, "_NET_WM_ICON", 0);
        // Format-32 data comes back as one C long per value: width, height, then the pixels.
        if (XGetWindowProperty(display, window, property, 0, 2, 0, AnyPropertyType, out _, out var format, out var items, out _, out var data) != 0 || data == 0)
        {
            return null;
        }

        try
        {
            return format == 32 && items == 2 ? ((int)((nint*)data)[0], (int)((nint*)data)[1]) : null;
        }
        finally
        {
            XFree(data);
        }
    }

    /// <summary>Resizes a window as a user dragging its border would.</summary>
    public void Resize(nuint window, int width, int height)
    {
        XResizeWindow(display, window, (uint)width, (uint)height);
        Flush();
    }

    /// <summary>Asks a window to close as a window manager's close button does (WM_DELETE_WINDOW).</summary>
    public unsafe void RequestClose(nuint window)
    {
        // XClientMessageEvent inside the 24-long XEvent union, as laid out on 64-bit systems.
        var e = stackalloc nint[24];
        new Span<nint>(e, 24).Clear();
        *(int*)e = ClientMessage;
        ((nuint*)e)[4] = window;
        ((nuint*)e)[5] = XInternAtom(display, "WM_PROTOCOLS", 0);
        *(int*)(e + 6) = 32;
        ((nuint*)e)[7] = XInternAtom(display, "WM_DELETE_WINDOW", 0);
        _ = XSendEvent(display, window, 0, 0, e);
        Flush();
    }

    public void Dispose()
    {
        if (display != 0)
        {
            XCloseDisplay(display);
        }
    }

    // The server has handled the requests once the round trip returns.
    private void Flush() => XSync(display, 0);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    private static partial int XSync(nint display, int discard);

    [LibraryImport(X11)]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport(X11)]
    private static partial int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nint children, out uint count);

    [LibraryImport(X11)]
    private static partial int XFetchName(nint display, nuint window, out nint name);

    [LibraryImport(X11)]
    private static partial int XFree(nint data);

    [LibraryImport(X11)]
    private static partial int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete, nuint requestedType, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);

    [LibraryImport(X11)]
    private static partial int XResizeWindow(nint display, nuint window, uint width, uint height);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport(X11)]
    private static unsafe partial int XSendEvent(nint display, nuint window, int propagate, nint eventMask, nint* xEvent);

    [LibraryImport(X11)]
    private static partial byte XKeysymToKeycode(nint display, nuint keysym);

    [LibraryImport(XTest)]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);

    [LibraryImport(XTest)]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);

    [LibraryImport(XTest)]
    private static partial int XTestFakeKeyEvent(nint display, uint keycode, int isPress, nuint delay);
}
