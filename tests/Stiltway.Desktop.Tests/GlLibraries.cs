using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Stiltway.Desktop.Tests;

/// <summary>
/// Window tests open and close many windows in one process, and a loaded X server now and then refuses one of them.
/// The window library then carries on into OpenGL calls through the entry points of the previous window, whose
/// libraries it has unloaded: a crash of the whole test process. Held here for the whole process, the libraries stay
/// loaded, those calls fail, and the host reports the window as not opened.
/// </summary>
internal static class GlLibraries
{
    private static readonly string[] s_names =
    [
        "libGL.so.1", "libGLX.so.0", "libGLX_mesa.so.0", "/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so",
    ];

    [ModuleInitializer]
    internal static void Hold()
    {
        if (!OperatingSystem.IsLinux()) return;
        foreach (var name in s_names) NativeLibrary.TryLoad(name, out _);
    }
}

/// <summary>Opens a test's window, asking again when the X server turned the window library's connection away.</summary>
internal static class TestWindow
{
    // Seen a few runs in ten with every test assembly running at once: "X11: Failed to open display". The tests are
    // about what the window draws, not about a loaded display server.
    private const int Attempts = 4;

    public static DesktopHost Open(DesktopHostOptions options)
    {
        for (int attempt = 1; ; attempt++)
        {
            try { return new DesktopHost(options); }
            catch (WindowUnavailableException) when (attempt < Attempts) { Thread.Sleep(250 * attempt); }
        }
    }
}
