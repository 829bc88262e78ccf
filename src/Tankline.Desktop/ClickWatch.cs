using System.Runtime.InteropServices;

namespace Tankline.Desktop;

/// <summary>
/// Counts mouse-button presses and releases as they happen, between two frames. raylib reads the buttons once a
/// frame, so a click whose press and release both fall within one frame (a quick tap at 10-15 frames a second,
/// or a scripted click) leaves no trace in it. On X11 the X Input extension's raw button events are read on a
/// connection of our own, which sees every press however short; elsewhere nothing is counted and raylib's
/// per-frame reading is all there is.
/// </summary>
internal sealed unsafe class ClickWatch : IDisposable
{
    private const string LibX11 = "libX11.so.6", LibXi = "libXi.so.6";
    private const int GenericEvent = 35, XIRawButtonPress = 15, XIRawButtonRelease = 16, XIAllMasterDevices = 1;

    private IntPtr _display;
    private int _opcode;
    private readonly int[] _presses = new int[4], _releases = new int[4];
    private readonly bool[] _down = new bool[4];

    /// <summary>True when raw button events are being read.</summary>
    public bool Active => _display != IntPtr.Zero;

    /// <summary>Opens the watch when the display is X11 and has the extension; otherwise an inactive watch.</summary>
    public static ClickWatch Open(Action<string> log)
    {
        var watch = new ClickWatch();
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return watch;
        try { watch.Start(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log?.Invoke($"short clicks are read once a frame only: {e.Message}");
            watch.Dispose();
        }
        return watch;
    }

    private void Start()
    {
        _display = XOpenDisplay(IntPtr.Zero);
        if (_display == IntPtr.Zero) return;
        if (XQueryExtension(_display, "XInputExtension", out _opcode, out _, out _) == 0) { Dispose(); return; }
        int major = 2, minor = 1;
        if (XIQueryVersion(_display, ref major, ref minor) != 0) { Dispose(); return; }
        var bits = stackalloc byte[4];
        bits[XIRawButtonPress >> 3] |= 1 << (XIRawButtonPress & 7);
        bits[XIRawButtonRelease >> 3] |= 1 << (XIRawButtonRelease & 7);
        var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
        XISelectEvents(_display, XDefaultRootWindow(_display), &mask, 1);
        XFlush(_display);
    }

    /// <summary>
    /// Reads what happened since the last call: presses and releases of <paramref name="button"/> (1 left, 3 right),
    /// and whether the last of them left it down. Counts of other buttons are kept for their own call until then.
    /// </summary>
    public RawClicks Take(int button)
    {
        Drain();
        if (button is < 1 or > 3) return default;
        var r = new RawClicks(_presses[button], _releases[button], _down[button]);
        _presses[button] = _releases[button] = 0;
        return r;
    }

    /// <summary>Forgets what was counted (events while the window had no focus belong to other windows).</summary>
    public void Discard()
    {
        Drain();
        Array.Clear(_presses);
        Array.Clear(_releases);
    }

    private void Drain()
    {
        if (_display == IntPtr.Zero) return;
        var ev = stackalloc byte[192];
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->type != GenericEvent || cookie->extension != _opcode) continue;
            if (cookie->evtype is not (XIRawButtonPress or XIRawButtonRelease)) continue;
            if (XGetEventData(_display, cookie) == 0) continue;
            int detail = ((XIRawEvent*)cookie->data)->detail;
            if (detail is >= 1 and <= 3)
            {
                bool press = cookie->evtype == XIRawButtonPress;
                if (press) _presses[detail]++;
                else _releases[detail]++;
                _down[detail] = press;
            }
            XFreeEventData(_display, cookie);
        }
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask { public int deviceid; public int mask_len; public byte* mask; }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int type; public nuint serial; public int send_event; public IntPtr display;
        public int extension; public int evtype; public uint cookie; public void* data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int type; public nuint serial; public int send_event; public IntPtr display;
        public int extension; public int evtype; public nuint time; public int deviceid; public int sourceid; public int detail;
    }

    [DllImport(LibX11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(LibX11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(LibX11)] private static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(LibX11)] private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(LibX11)] private static extern int XPending(IntPtr display);
    [DllImport(LibX11)] private static extern int XNextEvent(IntPtr display, byte* ev);
    [DllImport(LibX11)] private static extern int XFlush(IntPtr display);
    [DllImport(LibX11)] private static extern int XGetEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(LibX11)] private static extern void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(LibXi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(LibXi)] private static extern int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
}

/// <summary>Presses and releases of one button counted between two frames, and whether the last event left it down.</summary>
internal readonly record struct RawClicks(int Presses, int Releases, bool DownAfter);
