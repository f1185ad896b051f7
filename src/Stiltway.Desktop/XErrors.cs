using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Stiltway.Desktop;

/// <summary>
/// The window system's errors, taken instead of the X library's default, which prints them and ends the process with
/// exit code 1. A window destroyed from outside (a window manager's kill, <c>xdotool windowclose</c>) answers every
/// later request with such an error: the window is then taken as closed, and the game ends as its quit does.
/// </summary>
internal static unsafe class XErrors
{
    private const byte BadWindow = 3, BadDrawable = 9;
    // error_code in XErrorEvent on a 64-bit system: after int type, Display*, XID resourceid and unsigned long serial.
    private const int ErrorCodeOffset = 32;

    private static int s_installed;
    private static int s_windowLost;

    /// <summary>Whether a request failed because the window no longer exists.</summary>
    public static bool WindowLost => Volatile.Read(ref s_windowLost) != 0;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnError(nint display, nint error)
    {
        byte code = *(byte*)(error + ErrorCodeOffset);
        if (code is BadWindow or BadDrawable) Volatile.Write(ref s_windowLost, 1);
        return 0;
    }

    /// <summary>Installs the handler once the window is open (the window library sets its own while it opens one).</summary>
    public static void Install()
    {
        if (!OperatingSystem.IsLinux() || IntPtr.Size != 8 || Interlocked.Exchange(ref s_installed, 1) == 1) return;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return;
        if (NativeLibrary.TryGetExport(lib, "XSetErrorHandler", out var set))
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, nint, int>, nint>)set)(&OnError);
    }
}
