using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Zarnfall.Runtime.Input;

/// <summary>
/// Left-button presses and releases as the X server reports them (XInput2 raw events on a second
/// display connection), so a press and release delivered together (a touchpad tap, a remote desktop,
/// synthetic clicks) is not lost between two polls of the window library, which keeps only the
/// button's state. Raw events carry no position, so the pointer's motion over this process's window
/// is read on the same connection: both arrive in the server's order, and a press is placed where the
/// pointer was when it happened. (While a button is held the window's own connection has the pointer
/// to itself, so motion then comes from the window library.) <see cref="TryOpen"/> gives null where X11 or XInput2 is missing.
/// </summary>
internal sealed unsafe partial class XPointerEvents : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int LeftButton = 1;
    private const int MotionNotify = 6;
    private const int PointerMotionMask = 1 << 6;
    private const int MotionX = 64;
    private const int MotionY = 68;

    // XEvent is a union of 24 longs; XGenericEventCookie and XIRawEvent as laid out on 64-bit Linux.
    private const int EventSize = 24 * 8;
    private const int CookieExtension = 32;
    private const int CookieEvType = 36;
    private const int CookieData = 48;
    private const int RawDetail = 56;

    private readonly nint _display;
    private readonly int _opcode;
    private bool _disposed;

    private XPointerEvents(nint display, int opcode, bool motion)
    {
        _display = display;
        _opcode = opcode;
        HasMotion = motion;
    }

    /// <summary>True when the pointer's motion over the window is read too (the window was found).</summary>
    public bool HasMotion { get; }

    /// <summary>
    /// Opens the reader on this process's display, for its window titled <paramref name="title"/>
    /// (which must exist); null (with the reason) when it cannot.
    /// </summary>
    public static XPointerEvents? TryOpen(string title, out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            why = "not an X11 platform";
            return null;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            why = "no X display";
            return null;
        }
        try
        {
            nint display = XOpenDisplay(0);
            if (display == 0)
            {
                why = "the X display could not be opened";
                return null;
            }
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0)
            {
                XCloseDisplay(display);
                why = "the X server has no XInput extension";
                return null;
            }
            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2)
            {
                XCloseDisplay(display);
                why = "the X server has no XInput 2";
                return null;
            }
            // Windows may vanish while they are searched; such an error must not end the game, which is what
            // Xlib's own handler does. Ours ignores them until the requests below have been answered.
            nint previous = XSetErrorHandler(&IgnoreError);
            try
            {
                return Select(display, opcode, title);
            }
            finally
            {
                XSetErrorHandler(previous);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = $"X11 or XInput 2 libraries missing ({e.Message})";
            return null;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IgnoreError(nint display, nint error) => 0;

    private static XPointerEvents Select(nint display, int opcode, string title)
    {
        nint root = XDefaultRootWindow(display);
        byte* bits = stackalloc byte[4];
        new Span<byte>(bits, 4).Clear();
        bits[XIRawButtonPress >> 3] |= 1 << (XIRawButtonPress & 7);
        bits[XIRawButtonRelease >> 3] |= 1 << (XIRawButtonRelease & 7);
        var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
        XISelectEvents(display, root, &mask, 1);
        nint window = FindWindow(display, root, title, 0);
        if (window != 0)
        {
            // Motion is not an exclusive selection: the window library keeps getting its own.
            XSelectInput(display, window, PointerMotionMask);
        }
        XSync(display, 0);
        return new XPointerEvents(display, opcode, window != 0);
    }

    /// <summary>
    /// Reads the next event that has arrived: a left-button press or release, or a motion over the
    /// window to (<paramref name="x"/>, <paramref name="y"/>) in window pixels. False when nothing more
    /// is waiting.
    /// </summary>
    public bool TryRead(out PointerEventKind kind, out int x, out int y)
    {
        kind = PointerEventKind.Move;
        x = y = 0;
        if (_disposed)
        {
            return false;
        }
        byte* ev = stackalloc byte[EventSize];
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            int evType = *(int*)ev;
            if (evType == MotionNotify)
            {
                x = *(int*)(ev + MotionX);
                y = *(int*)(ev + MotionY);
                return true;
            }
            if (evType != GenericEvent || *(int*)(ev + CookieExtension) != _opcode || XGetEventData(_display, ev) == 0)
            {
                continue;
            }
            try
            {
                int type = *(int*)(ev + CookieEvType);
                byte* raw = *(byte**)(ev + CookieData);
                if ((type != XIRawButtonPress && type != XIRawButtonRelease) || raw == null || *(int*)(raw + RawDetail) != LeftButton)
                {
                    continue;
                }
                kind = type == XIRawButtonPress ? PointerEventKind.Press : PointerEventKind.Release;
                return true;
            }
            finally
            {
                XFreeEventData(_display, ev);
            }
        }
        return false;
    }

    /// <summary>The window of this process with this title, searched a few levels down (a window manager nests it).</summary>
    private static nint FindWindow(nint display, nint parent, string title, int depth)
    {
        if (XQueryTree(display, parent, out _, out _, out nint* children, out uint count) == 0 || children == null)
        {
            return 0;
        }
        try
        {
            for (uint i = 0; i < count; i++)
            {
                nint w = children[i];
                if (XFetchName(display, w, out nint name) != 0 && name != 0)
                {
                    bool match = Marshal.PtrToStringUTF8(name) == title;
                    XFree(name);
                    if (match && PidOf(display, w) == Environment.ProcessId)
                    {
                        return w;
                    }
                }
                if (depth < 2)
                {
                    nint found = FindWindow(display, w, title, depth + 1);
                    if (found != 0)
                    {
                        return found;
                    }
                }
            }
            return 0;
        }
        finally
        {
            XFree((nint)children);
        }
    }

    private static long PidOf(nint display, nint window)
    {
        nint atom = XInternAtom(display, "_NET_WM_PID", 1);
        if (atom == 0 || XGetWindowProperty(display, window, atom, 0, 1, 0, 6, out _, out int format, out nuint items, out _, out nint data) != 0 || data == 0)
        {
            return -1;
        }
        try
        {
            // 32-bit properties come back as longs.
            return format == 32 && items == 1 ? *(long*)data : -1;
        }
        finally
        {
            XFree(data);
        }
    }

    public void Dispose()
    {
        if (!_disposed)
        {
            _disposed = true;
            XCloseDisplay(_display);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(X11)]
    private static partial int XPending(nint display);

    [LibraryImport(X11)]
    private static partial int XNextEvent(nint display, byte* ev);

    [LibraryImport(X11)]
    private static partial int XGetEventData(nint display, byte* cookie);

    [LibraryImport(X11)]
    private static partial void XFreeEventData(nint display, byte* cookie);

    [LibraryImport(X11)]
    private static partial int XSync(nint display, int discard);

    [LibraryImport(X11)]
    private static partial nint XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, nint, int> handler);

    [LibraryImport(X11)]
    private static partial nint XSetErrorHandler(nint handler);

    [LibraryImport(X11)]
    private static partial int XSelectInput(nint display, nint window, long mask);

    [LibraryImport(X11)]
    private static partial int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint* children, out uint count);

    [LibraryImport(X11)]
    private static partial int XFetchName(nint display, nint window, out nint name);

    [LibraryImport(X11)]
    private static partial int XFree(nint data);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport(X11)]
    private static partial int XGetWindowProperty(nint display, nint window, nint property, long offset, long length, int delete,
        nint type, out nint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);

    [LibraryImport(Xi)]
    private static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport(Xi)]
    private static partial int XISelectEvents(nint display, nint window, XIEventMask* masks, int count);
}

/// <summary>What <see cref="XPointerEvents.TryRead"/> read.</summary>
internal enum PointerEventKind
{
    Move,
    Press,
    Release,
}
