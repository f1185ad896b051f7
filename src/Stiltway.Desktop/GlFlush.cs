using System.Runtime.InteropServices;

namespace Stiltway.Desktop;

/// <summary>
/// glFlush, which raylib does not wrap: the function pointer raylib's GL loader filled in, else the system GL
/// library's export. A flush only hands the driver what is queued so far; where neither is found it does nothing.
/// </summary>
internal sealed unsafe class GlFlush
{
    // The address of the loader's pointer variable: it is filled in when the window's context is made, so it is
    // read at each call rather than once here.
    private readonly nint _loaderSlot;
    private readonly delegate* unmanaged<void> _system;

    public GlFlush()
    {
        _loaderSlot = GlCalls.LoaderSlot("glFlush");
        if (_loaderSlot != 0) return;
        string gl = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (NativeLibrary.TryLoad(gl, out var lib) && NativeLibrary.TryGetExport(lib, "glFlush", out var fn))
            _system = (delegate* unmanaged<void>)fn;
    }

    public bool Available => _loaderSlot != 0 || _system != null;

    public void Now()
    {
        var fn = _loaderSlot != 0 ? *(delegate* unmanaged<void>*)_loaderSlot : _system;
        if (fn != null) fn();
    }
}
