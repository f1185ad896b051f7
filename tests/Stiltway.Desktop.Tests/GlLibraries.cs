using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Stiltway.Desktop.Tests;

/// <summary>
/// Window tests open and close many windows in one process. Each close lets the window library unload the OpenGL
/// libraries it loaded, and a later window could call into one that is gone (a crash inside the window's creation,
/// a few runs in ten). Held here for the whole process, they stay loaded between windows, as in the game, which
/// opens one.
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
