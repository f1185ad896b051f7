using System.Numerics;
using Raylib_cs;
using Color = Stiltway.Engine.Color;
using Image = Stiltway.Engine.UI.Image;
using RlColor = Raylib_cs.Color;
using Transform = Stiltway.Engine.Transform;

namespace Stiltway.Desktop;

/// <summary>
/// Draws the world's canvases over the 3D frame: by sortingOrder, each depth-first (later siblings on top), through
/// the letterbox. Images show their sprite (loaded once per file) or a plain colour; texts use a baked TrueType font;
/// a held button is drawn darker and slightly smaller; model views show the texture the model-view source made.
/// Nothing is allocated per frame once every texture and text layout is cached, so keep one renderer for the
/// window's life; dispose it before the window closes.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    private const float PressedTint = 0.78f;
    private const float PressedScale = 0.95f;
    private const float LineSpacing = 1.1f;

    private readonly ModelViewSource? _modelViews;
    private readonly Dictionary<Sprite, Texture2D> _bySprite = new();
    private readonly Dictionary<string, Texture2D> _byFile = new();
    private readonly SpritePrefetch _prefetch = new();
    private readonly List<string> _unseen = new();
    private int _canvasesLooked = -1;
    private readonly Dictionary<Text, TextLayout> _layouts = new();
    private readonly List<Text> _staleLayouts = new();
    private UiFont? _bold, _regular;

    /// <summary>The bold face, loaded on first use; the host's badges and overlays draw with it too (this renderer owns it).</summary>
    internal UiFont Bold => _bold ??= UiFont.Load(true, CacheDir);
    private int _frame;

    // Letterbox of the canvas being drawn.
    private float _scale;
    private Vector2 _centre;

    /// <summary>Where a press effect applies: the subtree of a held button, scaled about its pivot and darkened.</summary>
    private readonly struct Effect(Vector2 pivot, float scale, float tint)
    {
        public readonly Vector2 Pivot = pivot;
        public readonly float Scale = scale;
        public readonly float Tint = tint;
        public static Effect None => new(Vector2.Zero, 1f, 1f);
    }

    private sealed class TextLayout
    {
        public int Version = -1; // the text's version laid out, -1 before the first
        public UiFont? Font;
        public int[] Glyphs = new int[32];
        public int[] LineEnd = new int[4]; // exclusive glyph index of each line's end
        public float[] LineWidth = new float[4]; // in bake-size units
        public int Lines;
    }

    /// <summary>Where the mipmapped sprites and the baked fonts are kept between starts; null makes them each time.</summary>
    public string? CacheDir { get; set; }

    /// <param name="modelViews">Renders the pictures of model views; without one they are left out.</param>
    public UiRenderer(ModelViewSource? modelViews = null) => _modelViews = modelViews;

    public void Draw(World world, int screenW, int screenH)
    {
        if (screenW <= 0 || screenH <= 0) return;
        _frame++;
        _bold ??= UiFont.Load(true, CacheDir);
        var screen = new Vector2(screenW, screenH);
        _centre = screen * 0.5f;

        var canvases = world.UI.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.isActiveAndEnabled) continue;
            _scale = UiQueries.LetterboxScale(screen, canvas.referenceResolution);
            DrawNode(canvas.transform, Effect.None);
        }

        if (_frame % 600 == 0) PruneLayouts();
        PrefetchSprites(canvases);
    }

    /// <summary>
    /// The sprites of every screen, shown or not, made ready off this thread when the canvases are first seen, and
    /// uploaded one a frame as they come: a screen's first showing then draws what is already there.
    /// </summary>
    private void PrefetchSprites(IReadOnlyList<Canvas> canvases)
    {
        if (canvases.Count != _canvasesLooked)
        {
            _canvasesLooked = canvases.Count;
            _unseen.Clear();
            for (int i = 0; i < canvases.Count; i++) GatherSprites(canvases[i].transform);
            if (_unseen.Count > 0) _prefetch.Ask(_unseen, CacheDir);
        }
        if (!_prefetch.TryTake(out var path, out var prepared) || prepared == null || _byFile.ContainsKey(path)) return;
        var tex = MipCache.Upload(prepared.Levels, prepared.W, prepared.H, prepared.Count, prepared.Format);
        if (tex.Id != 0) _byFile[path] = tex;
    }

    private void GatherSprites(Transform t)
    {
        var comps = t.gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Image { activeSprite: { } sprite } && !_byFile.ContainsKey(sprite.FilePath) && !_unseen.Contains(sprite.FilePath))
                _unseen.Add(sprite.FilePath);
        for (int i = 0; i < t.childCount; i++) GatherSprites(t.GetChild(i));
    }

    private void DrawNode(Transform t, Effect fx)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var comps = go.Components;

        UiRect? rect = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is UiRect r) rect = r;
            else if (c is Button b && b.IsPressed && b.enabled && fx.Scale == 1f)
            {
                var p = t.position;
                fx = new Effect(new Vector2(p.X, p.Y), PressedScale, PressedTint);
            }
        }

        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.enabled || !c.IsAlive) continue;
            switch (c)
            {
                case Image img: if (!DrawnAsModel(img, t)) DrawImage(img, rect, fx); break;
                case Text txt: DrawText(txt, rect, fx); break;
                case UiModelView view when rect != null: DrawModelView(view, rect, fx); break;
                case ValueSlider slider when rect != null: DrawSlider(slider, rect, fx); break;
            }
        }

        for (int i = 0; i < t.childCount; i++) DrawNode(t.GetChild(i), fx);
    }

    // ------------------------------------------------------------------ placement

    /// <summary>Screen placement of an object: its pivot in pixels, pixels per local unit on each axis, its angle.</summary>
    private void Place(Transform t, Effect fx, out Vector2 pivotPx, out Vector2 pxPerUnit, out float degrees)
    {
        var m = t.localToWorldMatrix;
        var axisX = new Vector2(m.M11, m.M12);
        var axisY = new Vector2(m.M21, m.M22);
        var pivot = new Vector2(m.M41, m.M42);
        pivot = fx.Pivot + (pivot - fx.Pivot) * fx.Scale;
        pivotPx = new Vector2(_centre.X + pivot.X * _scale, _centre.Y - pivot.Y * _scale);
        float k = _scale * fx.Scale;
        pxPerUnit = new Vector2(axisX.Length() * k, axisY.Length() * k);
        // Canvas angles turn counter-clockwise with y up; on screen (y down) Raylib's angle turns clockwise.
        degrees = -MathF.Atan2(axisX.Y, axisX.X) * Rot.Rad2Deg;
    }

    private static RlColor ToRl(Color c, float tint)
    {
        static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return new RlColor(B(c.r * tint), B(c.g * tint), B(c.b * tint), B(c.a));
    }

    // ------------------------------------------------------------------ images

    private void DrawImage(Image img, UiRect? rect, Effect fx)
    {
        if (rect == null || img.color.a <= 0f) return;
        float fill = Math.Clamp(img.fillAmount, 0f, 1f);
        if (fill <= 0f) return;

        rect.GetLocalRect(out var min, out var max);
        var sprite = img.activeSprite;
        var tex = sprite != null ? TextureOf(sprite) : default;
        bool textured = tex.Id != 0;

        if (textured && img.preserveAspect && tex.Height > 0)
        {
            var size = max - min;
            float aspect = (float)tex.Width / tex.Height;
            var fit = size.X / size.Y > aspect ? new Vector2(size.Y * aspect, size.Y) : new Vector2(size.X, size.X / aspect);
            var mid = (min + max) * 0.5f;
            min = mid - fit * 0.5f;
            max = mid + fit * 0.5f;
        }

        var src = textured ? new Rectangle(0, 0, tex.Width, tex.Height) : default;
        if (fill < 1f)
        {
            if (img.fillHorizontal)
            {
                max.X = min.X + (max.X - min.X) * fill;
                src.Width *= fill;
            }
            else
            {
                // Filled from the bottom: the texture's lower part (texture rows run downwards).
                max.Y = min.Y + (max.Y - min.Y) * fill;
                src.Y = src.Height * (1f - fill);
                src.Height *= fill;
            }
        }

        Place(img.transform, fx, out var pivotPx, out var k, out float degrees);
        var dst = new Rectangle(pivotPx.X, pivotPx.Y, (max.X - min.X) * k.X, (max.Y - min.Y) * k.Y);
        var origin = new Vector2(-min.X * k.X, max.Y * k.Y);
        var tint = ToRl(img.color, fx.Tint);
        if (textured) Raylib.DrawTexturePro(tex, src, dst, origin, degrees, tint);
        else Raylib.DrawRectanglePro(dst, origin, degrees, tint);
    }

    private Texture2D TextureOf(Sprite sprite)
    {
        if (_bySprite.TryGetValue(sprite, out var tex)) return tex;
        if (!_byFile.TryGetValue(sprite.FilePath, out tex))
        {
            tex = File.Exists(sprite.FilePath) ? MipCache.LoadTexture(sprite.FilePath, CacheDir) : default;
            if (tex.Id == 0) Log.Warn($"UI: sprite '{sprite.Path}' could not be loaded from '{sprite.FilePath}'; drawn as a plain rectangle.");
            _byFile[sprite.FilePath] = tex;
        }
        _bySprite[sprite] = tex;
        return tex;
    }

    // ------------------------------------------------------------------ sliders

    private static readonly Color SliderTrack = Color.Hex("#0B1026").WithAlpha(0.7f), SliderKnob = Color.White, SliderEdge = Color.Hex("#1B2340");

    /// <summary>A slider's track across its rect, the part up to its value in its fill colour, and a round knob there (not turned with the rect).</summary>
    private void DrawSlider(ValueSlider slider, UiRect rect, Effect fx)
    {
        rect.GetLocalRect(out var min, out var max);
        Place(slider.transform, fx, out var pivotPx, out var k, out _);
        float left = pivotPx.X + min.X * k.X, right = pivotPx.X + max.X * k.X;
        float midY = pivotPx.Y - (min.Y + max.Y) * 0.5f * k.Y;
        float h = (max.Y - min.Y) * k.Y;
        float trackH = h * 0.3f, knobR = h * 0.42f;
        // The knob stays inside the rect at either end.
        float x0 = left + knobR, x1 = right - knobR;
        float at = x0 + (x1 - x0) * slider.Fraction;
        var track = new Rectangle(x0 - trackH * 0.5f, midY - trackH * 0.5f, x1 - x0 + trackH, trackH);
        Raylib.DrawRectangleRounded(track, 1f, 8, ToRl(SliderTrack, fx.Tint));
        if (slider.Fraction > 0f)
            Raylib.DrawRectangleRounded(new Rectangle(track.X, track.Y, at - track.X, trackH), 1f, 8, ToRl(slider.fillColor, fx.Tint));
        Raylib.DrawCircleV(new Vector2(at, midY), knobR, ToRl(SliderEdge, fx.Tint));
        Raylib.DrawCircleV(new Vector2(at, midY), knobR * 0.82f, ToRl(SliderKnob, fx.Tint));
    }

    // ------------------------------------------------------------------ model views

    private void DrawModelView(UiModelView view, UiRect rect, Effect fx)
    {
        if (_modelViews == null) return;
        var (tex, ok) = _modelViews(view);
        if (!ok || tex.Id == 0) return;
        rect.GetLocalRect(out var min, out var max);
        Place(view.transform, fx, out var pivotPx, out var k, out float degrees);
        var dst = new Rectangle(pivotPx.X, pivotPx.Y, (max.X - min.X) * k.X, (max.Y - min.Y) * k.Y);
        var origin = new Vector2(-min.X * k.X, max.Y * k.Y);
        // Render textures are stored bottom-up: a negative source height turns them the right way.
        var src = new Rectangle(0, 0, tex.Width, -tex.Height);
        Raylib.DrawTexturePro(tex, src, dst, origin, degrees, ToRl(Color.White, fx.Tint));
    }

    /// <summary>
    /// True when a shop card's model picture, on a child of this node, stands in for the image and can be drawn;
    /// else the image (the card's icon sprite) is the picture.
    /// </summary>
    private bool DrawnAsModel(Image img, Transform t)
    {
        if (_modelViews == null) return false;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            if (!child.activeInHierarchy) continue;
            var card = child.GetComponent<ShopCardIcon>();
            if (card == null || card.replaces != img || !card.enabled) continue;
            var view = child.GetComponent<UiModelView>();
            if (view == null || !view.enabled) return false;
            var (tex, ok) = _modelViews(view);
            return ok && tex.Id != 0;
        }
        return false;
    }

    // ------------------------------------------------------------------ texts

    private void DrawText(Text txt, UiRect? rect, Effect fx)
    {
        // The characters, not the string: a counter set from a number makes no string for the screen either.
        var text = txt.Chars;
        if (text.IsEmpty || txt.color.a <= 0f || txt.fontSize <= 0f) return;
        // The regular face is loaded only once a text asks for it: most screens use none.
        var font = txt.bold ? _bold! : _regular ??= UiFont.Load(false, CacheDir);
        var layout = LayoutOf(txt, text, font);
        if (layout.Lines == 0) return;

        Vector2 min = Vector2.Zero, max = Vector2.Zero;
        rect?.GetLocalRect(out min, out max);
        Place(txt.transform, fx, out var pivotPx, out var k, out float degrees);

        float px = txt.fontSize * k.Y;              // line height in pixels
        float em = px / font.BaseSize;              // pixels per bake-size unit
        // Local rect in pixels relative to the pivot, y down.
        float left = min.X * k.X, right = max.X * k.X;
        if (txt.shrinkToFit && rect != null)
        {
            float fit = FitScale(layout, em, (max.X - min.X) * k.X - 2f * txt.outlineWidth * k.Y);
            px *= fit;
            em *= fit;
        }
        // A line wider than its rect is drawn smaller to fit it: a caption never runs out of its button.
        float widest = 0f;
        for (int line = 0; line < layout.Lines; line++) widest = MathF.Max(widest, layout.LineWidth[line] * em);
        if (rect != null && right > left && widest > right - left)
        {
            float shrink = (right - left) / widest;
            px *= shrink;
            em *= shrink;
        }
        float lineStep = px * LineSpacing;
        float blockH = px + lineStep * (layout.Lines - 1);
        float midY = -(min.Y + max.Y) * 0.5f * k.Y;
        float top = midY - blockH * 0.5f;

        Rlgl.PushMatrix();
        Rlgl.Translatef(pivotPx.X, pivotPx.Y, 0f);
        if (degrees != 0f) Rlgl.Rotatef(degrees, 0f, 0f, 1f);

        float outline = txt.outlineWidth * k.Y;
        if (outline > 0f && txt.outlineColor.a > 0f)
        {
            var oc = ToRl(txt.outlineColor, fx.Tint);
            for (int dir = 0; dir < 8; dir++)
            {
                float a = dir * MathF.PI / 4f;
                var off = new Vector2(MathF.Cos(a), MathF.Sin(a)) * outline;
                DrawLines(layout, font, txt.alignment, left, right, top, lineStep, px, em, off, oc);
                if (outline > 2.5f) DrawLines(layout, font, txt.alignment, left, right, top, lineStep, px, em, off * 0.5f, oc);
            }
        }
        DrawLines(layout, font, txt.alignment, left, right, top, lineStep, px, em, Vector2.Zero, ToRl(txt.color, fx.Tint));
        Rlgl.PopMatrix();
    }

    /// <summary>How much a text must shrink for its widest line to fit a width in pixels (1 when it fits).</summary>
    private static float FitScale(TextLayout layout, float em, float widthPx)
    {
        float widest = 0f;
        for (int line = 0; line < layout.Lines; line++) widest = Math.Max(widest, layout.LineWidth[line] * em);
        return widest > widthPx && widest > 0f ? widthPx / widest : 1f;
    }

    private static void DrawLines(TextLayout layout, UiFont font, TextAlign align, float left, float right, float top,
        float lineStep, float px, float em, Vector2 offset, RlColor tint)
    {
        int g = 0;
        for (int line = 0; line < layout.Lines; line++)
        {
            float w = layout.LineWidth[line] * em;
            float x = align switch
            {
                TextAlign.Left => left,
                TextAlign.Right => right - w,
                _ => (left + right - w) * 0.5f,
            };
            float y = top + line * lineStep;
            for (int end = layout.LineEnd[line]; g < end; g++)
                x += font.DrawGlyph(layout.Glyphs[g], x + offset.X, y + offset.Y, px, tint);
        }
    }

    /// <summary>The glyphs and line widths of a text, worked out again only when what it shows or its font changes.</summary>
    private TextLayout LayoutOf(Text txt, ReadOnlySpan<char> text, UiFont font)
    {
        if (!_layouts.TryGetValue(txt, out var layout))
        {
            layout = new TextLayout();
            _layouts[txt] = layout;
        }
        if (layout.Version == txt.Version && layout.Font == font) return layout;
        layout.Version = txt.Version;
        layout.Font = font;

        if (layout.Glyphs.Length < text.Length) layout.Glyphs = new int[Math.Max(text.Length, layout.Glyphs.Length * 2)];
        int count = 0, lines = 0;
        float width = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '\n')
            {
                EndLine(layout, ref lines, count, width);
                width = 0f;
                continue;
            }
            if (ch == '\r') continue;
            int cp = ch;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(ch, text[++i]);
            int glyph = font.GlyphIndex(cp);
            layout.Glyphs[count++] = glyph;
            width += font.Advance(glyph);
        }
        EndLine(layout, ref lines, count, width);
        layout.Lines = lines;
        return layout;
    }

    private static void EndLine(TextLayout layout, ref int lines, int glyphEnd, float width)
    {
        if (lines == layout.LineEnd.Length)
        {
            Array.Resize(ref layout.LineEnd, lines * 2);
            Array.Resize(ref layout.LineWidth, lines * 2);
        }
        layout.LineEnd[lines] = glyphEnd;
        layout.LineWidth[lines] = width;
        lines++;
    }

    /// <summary>Frees the fonts and every sprite texture.</summary>
    public void Dispose()
    {
        foreach (var tex in _byFile.Values)
            if (tex.Id != 0) Raylib.UnloadTexture(tex);
        _byFile.Clear();
        _bySprite.Clear();
        _layouts.Clear();
        _bold?.Dispose();
        _regular?.Dispose();
        _bold = _regular = null;
    }

    private void PruneLayouts()
    {
        foreach (var pair in _layouts)
            if (!pair.Key.IsAlive) _staleLayouts.Add(pair.Key);
        for (int i = 0; i < _staleLayouts.Count; i++) _layouts.Remove(_staleLayouts[i]);
        _staleLayouts.Clear();
    }
}
