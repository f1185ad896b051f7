using Raylib_cs;

namespace Stiltway.Desktop;

/// <summary>
/// The scene drawn at four samples a pixel and resolved into the window: a framebuffer of multisampled colour and
/// depth the size of the window's, made on first use and again when the size changes. The resolve goes through a
/// plain texture of the same colour format, since a multisampled one may only be resolved into its own format and
/// the window's may differ; that second copy may convert.
/// </summary>
internal sealed class MultisampleTarget : IDisposable
{
    public const int Samples = 4;

    private uint _fbo, _color, _depth;
    private RenderTexture2D _resolved;
    private int _w, _h;
    private bool _failed;

    /// <summary>Draws from here on go into the multisampled buffers; false (and the window stays the target) when they cannot be had.</summary>
    public bool Begin(int w, int h)
    {
        if (_failed || w <= 0 || h <= 0) return false;
        if (w != _w || h != _h) Create(w, h);
        if (_fbo == 0) return false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_fbo);
        return true;
    }

    /// <summary>Resolves what was drawn since <see cref="Begin"/> into the window and makes the window the target again.</summary>
    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        GlCalls.BindFramebuffer(GlCalls.ReadFramebuffer, _fbo);
        GlCalls.BindFramebuffer(GlCalls.DrawFramebuffer, _resolved.Id);
        GlCalls.BlitColor(_w, _h);
        GlCalls.BindFramebuffer(GlCalls.ReadFramebuffer, _resolved.Id);
        GlCalls.BindFramebuffer(GlCalls.DrawFramebuffer, 0);
        GlCalls.BlitColor(_w, _h);
        Rlgl.DisableFramebuffer();
    }

    private void Create(int w, int h)
    {
        Release();
        _w = w;
        _h = h;
        if (!GlCalls.CanMultisample) { _failed = true; return; }
        _fbo = Rlgl.LoadFramebuffer();
        if (_fbo == 0) { _failed = true; return; }
        Rlgl.EnableFramebuffer(_fbo);
        _color = GlCalls.AttachMultisampled(Samples, GlCalls.Rgba8, GlCalls.ColorAttachment0, w, h);
        _depth = GlCalls.AttachMultisampled(Samples, GlCalls.DepthComponent24, GlCalls.DepthAttachment, w, h);
        bool complete = _color != 0 && _depth != 0 && Rlgl.FramebufferComplete(_fbo);
        Rlgl.DisableFramebuffer();
        _resolved = Raylib.LoadRenderTexture(w, h);
        if (!complete || _resolved.Id == 0)
        {
            Log.Warn("Multisampling is off: this GL driver cannot make a multisampled framebuffer.");
            Release();
            _failed = true;
        }
    }

    private void Release()
    {
        if (_fbo != 0) Rlgl.UnloadFramebuffer(_fbo);
        // raylib deletes a depth buffer with its framebuffer; a name deleted twice is ignored by GL.
        GlCalls.DeleteRenderbuffer(_color);
        GlCalls.DeleteRenderbuffer(_depth);
        if (_resolved.Id != 0) Raylib.UnloadRenderTexture(_resolved);
        _fbo = _color = _depth = 0;
        _resolved = default;
    }

    public void Dispose() => Release();
}
