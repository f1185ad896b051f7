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

    /// <summary>The address of raylib's GL loader's pointer for <paramref name="name"/> (filled in when a context is made); 0 when there is none.</summary>
    internal static nint LoaderSlot(string name) =>
        NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib) && NativeLibrary.TryGetExport(raylib, "glad_" + name, out var slot) ? slot : 0;

    private static readonly nint s_bindTexture = LoaderSlot("glBindTexture");
    private static readonly nint s_texParameteriv = LoaderSlot("glTexParameteriv");
    private static readonly nint s_getString = LoaderSlot("glGetString");
    private static readonly nint s_genRenderbuffers = LoaderSlot("glGenRenderbuffers");
    private static readonly nint s_deleteRenderbuffers = LoaderSlot("glDeleteRenderbuffers");
    private static readonly nint s_bindRenderbuffer = LoaderSlot("glBindRenderbuffer");
    private static readonly nint s_storageMultisample = LoaderSlot("glRenderbufferStorageMultisample");
    private static readonly nint s_framebufferRenderbuffer = LoaderSlot("glFramebufferRenderbuffer");
    private static readonly nint s_bindFramebuffer = LoaderSlot("glBindFramebuffer");
    private static readonly nint s_blitFramebuffer = LoaderSlot("glBlitFramebuffer");
    private static readonly nint s_genTextures = LoaderSlot("glGenTextures");
    private static readonly nint s_texImage2D = LoaderSlot("glTexImage2D");
    private static readonly nint s_texParameteri = LoaderSlot("glTexParameteri");

    public const int Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    public const int ColorAttachment0 = 0x8CE0, DepthAttachment = 0x8D00;
    public const int Rgba8 = 0x8058, DepthComponent24 = 0x81A6;
    public const int ColorBufferBit = 0x4000;
    private const int RenderbufferTarget = 0x8D41, Nearest = 0x2600;

    /// <summary>Whether multisampled render buffers can be made and resolved here.</summary>
    public static bool CanMultisample =>
        Fn<nint>(s_genRenderbuffers) != 0 && Fn<nint>(s_deleteRenderbuffers) != 0 && Fn<nint>(s_bindRenderbuffer) != 0
        && Fn<nint>(s_storageMultisample) != 0 && Fn<nint>(s_framebufferRenderbuffer) != 0 && Fn<nint>(s_bindFramebuffer) != 0
        && Fn<nint>(s_blitFramebuffer) != 0;

    /// <summary>A render buffer of <paramref name="samples"/> samples a pixel attached to the bound framebuffer; 0 when none could be made.</summary>
    public static uint AttachMultisampled(int samples, int internalFormat, int attachment, int w, int h)
    {
        if (!CanMultisample) return 0;
        uint id = 0;
        ((delegate* unmanaged<int, uint*, void>)Fn<nint>(s_genRenderbuffers))(1, &id);
        if (id == 0) return 0;
        ((delegate* unmanaged<int, uint, void>)Fn<nint>(s_bindRenderbuffer))(RenderbufferTarget, id);
        ((delegate* unmanaged<int, int, int, int, int, void>)Fn<nint>(s_storageMultisample))(RenderbufferTarget, samples, internalFormat, w, h);
        ((delegate* unmanaged<int, int, int, uint, void>)Fn<nint>(s_framebufferRenderbuffer))(Framebuffer, attachment, RenderbufferTarget, id);
        ((delegate* unmanaged<int, uint, void>)Fn<nint>(s_bindRenderbuffer))(RenderbufferTarget, 0);
        return id;
    }

    public static void DeleteRenderbuffer(uint id)
    {
        if (id != 0 && Fn<nint>(s_deleteRenderbuffers) != 0) ((delegate* unmanaged<int, uint*, void>)Fn<nint>(s_deleteRenderbuffers))(1, &id);
    }

    public static void BindFramebuffer(int target, uint id)
    {
        if (Fn<nint>(s_bindFramebuffer) != 0) ((delegate* unmanaged<int, uint, void>)Fn<nint>(s_bindFramebuffer))(target, id);
    }

    /// <summary>Copies the colour of the read framebuffer's rectangle onto the same rectangle of the draw one.</summary>
    public static void BlitColor(int w, int h)
    {
        if (Fn<nint>(s_blitFramebuffer) != 0)
            ((delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)Fn<nint>(s_blitFramebuffer))(0, 0, w, h, 0, 0, w, h, ColorBufferBit, Nearest);
    }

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

    /// <summary>
    /// A depth texture of 16 bits a texel, sampled nearest and clamped; 0 where it cannot be made here. Half of what
    /// the window library's depth textures take, which is enough depth for a shadow map's box of some 160 m.
    /// </summary>
    public static uint DepthTexture16(int w, int h)
    {
        var gen = Fn<nint>(s_genTextures);
        var bind = Fn<nint>(s_bindTexture);
        var image = Fn<nint>(s_texImage2D);
        var param = Fn<nint>(s_texParameteri);
        if (gen == 0 || bind == 0 || image == 0 || param == 0) return 0;
        const int DepthComponent16 = 0x81A5, DepthComponent = 0x1902, UnsignedShort = 0x1403;
        const int MinFilter = 0x2801, MagFilter = 0x2800, WrapS = 0x2802, WrapT = 0x2803, NearestFilter = 0x2600, ClampToEdge = 0x812F;
        uint id = 0;
        ((delegate* unmanaged<int, uint*, void>)gen)(1, &id);
        if (id == 0) return 0;
        ((delegate* unmanaged<int, uint, void>)bind)(Texture2D, id);
        ((delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)image)(Texture2D, 0, DepthComponent16, w, h, 0, DepthComponent, UnsignedShort, null);
        var set = (delegate* unmanaged<int, int, int, void>)param;
        set(Texture2D, MinFilter, NearestFilter);
        set(Texture2D, MagFilter, NearestFilter);
        set(Texture2D, WrapS, ClampToEdge);
        set(Texture2D, WrapT, ClampToEdge);
        ((delegate* unmanaged<int, uint, void>)bind)(Texture2D, 0);
        return id;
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
