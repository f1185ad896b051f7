using System.Runtime.InteropServices;

namespace Stiltway.Desktop;

/// <summary>
/// Left-button presses as the X server reports them, counted between two frames. The window library only says
/// whether the button is down when it is asked, once a frame, so a click that goes down and up between two asks
/// (a touchpad tap, a quick click) leaves no trace there. Raw button events reach every client that asks for them
/// on the root window, whoever else takes the button, so this needs its own connection and takes nothing from the
/// window. Where there is no X display or no XInput 2.1 it reports nothing, and quick clicks are lost as before.
/// </summary>
internal sealed partial class ClickLatch : IDisposable
{
    private const int GenericEvent = 35, RawButtonPress = 15, RawButtonRelease = 16, AllMasterDevices = 1;
    private const int LeftButton = 1;
    // An XEvent is a union of 24 longs; the raw event's button number lies 56 bytes into its data.
    private const int EventSize = 24 * 8, CookieExtension = 32, CookieEvType = 36, CookieData = 48, RawDetail = 56;

    private IntPtr _display;
    private readonly int _opcode;
    private readonly IntPtr _event = Marshal.AllocHGlobal(EventSize);

    private ClickLatch(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>A latch on the X display named by DISPLAY, or null where there is none to be had.</summary>
    public static ClickLatch? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            IntPtr d = XDisplay.XOpenDisplay(null);
            if (d == IntPtr.Zero) return null;
            int major = 2, minor = 2;
            if (XDisplay.XQueryExtension(d, "XInputExtension", out int opcode, out _, out _) == 0
                || XIQueryVersion(d, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                XDisplay.XCloseDisplay(d);
                return null;
            }
            // Bits 15 and 16 of the mask: raw press and raw release.
            var mask = Marshal.AllocHGlobal(4);
            try
            {
                Marshal.WriteInt32(mask, (1 << RawButtonPress) | (1 << RawButtonRelease));
                var em = new EventMask { DeviceId = AllMasterDevices, MaskLength = 4, Mask = mask };
                XISelectEvents(d, XDefaultRootWindow(d), ref em, 1);
                XFlush(d);
            }
            finally { Marshal.FreeHGlobal(mask); }
            return new ClickLatch(d, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The left-button presses and releases reported since the last call.</summary>
    public (int Presses, int Releases) Take()
    {
        int presses = 0, releases = 0;
        if (_display == IntPtr.Zero) return (0, 0);
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            if (Marshal.ReadInt32(_event) != GenericEvent || Marshal.ReadInt32(_event, CookieExtension) != _opcode) continue;
            if (XGetEventData(_display, _event) == 0) continue;
            try
            {
                int type = Marshal.ReadInt32(_event, CookieEvType);
                var data = Marshal.ReadIntPtr(_event, CookieData);
                if (data == IntPtr.Zero || Marshal.ReadInt32(data, RawDetail) != LeftButton) continue;
                if (type == RawButtonPress) presses++;
                else if (type == RawButtonRelease) releases++;
            }
            finally { XFreeEventData(_display, _event); }
        }
        return (presses, releases);
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero) XDisplay.XCloseDisplay(_display);
        _display = IntPtr.Zero;
        Marshal.FreeHGlobal(_event);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public IntPtr Mask;
    }

    private const string X11 = "libX11.so.6", Xi = "libXi.so.6";

    [LibraryImport(X11)]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);
    [LibraryImport(X11)]
    private static partial int XFlush(IntPtr display);
    [LibraryImport(X11)]
    private static partial int XPending(IntPtr display);
    [LibraryImport(X11)]
    private static partial int XNextEvent(IntPtr display, IntPtr ev);
    [LibraryImport(X11)]
    private static partial int XGetEventData(IntPtr display, IntPtr cookie);
    [LibraryImport(X11)]
    private static partial void XFreeEventData(IntPtr display, IntPtr cookie);
    [LibraryImport(Xi)]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [LibraryImport(Xi)]
    private static partial int XISelectEvents(IntPtr display, IntPtr window, ref EventMask masks, int count);
}
