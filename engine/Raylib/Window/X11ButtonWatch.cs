using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Counts mouse button presses and releases on an X display of its own (raw input events), so a click whose press and
/// release reach the window between two frames can still be told apart from no click: raylib keeps only the button's
/// state at the end of its event poll, in which such a click leaves no trace.
/// </summary>
/// <remarks>Threads: the window thread only. Without X11 or its input extension it opens nothing and counts nothing.</remarks>
internal sealed partial class X11ButtonWatch : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const int AllMasterDevices = 1;

    private nint _display;
    private readonly int _opcode;
    private readonly int[] _presses = new int[3];
    private readonly int[] _releases = new int[3];

    private X11ButtonWatch(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>A watch on the X display of <c>DISPLAY</c>, or null where there is none (another platform, Wayland alone).</summary>
    public static X11ButtonWatch? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return null;
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0)
                return null;
            if (!XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) || !SelectRawButtons(display))
            {
                _ = XCloseDisplay(display); // Xlib answers no error through it
                return null;
            }
            return new X11ButtonWatch(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null; // no X libraries: raylib's own edges are all there is
        }
    }

    private static unsafe bool SelectRawButtons(nint display)
    {
        int major = 2, minor = 2; // from 2.1 on, raw events come during the window's own pointer grab too
        if (XIQueryVersion(display, ref major, ref minor) != 0)
            return false;
        var bits = stackalloc byte[3];
        bits[0] = 0;
        bits[1] = 1 << (RawButtonPress & 7);
        bits[2] = 1 << (RawButtonRelease & 7);
        var mask = new EventMask { DeviceId = AllMasterDevices, MaskLength = 3, Mask = bits };
        if (XISelectEvents(display, XDefaultRootWindow(display), &mask, 1) != 0)
            return false;
        _ = XFlush(display);
        return true;
    }

    /// <summary>Reads the events that arrived since the last call; <see cref="Presses"/> and <see cref="Releases"/> count them.</summary>
    public unsafe void Drain()
    {
        Array.Clear(_presses);
        Array.Clear(_releases);
        if (_display == 0)
            return;
        var ev = stackalloc byte[192]; // XEvent is 24 longs
        while (XPending(_display) > 0)
        {
            _ = XNextEvent(_display, ev);
            var cookie = (Cookie*)ev;
            if (cookie->Type != GenericEvent || cookie->Extension != _opcode || !XGetEventData(_display, ev))
                continue;
            try
            {
                var raw = (RawEvent*)cookie->Data;
                var button = raw->Detail switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 }; // X left, right, middle; raylib's order
                if (button < 0)
                    continue; // wheel steps come as buttons 4 to 7
                if (cookie->EventType == RawButtonPress) _presses[button]++;
                else if (cookie->EventType == RawButtonRelease) _releases[button]++;
            }
            finally
            {
                XFreeEventData(_display, ev);
            }
        }
    }

    public int Presses(int button) => button is >= 0 and < 3 ? _presses[button] : 0;
    public int Releases(int button) => button is >= 0 and < 3 ? _releases[button] : 0;

    public void Dispose()
    {
        if (_display == 0)
            return;
        _ = XCloseDisplay(_display);
        _display = 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private unsafe struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Cookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EventType;
        public uint CookieId;
        public nint Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EventType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
    }

    [LibraryImport(X11)] private static partial nint XOpenDisplay(nint name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(X11)] private static partial nint XDefaultRootWindow(nint display);
    [LibraryImport(X11)] private static partial int XFlush(nint display);
    [LibraryImport(X11)] private static partial int XPending(nint display);
    [LibraryImport(X11)] private static unsafe partial int XNextEvent(nint display, byte* ev);
    [LibraryImport(X11)][return: MarshalAs(UnmanagedType.Bool)] private static unsafe partial bool XGetEventData(nint display, byte* cookie);
    [LibraryImport(X11)] private static unsafe partial void XFreeEventData(nint display, byte* cookie);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport(Xi)] private static partial int XIQueryVersion(nint display, ref int major, ref int minor);
    [LibraryImport(Xi)] private static unsafe partial int XISelectEvents(nint display, nint window, EventMask* masks, int count);
}
