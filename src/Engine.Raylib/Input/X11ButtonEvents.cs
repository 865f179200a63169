using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// The mouse buttons' presses and releases as the X server sends them, in order, on a connection of our own.
/// The window library reads the buttons as state once a poll, so a click that goes down and up between two polls leaves
/// no trace there; the X input extension's raw button events are every press and release of the pointer, to any
/// client that asks for them on the root window. They carry no window: a press counts only while the pointer is over
/// the game's window (the caller says so), a release always, so nothing stays held.
/// Without an X display or the extension (Windows, macOS, a Wayland session), <see cref="Open"/> gives null.
/// </summary>
internal sealed unsafe class X11ButtonEvents : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;
    // the layout of XGenericEventCookie and XIRawEvent on 64-bit systems
    private const int CookieExtension = 32;
    private const int CookieEvType = 36;
    private const int CookieData = 48;
    private const int RawDetail = 56;
    private const int EventSize = 192;

    private IntPtr m_Display;
    private readonly int m_Opcode;

    /// <summary>One button's press (true) or release (false); buttons are X's: 1 left, 2 middle, 3 right.</summary>
    public readonly record struct Edge(int Button, bool Down);

    private X11ButtonEvents(IntPtr display, int opcode)
    {
        m_Display = display;
        m_Opcode = opcode;
    }

    /// <summary>Connects to the display the window is on and asks for the raw button events; null when that cannot be done here.</summary>
    public static X11ButtonEvents? Open()
    {
        if (!OperatingSystem.IsLinux() || IntPtr.Size != 8 || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0
                || XIQueryVersion(display, ref major, ref minor) != 0 || major < 2)
            {
                XCloseDisplay(display);
                return null;
            }
            var bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            bits[XIRawButtonPress >> 3] |= 1 << (XIRawButtonPress & 7);
            bits[XIRawButtonRelease >> 3] |= 1 << (XIRawButtonRelease & 7);
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
            // an X error here must not reach Xlib's default handler, which ends the process: the request is
            // answered at once, under a handler of our own that only notes the failure
            var failed = false;
            ErrorHandler handler = (_, _) =>
            {
                failed = true;
                return 0;
            };
            var previous = XSetErrorHandler(Marshal.GetFunctionPointerForDelegate(handler));
            var status = XISelectEvents(display, XDefaultRootWindow(display), ref mask, 1);
            XSync(display, 0);
            XSetErrorHandler(previous);
            GC.KeepAlive(handler);
            if (status != 0 || failed)
            {
                XCloseDisplay(display);
                return null;
            }
            return new X11ButtonEvents(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>Adds the presses and releases that arrived since the last read, in order.</summary>
    public void Read(List<Edge> edges)
    {
        if (m_Display == IntPtr.Zero) return;
        var ev = stackalloc byte[EventSize];
        while (XPending(m_Display) > 0)
        {
            XNextEvent(m_Display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + CookieExtension) != m_Opcode) continue;
            if (XGetEventData(m_Display, ev) == 0) continue;
            try
            {
                var type = *(int*)(ev + CookieEvType);
                var data = *(byte**)(ev + CookieData);
                if (data is not null && type is XIRawButtonPress or XIRawButtonRelease)
                    edges.Add(new Edge(*(int*)(data + RawDetail), type == XIRawButtonPress));
            }
            finally
            {
                XFreeEventData(m_Display, ev);
            }
        }
    }

    public void Dispose()
    {
        if (m_Display == IntPtr.Zero) return;
        XCloseDisplay(m_Display);
        m_Display = IntPtr.Zero;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)] private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, byte* ev);
    [DllImport(X11)] private static extern int XGetEventData(IntPtr display, byte* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr display, byte* cookie);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int ErrorHandler(IntPtr display, IntPtr error);

    [DllImport(X11)] private static extern IntPtr XSetErrorHandler(IntPtr handler);
    [DllImport(X11)] private static extern int XSync(IntPtr display, int discard);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr display, ulong window, ref XIEventMask masks, int count);
}
