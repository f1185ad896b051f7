using System.Runtime.InteropServices;

namespace Stiltway.Desktop;

/// <summary>
/// Asks the X server named by DISPLAY, through the system's Xlib, whether it can give the window an OpenGL context:
/// without the GLX extension the native window library crashes inside its creation instead of failing.
/// </summary>
internal static partial class XDisplay
{
    /// <summary>Why the named X display cannot carry the window, or null when it can (or Xlib is not there to ask).</summary>
    public static string? Problem(string? display)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(display)) return null;
        try
        {
            IntPtr d = XOpenDisplay(display);
            if (d == IntPtr.Zero) return $"no display (X display {display} refuses the connection); try --headless";
            try
            {
                return XQueryExtension(d, "GLX", out _, out _, out _) == 0
                    ? $"X display {display} has no OpenGL (no GLX extension); try --headless"
                    : null;
            }
            finally { XCloseDisplay(d); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
