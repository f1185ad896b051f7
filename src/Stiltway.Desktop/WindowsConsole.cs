using System.Runtime.InteropServices;

namespace Stiltway.Desktop;

/// <summary>
/// The Windows build is a windowed program, so Windows gives it no console; started from one, it attaches to that
/// console so that --help, --version and its one-line errors are seen there. Elsewhere this does nothing.
/// </summary>
internal static class WindowsConsole
{
    private const int AttachParentProcess = -1;

    [DllImport("kernel32.dll", SetLastError = true)]
    private static extern bool AttachConsole(int processId);

    public static void AttachToParent()
    {
        // Before anything touches Console: it reads the standard handles once. Handles the program was given (output
        // redirected to a file or a pipe) are kept; only missing ones take the console's. Without a parent console
        // (started from the desktop) this fails and the game runs as before.
        if (OperatingSystem.IsWindows()) AttachConsole(AttachParentProcess);
    }
}
