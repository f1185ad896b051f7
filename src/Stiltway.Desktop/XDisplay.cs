using System.Runtime.InteropServices;

namespace Stiltway.Desktop;

/// <summary>
/// Asks the X server named by DISPLAY, through the system's Xlib, whether it can give the window an OpenGL context:
/// the native window library carries on past a display it could not open (or one without the GLX extension) and
/// crashes inside its creation instead of failing. The connection that asked stays open until the window has its
/// own: an X server whose last client leaves resets, and while it resets it hangs up on new connections, the
/// window library's among them (one start in ten on a loaded machine).
/// </summary>
internal static partial class XDisplay
{
    private const int Attempts = 5, RetryMilliseconds = 100;

    /// <summary>
    /// Why the named X display cannot carry the window, or null when it can (or Xlib is not there to ask); when it
    /// can, <paramref name="held"/> is the open connection, to be disposed once the window is open.
    /// </summary>
    public static string? Problem(string? display, out IDisposable? held)
    {
        held = null;
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(display)) return null;
        try
        {
            // A loaded server now and then turns a new connection away (seen under parallel test runs): ask again
            // before calling it refused.
            IntPtr d = IntPtr.Zero;
            for (int attempt = 0; attempt < Attempts && d == IntPtr.Zero; attempt++)
            {
                if (attempt > 0) Thread.Sleep(RetryMilliseconds);
                d = XOpenDisplay(display);
            }
            if (d == IntPtr.Zero) return $"no display (X display {display} refuses the connection); try --headless";
            if (XQueryExtension(d, "GLX", out _, out _, out _) == 0)
            {
                XCloseDisplay(d);
                return $"X display {display} has no OpenGL (no GLX extension); try --headless";
            }
            held = new Connection(d);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private sealed class Connection(IntPtr display) : IDisposable
    {
        private IntPtr _display = display;

        public void Dispose()
        {
            if (_display == IntPtr.Zero) return;
            XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
