using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// A look at the X display before the window library opens a window on it. The library does not survive a display
/// without OpenGL (GLX): it reports the missing extension and then crashes the process, so the host asks first.
/// </summary>
internal static class X11Display
{
    private const string X11 = "libX11.so.6";

    /// <summary>
    /// Why no OpenGL window can open on the X display, and whether that lasts (a display without OpenGL) or may pass
    /// (a refused connection); null when it can open (or when this is no X session).
    /// </summary>
    public static (string Reason, bool Lasting)? NoOpenGl()
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(name) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
        try
        {
            // the window library makes Xlib safe for threads before its first call; a call of ours before it would
            // leave Xlib unprepared, and the library's own connection then fails now and then
            XInitThreads();
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return ($"cannot connect to the X display '{name}'", false);
            try
            {
                if (XQueryExtension(display, "GLX", out _, out _, out _) != 0) return null;
                return ($"the X display '{name}' has no OpenGL (its GLX extension is missing; a virtual screen of 8 bits a pixel has none: give it 24, as in -screen 0 1280x720x24)", true);
            }
            finally
            {
                XCloseDisplay(display);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // no Xlib to ask: the window library finds out for itself
            return null;
        }
    }

    [DllImport(X11)] private static extern int XInitThreads();
    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)] private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
}
