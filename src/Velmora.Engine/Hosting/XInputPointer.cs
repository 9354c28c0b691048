using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Velmora.Engine.Core;

namespace Velmora.Engine.Hosting;

/// <summary>
/// The window's pointer read as the X server's XInput2 events, in the order they happened, from a connection of
/// our own. The window library keeps one state per button and frame, so a press released before the next frame
/// (a quick click, a touchpad tap) never shows there; its events still do. XInput2 lets several clients select the
/// same events on one window, so this needs nothing of the window library but its window. Once selected, the
/// window's button and motion events come here instead of to the window library: every pointer event of the
/// window is then read from here (the wheel's buttons are left out; nothing uses the wheel).
/// </summary>
internal sealed unsafe partial class XInputPointer : IDisposable
{
    const string X11 = "libX11.so.6";
    const string Xi = "libXi.so.6";

    const int GenericEvent = 35;
    const int XIAllMasterDevices = 1;
    const int XI_ButtonPress = 4;
    const int XI_ButtonRelease = 5;
    const int XI_Motion = 6;

    nint display;
    readonly int opcode;
    readonly nuint window;
    Vector2? moved;

    XInputPointer(nint display, int opcode, nuint window)
    {
        this.display = display;
        this.opcode = opcode;
        this.window = window;
    }

    /// <summary>
    /// Selects the pointer events on this process's window on the X display <paramref name="displayName"/> (the
    /// window library's, `$DISPLAY`): the window whose _NET_WM_PID is ours, as the window library hands out no X
    /// window id. Null, with the reason in <paramref name="why"/>, when it cannot.
    /// </summary>
    public static XInputPointer? Open(string? displayName, out string why)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(displayName))
        {
            why = "not an X11 display";
            return null;
        }
        foreach (var library in (string[])[X11, Xi])
        {
            if (!NativeLibrary.TryLoad(library, out var handle))
            {
                why = library + " is missing";
                return null;
            }
            NativeLibrary.Free(handle);
        }
        var display = XOpenDisplay(displayName);
        if (display == 0)
        {
            why = $"the X display {displayName} cannot be opened";
            return null;
        }
        var previous = XSetErrorHandler(&IgnoreError);
        try
        {
            why = Select(display, out int opcode, out nuint window);
            if (why.Length == 0) return new XInputPointer(display, opcode, window);
        }
        finally
        {
            // Errors of the look-up (a window gone while it was read) arrive by here; then the usual handler again.
            XSync(display, 0);
            XSetErrorHandler(previous);
        }
        XCloseDisplay(display);
        return null;
    }

    static string Select(nint display, out int opcode, out nuint window)
    {
        window = 0;
        if (XQueryExtension(display, "XInputExtension", out opcode, out _, out _) == 0) return "the X server has no XInput extension";
        int major = 2, minor = 0;
        if (XIQueryVersion(display, ref major, ref minor) != 0) return "the X server's XInput is older than 2.0";
        var pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
        if (pidAtom == 0 || (window = FindWindow(display, XDefaultRootWindow(display), pidAtom, (nuint)Environment.ProcessId, depth: 0)) == 0)
            return "the game's X window was not found";

        byte* bits = stackalloc byte[4];
        new Span<byte>(bits, 4).Clear();
        foreach (int type in (int[])[XI_ButtonPress, XI_ButtonRelease, XI_Motion]) bits[type >> 3] |= (byte)(1 << (type & 7));
        var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
        errors = 0;
        XISelectEvents(display, window, &mask, 1);
        XSync(display, 0);
        return errors == 0 ? "" : "the X server refused the selection of XInput events";
    }

    /// <summary>The first window under <paramref name="parent"/>, depth first, marked with our process id.</summary>
    static nuint FindWindow(nint display, nuint parent, nuint pidAtom, nuint pid, int depth)
    {
        if (XQueryTree(display, parent, out _, out _, out nuint* children, out uint count) == 0) return 0;
        try
        {
            for (uint i = 0; i < count; i++)
                if (ProcessOf(display, children[i], pidAtom) == pid) return children[i];
            // A window manager puts the window inside a frame of its own, a level or two down.
            if (depth < 3)
                for (uint i = 0; i < count; i++)
                    if (FindWindow(display, children[i], pidAtom, pid, depth + 1) is not 0 and var found) return found;
            return 0;
        }
        finally
        {
            if (children != null) XFree(children);
        }
    }

    static nuint ProcessOf(nint display, nuint window, nuint pidAtom)
    {
        const nuint Cardinal = 6;
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, Cardinal, out _, out int format, out nuint items, out _, out byte* data) != 0)
            return 0;
        try { return format == 32 && items == 1 ? *(nuint*)data : 0; }
        finally
        {
            if (data != null) XFree(data);
        }
    }

    [ThreadStatic] static int errors;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int IgnoreError(nint display, nint error)
    {
        errors++;
        return 0;
    }

    /// <summary>Hands every event that arrived since the last call to <paramref name="pointer"/>, in order.</summary>
    public void Read(WindowPointer pointer)
    {
        if (display == 0) return;
        XEvent e;
        while (XPending(display) > 0)
        {
            XNextEvent(display, &e);
            if (e.Cookie.Header.Type != GenericEvent || e.Cookie.Header.Extension != opcode || XGetEventData(display, &e.Cookie) == 0) continue;
            try
            {
                var d = (XIDeviceEvent*)e.Cookie.Data;
                if (d->Event != window) continue;
                var at = new Vector2((float)d->EventX, (float)d->EventY);
                if (e.Cookie.Header.EvType == XI_Motion)
                {
                    moved = at; // only where it ended matters between two button events
                    continue;
                }
                if (ButtonOf(d->Detail) is not { } button) continue;
                FlushMove(pointer);
                if (e.Cookie.Header.EvType == XI_ButtonPress) pointer.Press(button, at);
                else if (e.Cookie.Header.EvType == XI_ButtonRelease) pointer.Release(button, at);
            }
            finally
            {
                XFreeEventData(display, &e.Cookie);
            }
        }
        FlushMove(pointer);
    }

    void FlushMove(WindowPointer pointer)
    {
        if (moved is { } at) pointer.Move(at);
        moved = null;
    }

    static PointerButton? ButtonOf(int detail) => detail switch
    {
        1 => PointerButton.Left,
        2 => PointerButton.Middle,
        3 => PointerButton.Right,
        _ => null,
    };

    public void Dispose()
    {
        if (display == 0) return;
        XCloseDisplay(display);
        display = 0;
    }

    /// <summary>What every XInput2 event starts with.</summary>
    [StructLayout(LayoutKind.Sequential)]
    struct XGenericEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XGenericEventCookie
    {
        public XGenericEvent Header;
        public uint CookieId;
        public void* Data;
    }

    /// <summary>Xlib's XEvent: a union 24 longs long.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 24 * 8)]
    struct XEvent
    {
        [FieldOffset(0)] public XGenericEventCookie Cookie;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIDeviceEvent
    {
        public XGenericEvent Header;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public nuint Root;
        public nuint Event;
        public nuint Child;
        public double RootX;
        public double RootY;
        public double EventX;
        public double EventY;
        public int Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial nint XOpenDisplay(string name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(X11)] private static partial int XSync(nint display, int discard);
    [LibraryImport(X11)] private static partial int XPending(nint display);
    [LibraryImport(X11)] private static partial int XNextEvent(nint display, XEvent* e);
    [LibraryImport(X11)] private static partial int XGetEventData(nint display, XGenericEventCookie* cookie);
    [LibraryImport(X11)] private static partial void XFreeEventData(nint display, XGenericEventCookie* cookie);
    [LibraryImport(X11)] private static partial int XFree(void* data);
    [LibraryImport(X11)] private static partial nuint XDefaultRootWindow(nint display);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport(X11)]
    private static partial int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nuint* children, out uint count);
    [LibraryImport(X11)]
    private static partial int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete, nuint type,
        out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* data);
    [LibraryImport(X11)] private static partial delegate* unmanaged[Cdecl]<nint, nint, int> XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, nint, int> handler);
    [LibraryImport(Xi)] private static partial int XIQueryVersion(nint display, ref int major, ref int minor);
    [LibraryImport(Xi)] private static partial int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);
}
