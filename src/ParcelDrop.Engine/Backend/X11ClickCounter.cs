using System.Runtime.InteropServices;

namespace ParcelDrop.Engine;

/// Counts the left-button clicks (a press, then its release) the X server saw, from its raw input events. raylib only keeps
/// the button's state once a frame, so a click whose press and release fall between two frames
/// (a quick touchpad tap, a scripted click) would otherwise never happen. Without X11 (Wayland,
/// another system) there is no counter and nothing changes.
public sealed unsafe class X11ClickCounter : IDisposable
{
    const int GenericEvent = 35, XI_RawButtonPress = 15, XI_RawButtonRelease = 16, XIAllDevices = 0;

    IntPtr _display;
    readonly int _opcode;
    bool _down;
    readonly byte[] _event = new byte[192]; // sizeof(XEvent) on 64-bit

    X11ClickCounter(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// A counter on its own connection to the display, or null when there is no X server or no XInput 2.
    public static X11ClickCounter? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            if (XQueryExtension(d, "XInputExtension", out int opcode, out _, out _) == 0) { XCloseDisplay(d); return null; }
            int major = 2, minor = 0;
            if (XIQueryVersion(d, ref major, ref minor) != 0) { XCloseDisplay(d); return null; }
            // Raw events are only sent to the root window, whichever window has the pointer.
            byte* bits = stackalloc byte[4];
            bits[0] = bits[1] = bits[2] = bits[3] = 0;
            bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            bits[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var mask = new XIEventMask { deviceid = XIAllDevices, mask_len = 4, mask = bits };
            XISelectEvents(d, XDefaultRootWindow(d), &mask, 1);
            XFlush(d);
            return new X11ClickCounter(d, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// Left-button clicks completed since the last call.
    public int TakeClicks()
    {
        if (_display == IntPtr.Zero) return 0;
        int clicks = 0;
        fixed (byte* ev = _event)
        {
            while (XPending(_display) > 0)
            {
                XNextEvent(_display, ev);
                var cookie = (XGenericEventCookie*)ev;
                if (cookie->type != GenericEvent || cookie->extension != _opcode) continue;
                if (XGetEventData(_display, cookie) == 0) continue;
                var raw = (XIRawEvent*)cookie->data;
                // Each physical device once: a master device repeats its slaves' events.
                if (raw->detail == 1 && raw->deviceid == raw->sourceid)
                {
                    if (cookie->evtype == XI_RawButtonPress) _down = true;
                    else if (cookie->evtype == XI_RawButtonRelease && _down) { _down = false; clicks++; }
                }
                XFreeEventData(_display, cookie);
            }
        }
        return clicks;
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask { public int deviceid; public int mask_len; public byte* mask; }

    [StructLayout(LayoutKind.Sequential)]
    struct XGenericEventCookie
    {
        public int type; public nuint serial; public int send_event; public IntPtr display;
        public int extension; public int evtype; public uint cookie; public void* data;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIRawEvent
    {
        public int type; public nuint serial; public int send_event; public IntPtr display;
        public int extension; public int evtype; public nuint time;
        public int deviceid, sourceid, detail, flags;
    }

    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport("libX11.so.6")] static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XPending(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XNextEvent(IntPtr display, byte* ev);
    [DllImport("libX11.so.6")] static extern int XGetEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport("libX11.so.6")] static extern void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport("libXi.so.6")] static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport("libXi.so.6")] static extern int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);
}
