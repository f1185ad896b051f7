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
        // Output already redirected to a file or a pipe has its handles; attaching would change nothing for it.
        if (!OperatingSystem.IsWindows() || (Console.IsOutputRedirected && Console.IsErrorRedirected)) return;
        AttachConsole(AttachParentProcess);
    }
}
