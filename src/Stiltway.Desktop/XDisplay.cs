using System.Runtime.InteropServices;

namespace Stiltway.Desktop;

/// <summary>
/// Whether the display can carry the window, asked before it is made: <see cref="EnvironmentProblem"/> checks that
/// a display is named and answers, and <see cref="Problem"/> asks the X server named by DISPLAY, through the
/// system's Xlib, whether it can give the window an OpenGL context. The native window library carries on past a
/// display it could not open (or one without the GLX extension) and crashes inside its creation instead of failing.
/// The connection that asked stays open until the window has its own: an X server whose last client leaves resets,
/// and while it resets it hangs up on new connections, the window library's among them (one start in ten on a
/// loaded machine).
/// </summary>
internal static partial class XDisplay
{
    private const int Attempts = 5, RetryMilliseconds = 100;

    /// <summary>
    /// Why no window can be opened here, or null when one can be tried: on Linux the environment must name an X11
    /// display, and a local one must answer (the native side crashes rather than fail). The window library speaks
    /// X11 only, so a Wayland session is used through its X server (XWayland), which sets DISPLAY.
    /// </summary>
    public static string? EnvironmentProblem(Func<string, string?> env)
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? x = env("DISPLAY");
        if (string.IsNullOrEmpty(x))
            return string.IsNullOrEmpty(env("WAYLAND_DISPLAY")) ? "no display; try --headless" : "no display (a Wayland session without XWayland: DISPLAY is not set); try --headless";
        return LocalAnswers(x) == false ? $"no display (X display {x} does not answer); try --headless" : null;
    }

    /// <summary>Whether the X server of a local display (":N", ":N.S", "unix:N") takes a connection; null for others (remote, odd forms).</summary>
    private static bool? LocalAnswers(string display)
    {
        int colon = display.LastIndexOf(':');
        if (colon < 0 || display[..colon] is not ("" or "unix")) return null;
        string number = display[(colon + 1)..].Split('.')[0];
        if (!int.TryParse(number, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _)) return null;
        string path = "/tmp/.X11-unix/X" + number;
        // X servers listen on the socket file, and on Linux often on an abstract socket of the same name as well.
        foreach (var name in new[] { path, "\0" + path })
        {
            try
            {
                using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream,
                    System.Net.Sockets.ProtocolType.Unspecified);
                socket.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint(name));
                return true;
            }
            catch (System.Net.Sockets.SocketException) { }
        }
        return false;
    }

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

    // The calls every client of the X server here makes (the quick-click latch opens its own connection with them).
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    internal static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    internal static partial int XCloseDisplay(IntPtr display);
}
