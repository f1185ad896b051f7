using System.Numerics;
using Raylib_cs;

namespace Stiltway.Desktop;

/// <summary>
/// Where the UI drawer gets the picture of a <see cref="UiModelView"/>: the 3D objects under its model root,
/// rendered into a texture of the view's on-screen size with a transparent background (the desktop host hands
/// its scene renderer's <see cref="SceneRenderer.ModelViewTexture"/> to its UI drawer). Not ok when the view
/// has nothing to show. Raylib render textures are stored bottom-up: draw them with a negative source height.
/// </summary>
public delegate (Texture2D tex, bool ok) ModelViewSource(UiModelView view);

/// <summary>
/// One render texture per model view, rendered at most once a frame (a shop card's still model only when its texture
/// is new), freed when no longer asked for.
/// </summary>
internal sealed class ModelViewTargets : IDisposable
{
    private const float ReferenceWidth = 1080f, ReferenceHeight = 1920f;
    private const int FramesKeptUnused = 120;

    private sealed class Target
    {
        public RenderTexture2D Texture;
        public int RenderedFrame = -1;
        public int LastRequestFrame;
    }

    private readonly SceneRenderer _renderer;
    private readonly Dictionary<UiModelView, Target> _targets = new();
    private readonly List<UiModelView> _stale = new();
    private int _frame, _screenW, _screenH;

    public ModelViewTargets(SceneRenderer renderer) => _renderer = renderer;

    public int Count => _targets.Count;

    public void BeginFrame(int frame, int screenW, int screenH)
    {
        _frame = frame;
        _screenW = screenW;
        _screenH = screenH;
        if (_targets.Count == 0) return;
        foreach (var (view, t) in _targets)
            if (!view.IsAlive || frame - t.LastRequestFrame > FramesKeptUnused) _stale.Add(view);
        for (int i = 0; i < _stale.Count; i++)
        {
            Raylib.UnloadRenderTexture(_targets[_stale[i]].Texture);
            _targets.Remove(_stale[i]);
        }
        _stale.Clear();
    }

    public (Texture2D tex, bool ok) Get(UiModelView view)
    {
        var root = view.modelRoot;
        if (!view.IsAlive || !view.isActiveAndEnabled || root == null || !root.IsAlive) return (default, false);
        // A shop card's model stands still: its picture is drawn once, at twice the size (the filter's downscale
        // smooths its edges), and kept while its size stays.
        bool still = view.GetComponent<ShopCardIcon>() != null;
        var (w, h) = PixelSize(view, still ? 2 : 1);
        if (!_targets.TryGetValue(view, out var t))
        {
            t = new Target();
            _targets.Add(view, t);
        }
        t.LastRequestFrame = _frame;
        if (t.Texture.Id == 0 || t.Texture.Texture.Width != w || t.Texture.Texture.Height != h)
        {
            if (t.Texture.Id != 0) Raylib.UnloadRenderTexture(t.Texture);
            t.Texture = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(t.Texture.Texture, TextureFilter.Bilinear);
            // Clamped: bilinear sampling at the picture's edge would otherwise fold in the opposite edge (a grey line along the top).
            Raylib.SetTextureWrap(t.Texture.Texture, TextureWrap.Clamp);
            t.RenderedFrame = -1;
        }
        if (t.Texture.Id == 0) return (default, false);
        if (still ? t.RenderedFrame < 0 : t.RenderedFrame != _frame)
        {
            t.RenderedFrame = _frame;
            Raylib.BeginTextureMode(t.Texture);
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
            _renderer.RenderModel(view.gameObject.World, view, root, w, h);
            Raylib.EndTextureMode();
        }
        return (t.Texture.Texture, true);
    }

    /// <summary>The view's rect in window pixels under the letterbox (canvas fitted and centred), clamped to sane sizes.</summary>
    private (int w, int h) PixelSize(UiModelView view, int oversample)
    {
        var rect = view.GetComponent<UiRect>();
        Vector2 size = rect != null && rect.size.X > 0 && rect.size.Y > 0 ? rect.size : new Vector2(600, 600);
        float scale = MathF.Min(_screenW / ReferenceWidth, _screenH / ReferenceHeight);
        if (scale <= 0) scale = 0.5f;
        int w = Math.Clamp((int)MathF.Round(size.X * scale) * oversample, 16, 2048);
        int h = Math.Clamp((int)MathF.Round(size.Y * scale) * oversample, 16, 2048);
        return (w, h);
    }

    public void Dispose()
    {
        foreach (var t in _targets.Values) if (t.Texture.Id != 0) Raylib.UnloadRenderTexture(t.Texture);
        _targets.Clear();
    }
}
