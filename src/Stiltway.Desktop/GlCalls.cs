using System.Runtime.InteropServices;
using Raylib_cs;

namespace Stiltway.Desktop;

/// <summary>
/// GL entry points raylib does not wrap, read from the pointers its GL loader filled in when the window's context
/// was made (so only with a window open). Each call does nothing, or answers null, where the pointer is missing.
/// </summary>
internal static unsafe class GlCalls
{
    private const int Texture2D = 0x0DE1, TextureSwizzleRgba = 0x8E46, One = 1, Red = 0x1903, Renderer = 0x1F01;

    private static nint Slot(string name) =>
        NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib) && NativeLibrary.TryGetExport(raylib, "glad_" + name, out var slot) ? slot : 0;

    private static readonly nint s_bindTexture = Slot("glBindTexture");
    private static readonly nint s_texParameteriv = Slot("glTexParameteriv");
    private static readonly nint s_getString = Slot("glGetString");

    private static T Fn<T>(nint slot) where T : unmanaged => slot == 0 ? default : *(T*)slot;

    /// <summary>Whether <see cref="AlphaFromRed"/> can be done here.</summary>
    public static bool CanSwizzle =>
        Fn<nint>(s_bindTexture) != 0 && Fn<nint>(s_texParameteriv) != 0;

    /// <summary>Samples a one-channel texture as white with the channel as its alpha: coverage masks at a byte a texel.</summary>
    public static bool AlphaFromRed(uint texture)
    {
        var bind = Fn<nint>(s_bindTexture);
        var param = Fn<nint>(s_texParameteriv);
        if (bind == 0 || param == 0) return false;
        int* swizzle = stackalloc int[] { One, One, One, Red };
        ((delegate* unmanaged<int, uint, void>)bind)(Texture2D, texture);
        ((delegate* unmanaged<int, int, int*, void>)param)(Texture2D, TextureSwizzleRgba, swizzle);
        ((delegate* unmanaged<int, uint, void>)bind)(Texture2D, 0);
        return true;
    }

    /// <summary>The GL renderer's name (GL_RENDERER), or null.</summary>
    public static string? RendererName()
    {
        var get = Fn<nint>(s_getString);
        if (get == 0) return null;
        var s = ((delegate* unmanaged<int, byte*>)get)(Renderer);
        return s == null ? null : Marshal.PtrToStringUTF8((nint)s);
    }
}
