using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Every press of the left mouse button on the game's X11 window, heard on a display connection of our own. Raylib
/// keeps only the button's latest state, so a press and release that both arrive in one event poll never show
/// there. XInput2 raw button events on the root window are heard by any number of clients, so the window's own
/// button selection stays untouched. Without libX11/libXi, an X display or XInput 2.1, there is nothing to open and
/// the host reads raylib's state alone.
/// </summary>
internal sealed unsafe class X11ButtonPresses : IDisposable
{
    private const int MAPPING_NOTIFY = 34;
    private const int MAPPING_POINTER = 2;
    private const int GENERIC_EVENT = 35;
    private const int XI_RAW_BUTTON_PRESS = 15;
    private const int XI_ALL_MASTER_DEVICES = 1;
    private const int LEFT_BUTTON = 1;

    // An XEvent is a union of 24 longs.
    private const int XEVENT_SIZE = 24 * 8;

    // Set by the error handler while one of ours is installed: a window that vanished must not end the process.
    [ThreadStatic]
    private static bool _failed;

    private readonly Functions _x;
    private readonly nint _display;
    private readonly nuint _root;
    private readonly nuint _window;
    private readonly int _opcode;
    private int _physicalLeft;
    private bool _disposed;

    private X11ButtonPresses(Functions x, nint display, nuint root, nuint window, int opcode, int physicalLeft)
    {
        (_x, _display, _root, _window, _opcode, _physicalLeft) = (x, display, root, window, opcode, physicalLeft);
    }

    /// <summary>Listens for presses on this process's window, or returns null where that cannot be done.</summary>
    public static X11ButtonPresses? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || Functions.Load() is not { } x)
        {
            return null;
        }

        var display = x.XOpenDisplay(null);
        if (display == 0)
        {
            return null;
        }

        var presses = TryListen(x, display);
        if (presses is null)
        {
            x.XCloseDisplay(display);
        }

        return presses;
    }

    private static X11ButtonPresses? TryListen(Functions x, nint display)
    {
        int opcode, firstEvent, firstError;
        fixed (byte* name = "XInputExtension\0"u8)
        {
            if (x.XQueryExtension(display, name, &opcode, &firstEvent, &firstError) == 0)
            {
                return null;
            }
        }

        // Before 2.1 raw events stop while any grab is active, such as the one a press itself starts.
        int major = 2, minor = 2;
        if (x.XIQueryVersion(display, &major, &minor) != 0 || major < 2 || major == 2 && minor < 1)
        {
            return null;
        }

        var root = x.XDefaultRootWindow(display);
        nuint pidAtom;
        fixed (byte* name = "_NET_WM_PID\0"u8)
        {
            pidAtom = x.XInternAtom(display, name, 0);
        }

        var window = (nuint)0;
        Guarded(x, display, () => (window = FindOwnWindow(x, display, root, pidAtom)) != 0);
        if (window == 0)
        {
            return null;
        }

        var mask = stackalloc byte[4];
        mask[XI_RAW_BUTTON_PRESS >> 3] |= (byte)(1 << (XI_RAW_BUTTON_PRESS & 7));
        var selection = new XIEventMask { DeviceId = XI_ALL_MASTER_DEVICES, MaskLength = 4, Mask = mask };
        if (x.XISelectEvents(display, root, &selection, 1) != 0)
        {
            return null;
        }

        x.XFlush(display);
        return new X11ButtonPresses(x, display, root, window, opcode, PhysicalButtonFor(x, display, LEFT_BUTTON));
    }

    /// <summary>
    /// Adds, for each left press on the window since the last call, where the pointer is in the window as it is read
    /// (within a frame of the press); presses on other windows, or on the title bar around ours, are left out.
    /// </summary>
    public void Read(List<Vector2> presses)
    {
        if (_disposed)
        {
            return;
        }

        var ev = stackalloc byte[XEVENT_SIZE];
        while (_x.XPending(_display) > 0)
        {
            _x.XNextEvent(_display, ev);
            if (((XMappingEvent*)ev)->Type == MAPPING_NOTIFY && ((XMappingEvent*)ev)->Request == MAPPING_POINTER)
            {
                // The player swapped the buttons while playing.
                _physicalLeft = PhysicalButtonFor(_x, _display, LEFT_BUTTON);
                continue;
            }

            var cookie = (XGenericEventCookie*)ev;
            if (cookie->Type != GENERIC_EVENT || cookie->Extension != _opcode || _x.XGetEventData(_display, cookie) == 0)
            {
                continue;
            }

            var isLeftPress = cookie->EvType == XI_RAW_BUTTON_PRESS && ((XIRawEvent*)cookie->Data)->Detail == _physicalLeft;
            _x.XFreeEventData(_display, cookie);
            var at = Vector2.Zero;
            if (isLeftPress && Guarded(_x, _display, () => PointerInWindow(out at)))
            {
                presses.Add(at);
            }
        }
    }

    public void Dispose()
    {
        if (!_disposed)
        {
            _disposed = true;
            _x.XCloseDisplay(_display);
        }
    }

    // The server sends a press to the deepest window under the pointer: walk down from the root the same way, so a
    // press on another program's window over ours, or on the title bar around it, is not a press on the game.
    private bool PointerInWindow(out Vector2 at)
    {
        at = Vector2.Zero;
        var under = _root;
        for (var depth = 0; depth < 16 && under != 0; depth++)
        {
            nuint root, child;
            int rootX, rootY, x, y;
            uint buttons;
            if (_x.XQueryPointer(_display, under, &root, &child, &rootX, &rootY, &x, &y, &buttons) == 0)
            {
                return false;
            }

            if (under == _window)
            {
                at = new Vector2(x, y);
                return true;
            }

            under = child;
        }

        return false;
    }

    // Raylib's window handle is GLFW's, not an X window id: find the window by the process id GLFW puts on it, at the
    // top level or one level down where a window manager framed it.
    private static nuint FindOwnWindow(Functions x, nint display, nuint root, nuint pidAtom)
    {
        var pid = (nuint)Environment.ProcessId;
        var level = new List<nuint> { root };
        for (var depth = 0; depth < 3; depth++)
        {
            var next = new List<nuint>();
            foreach (var parent in level)
            {
                nuint treeRoot, treeParent;
                nuint* children;
                uint count;
                if (x.XQueryTree(display, parent, &treeRoot, &treeParent, &children, &count) == 0)
                {
                    continue;
                }

                for (var i = 0; i < count; i++)
                {
                    next.Add(children[i]);
                }

                if (children != null)
                {
                    x.XFree(children);
                }
            }

            foreach (var window in next)
            {
                if (PidOf(x, display, window, pidAtom) == pid)
                {
                    return window;
                }
            }

            level = next;
        }

        return 0;
    }

    private static nuint PidOf(Functions x, nint display, nuint window, nuint pidAtom)
    {
        const nuint cardinal = 6;
        nuint type, items, after;
        int format;
        byte* data;
        if (x.XGetWindowProperty(display, window, pidAtom, 0, 1, 0, cardinal, &type, &format, &items, &after, &data) != 0)
        {
            return 0;
        }

        var pid = data != null && type == cardinal && format == 32 && items == 1 ? *(nuint*)data : 0;
        if (data != null)
        {
            x.XFree(data);
        }

        return pid;
    }

    // Xlib's default error handler exits the process; ours notes the error for the calls in between.
    private static bool Guarded(Functions x, nint display, Func<bool> call)
    {
        _failed = false;
        var previous = x.XSetErrorHandler(&OnError);
        try
        {
            var result = call();
            x.XSync(display, 0);
            return result && !_failed;
        }
        finally
        {
            x.XSetErrorHandler(previous);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnError(nint display, nint error)
    {
        _failed = true;
        return 0;
    }

    // Raw events carry the device's button number, before a left-handed mapping swaps the buttons.
    private static int PhysicalButtonFor(Functions x, nint display, int logical)
    {
        var map = stackalloc byte[256];
        var count = x.XGetPointerMapping(display, map, 256);
        for (var i = 0; i < count; i++)
        {
            if (map[i] == logical)
            {
                return i + 1;
            }
        }

        return logical;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XMappingEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public nuint Window;
        public int Request;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    /// <summary>The few Xlib and XInput2 entry points used, looked up at run time so a machine without them still runs.</summary>
    private sealed class Functions
    {
        public delegate* unmanaged<byte*, nint> XOpenDisplay;
        public delegate* unmanaged<nint, int> XCloseDisplay;
        public delegate* unmanaged<nint, nuint> XDefaultRootWindow;
        public delegate* unmanaged<nint, byte*, int*, int*, int*, int> XQueryExtension;
        public delegate* unmanaged<nint, int> XPending;
        public delegate* unmanaged<nint, byte*, int> XNextEvent;
        public delegate* unmanaged<nint, XGenericEventCookie*, int> XGetEventData;
        public delegate* unmanaged<nint, XGenericEventCookie*, void> XFreeEventData;
        public delegate* unmanaged<nint, nuint, nuint*, nuint*, int*, int*, int*, int*, uint*, int> XQueryPointer;
        public delegate* unmanaged<nint, byte*, int, nuint> XInternAtom;
        public delegate* unmanaged<nint, nuint, nuint*, nuint*, nuint**, uint*, int> XQueryTree;
        public delegate* unmanaged<nint, nuint, nuint, nint, nint, int, nuint, nuint*, int*, nuint*, nuint*, byte**, int> XGetWindowProperty;
        public delegate* unmanaged<void*, int> XFree;
        public delegate* unmanaged<nint, byte*, int, int> XGetPointerMapping;
        public delegate* unmanaged<delegate* unmanaged[Cdecl]<nint, nint, int>, delegate* unmanaged[Cdecl]<nint, nint, int>> XSetErrorHandler;
        public delegate* unmanaged<nint, int, int> XSync;
        public delegate* unmanaged<nint, int> XFlush;
        public delegate* unmanaged<nint, int*, int*, int> XIQueryVersion;
        public delegate* unmanaged<nint, nuint, XIEventMask*, int, int> XISelectEvents;

        public static Functions? Load()
        {
            if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            {
                return null;
            }

            if (!NativeLibrary.TryLoad("libXi.so.6", out var xi))
            {
                NativeLibrary.Free(x11);
                return null;
            }

            var missing = false;
            nint Need(nint library, string name)
            {
                missing |= !NativeLibrary.TryGetExport(library, name, out var address);
                return address;
            }

            var f = new Functions
            {
                XOpenDisplay = (delegate* unmanaged<byte*, nint>)Need(x11, "XOpenDisplay"),
                XCloseDisplay = (delegate* unmanaged<nint, int>)Need(x11, "XCloseDisplay"),
                XDefaultRootWindow = (delegate* unmanaged<nint, nuint>)Need(x11, "XDefaultRootWindow"),
                XQueryExtension = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)Need(x11, "XQueryExtension"),
                XPending = (delegate* unmanaged<nint, int>)Need(x11, "XPending"),
                XNextEvent = (delegate* unmanaged<nint, byte*, int>)Need(x11, "XNextEvent"),
                XGetEventData = (delegate* unmanaged<nint, XGenericEventCookie*, int>)Need(x11, "XGetEventData"),
                XFreeEventData = (delegate* unmanaged<nint, XGenericEventCookie*, void>)Need(x11, "XFreeEventData"),
                XQueryPointer = (delegate* unmanaged<nint, nuint, nuint*, nuint*, int*, int*, int*, int*, uint*, int>)Need(x11, "XQueryPointer"),
                XInternAtom = (delegate* unmanaged<nint, byte*, int, nuint>)Need(x11, "XInternAtom"),
                XQueryTree = (delegate* unmanaged<nint, nuint, nuint*, nuint*, nuint**, uint*, int>)Need(x11, "XQueryTree"),
                XGetWindowProperty = (delegate* unmanaged<nint, nuint, nuint, nint, nint, int, nuint, nuint*, int*, nuint*, nuint*, byte**, int>)
                    Need(x11, "XGetWindowProperty"),
                XFree = (delegate* unmanaged<void*, int>)Need(x11, "XFree"),
                XGetPointerMapping = (delegate* unmanaged<nint, byte*, int, int>)Need(x11, "XGetPointerMapping"),
                XSetErrorHandler = (delegate* unmanaged<delegate* unmanaged[Cdecl]<nint, nint, int>, delegate* unmanaged[Cdecl]<nint, nint, int>>)
                    Need(x11, "XSetErrorHandler"),
                XSync = (delegate* unmanaged<nint, int, int>)Need(x11, "XSync"),
                XFlush = (delegate* unmanaged<nint, int>)Need(x11, "XFlush"),
                XIQueryVersion = (delegate* unmanaged<nint, int*, int*, int>)Need(xi, "XIQueryVersion"),
                XISelectEvents = (delegate* unmanaged<nint, nuint, XIEventMask*, int, int>)Need(xi, "XISelectEvents"),
            };
            return missing ? null : f;
        }
    }
}
