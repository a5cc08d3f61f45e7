using System.Runtime.InteropServices;

namespace Ironline.Engine.Raylib;

/// <summary>
/// Counts mouse button presses and releases as the X server reports them (XInput2 raw events on a connection of our
/// own), so a click whose press and release fall between two frames, which raylib's per-frame button states cannot
/// see, is still noticed. Raw events come from the master pointer wherever it is; the caller decides whether the
/// pointer was over the window. Anything missing (no X11, no XInput 2, a Wayland session) leaves it switched off.
/// </summary>
internal static unsafe class RaylibInputX11
{
    private const string LibX11 = "libX11.so.6";
    private const string LibXi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XI_RawButtonPress = 15, XI_RawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    [DllImport(LibX11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(LibX11)] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(LibX11)] private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int ev, out int err);
    [DllImport(LibX11)] private static extern int XPending(IntPtr display);
    [DllImport(LibX11)] private static extern int XNextEvent(IntPtr display, byte* ev);
    [DllImport(LibX11)] private static extern int XGetEventData(IntPtr display, byte* cookie);
    [DllImport(LibX11)] private static extern void XFreeEventData(IntPtr display, byte* cookie);
    [DllImport(LibX11)] private static extern int XFlush(IntPtr display);
    [DllImport(LibX11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(LibXi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(LibXi)] private static extern int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);

    private static IntPtr _display;
    private static int _opcode;
    private static bool _tried;

    /// <summary>Presses and releases per engine button (0 left, 1 right, 2 middle) since the last <see cref="Drain"/>.</summary>
    public static readonly int[] presses = new int[3], releases = new int[3];

    public static bool active => _display != IntPtr.Zero;

    private static IntPtr _probe;

    /// <summary>
    /// Whether the X display named by DISPLAY accepts a connection. Null when the X library is missing, so the caller
    /// cannot tell. The window library crashes the process (a segmentation fault, after its own warnings) on a display
    /// that is set but does not answer, so this is asked before it starts. The probe's connection stays open until
    /// <see cref="EndProbe"/>, after the window library has connected: an X server resets when its last client leaves,
    /// and a connection made during that reset fails.
    /// </summary>
    public static bool? ProbeDisplay()
    {
        if (_probe != IntPtr.Zero) return true;
        try
        {
            _probe = XOpenDisplay(IntPtr.Zero);
            return _probe != IntPtr.Zero;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Closes the connection <see cref="ProbeDisplay"/> kept open, if any.</summary>
    public static void EndProbe()
    {
        if (_probe == IntPtr.Zero) return;
        XCloseDisplay(_probe);
        _probe = IntPtr.Zero;
    }

    /// <summary>Connects once; false when raw button events are not available here.</summary>
    public static bool TryStart()
    {
        if (_tried) return active;
        _tried = true;
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return false;
            if (XQueryExtension(d, "XInputExtension", out int opcode, out _, out _) == 0) { XCloseDisplay(d); return false; }
            // 2.1 or later: raw events then keep coming while another client (our window) holds the implicit grab of a press.
            int major = 2, minor = 2;
            if (XIQueryVersion(d, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1)) { XCloseDisplay(d); return false; }
            byte* bits = stackalloc byte[4];
            bits[0] = bits[1] = bits[2] = bits[3] = 0;
            bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            bits[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
            XISelectEvents(d, XDefaultRootWindow(d), &mask, 1);
            XFlush(d);
            _display = d;
            _opcode = opcode;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            return false;
        }
    }

    /// <summary>Reads every pending raw button event into <see cref="presses"/> and <see cref="releases"/>.</summary>
    public static void Drain()
    {
        Array.Clear(presses);
        Array.Clear(releases);
        var d = _display;
        if (d == IntPtr.Zero) return;
        // XEvent is a 192-byte union; the generic-event cookie overlays its start.
        byte* ev = stackalloc byte[192];
        while (XPending(d) > 0)
        {
            XNextEvent(d, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != _opcode) continue;
            if (XGetEventData(d, ev) == 0) continue;
            int evtype = *(int*)(ev + 36);
            byte* data = *(byte**)(ev + 48);
            if (data != null && (evtype == XI_RawButtonPress || evtype == XI_RawButtonRelease))
            {
                int detail = *(int*)(data + 56); // X button number: 1 left, 2 middle, 3 right, 4+ wheel
                int b = detail switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                if (b >= 0)
                {
                    if (evtype == XI_RawButtonPress) presses[b]++;
                    else releases[b]++;
                }
            }
            XFreeEventData(d, ev);
        }
    }
}
