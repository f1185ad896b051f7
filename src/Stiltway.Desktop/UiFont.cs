using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Stiltway.Desktop;

/// <summary>
/// A TrueType font baked once at a large size (mipmapped, so it stays smooth when drawn small), with its own glyph
/// table so that measuring and drawing a character costs an array look-up. The bake (atlas, levels and metrics) is
/// kept in the cache directory when there is one, so later starts only read it. The font ships in the assets folder,
/// so every system draws the same letters; without it the game falls back to Raylib's built-in font.
/// </summary>
internal sealed unsafe class UiFont : IDisposable
{
    public const int BakeSize = 112;
    private const int TableSize = 0x2700; // Latin, Greek, Cyrillic, punctuation, arrows and symbols; anything else draws as '?'

    private readonly int[] _glyphOf = new int[TableSize];
    private readonly bool _owned;
    private readonly int _fallbackGlyph;
    private readonly Texture2D _texture;
    private readonly Rectangle[] _recs;
    private readonly int[] _offsetX, _offsetY, _advance;
    private readonly int _padding;

    public float BaseSize { get; }
    public string Source { get; }
    public int GlyphCount => _recs.Length;

    private UiFont(Texture2D texture, int baseSize, int padding, int[] values, Rectangle[] recs, int[] offsetX, int[] offsetY, int[] advance, bool owned, string source)
    {
        _texture = texture;
        BaseSize = baseSize;
        _padding = padding;
        _recs = recs;
        _offsetX = offsetX;
        _offsetY = offsetY;
        _advance = advance;
        _owned = owned;
        Source = source;
        Array.Fill(_glyphOf, -1);
        for (int i = 0; i < values.Length; i++)
        {
            int cp = values[i];
            if (cp >= 0 && cp < TableSize && _glyphOf[cp] < 0) _glyphOf[cp] = i;
        }
        _fallbackGlyph = Math.Max(0, Lookup('?'));
    }

    /// <summary>The metrics of a raylib font copied out, and its texture (owned or not).</summary>
    private static UiFont FromRaylib(Font font, Texture2D texture, bool owned, string source)
    {
        int n = font.GlyphCount;
        var values = new int[n];
        var recs = new Rectangle[n];
        int[] ox = new int[n], oy = new int[n], adv = new int[n];
        for (int i = 0; i < n; i++)
        {
            var g = font.Glyphs[i];
            values[i] = g.Value;
            ox[i] = g.OffsetX;
            oy[i] = g.OffsetY;
            adv[i] = g.AdvanceX;
            recs[i] = font.Recs[i];
        }
        return new UiFont(texture, font.BaseSize, font.GlyphPadding, values, recs, ox, oy, adv, owned, source);
    }

    /// <summary>
    /// The characters baked: printable ASCII, Latin-1 (the "×" sign among them), Latin Extended-A, Greek and Cyrillic
    /// for the game's texts in other languages, and a few symbols. Greek's unassigned points and Cyrillic's combining
    /// marks are left out.
    /// </summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>(720);
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 0xA0; c <= 0x17F; c++) list.Add(c);
        for (int c = 0x370; c <= 0x3FF; c++)
            if (c is not (0x378 or 0x379 or (>= 0x380 and <= 0x383) or 0x38B or 0x38D or 0x3A2)) list.Add(c);
        for (int c = 0x400; c <= 0x4FF; c++)
            if (c is < 0x483 or > 0x489) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606 });
        return list.ToArray();
    }

    /// <summary>The bundled font file: DejaVu Sans Bold or DejaVu Sans in the assets' fonts folder.</summary>
    internal static string FileOf(bool bold) =>
        Path.Combine(ResourceStore.DefaultRoot(), "fonts", bold ? "DejaVuSans-Bold.ttf" : "DejaVuSans.ttf");

    /// <summary>Loads the bundled DejaVu Sans (bold or regular; the other weight if one is missing); never fails.</summary>
    public static UiFont Load(bool bold, string? cacheDir = null)
    {
        foreach (var file in new[] { FileOf(bold), FileOf(!bold) })
        {
            if (!File.Exists(file)) continue;
            var cps = Codepoints();
            string? cached = cacheDir != null ? Path.Combine(cacheDir, MipCache.KeyOf(file, $"font{BakeSize}x{cps.Length}") + ".font") : null;
            if (cached != null && FromCache(cached, file) is { } fromCache) return fromCache;
            if (Bake(file, cps, cached) is { } baked) return baked;
        }
        Log.Warn($"UI: the game's font is missing ({FileOf(bold)}); using the built-in font.");
        var builtIn = Raylib.GetFontDefault();
        return FromRaylib(builtIn, builtIn.Texture, false, "built-in");
    }

    /// <summary>Glyph padding in the atlas, texels on each side: the window library's own for a font it loads.</summary>
    private const int AtlasPadding = 4;

    /// <summary>
    /// The font rasterized and packed into an atlas on the CPU as the window library does when it loads a font, its
    /// coverage kept at a byte a texel (the library's atlas is white with the coverage as alpha, two bytes a texel:
    /// the white half is 8 MB of a 4096×2048 atlas), given CPU-made levels, the metrics copied; written to the cache
    /// when asked. Loading the font through the library would also upload its atlas, keep a copy of each glyph's
    /// pixels, and need the atlas read back: about 45 MB more at once.
    /// </summary>
    private static UiFont? Bake(string file, int[] cps, string? cached)
    {
        byte[] data;
        try { data = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* c = cps)
            glyphs = Raylib.LoadFontData(d, data.Length, BakeSize, c, cps.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, BakeSize, AtlasPadding, 0);
        try
        {
            if (atlas.Data == null || recs == null || atlas.Format != PixelFormat.UncompressedGrayAlpha) return null;
            var level0 = new ReadOnlySpan<byte>(atlas.Data, atlas.Width * atlas.Height * 2);
            var coverage = new byte[atlas.Width * atlas.Height];
            for (int i = 0; i < coverage.Length; i++) coverage[i] = level0[2 * i + 1];
            var chain = MipCache.BoxChain(coverage, atlas.Width, atlas.Height, 1, out int count);
            var texture = UploadAtlas(chain, atlas.Width, atlas.Height, count, PixelFormat.UncompressedGrayscale);
            if (texture.Id == 0) return null;
            int n = cps.Length;
            var values = new int[n];
            var rects = new Rectangle[n];
            int[] ox = new int[n], oy = new int[n], adv = new int[n];
            for (int i = 0; i < n; i++)
            {
                values[i] = glyphs[i].Value;
                ox[i] = glyphs[i].OffsetX;
                oy[i] = glyphs[i].OffsetY;
                adv[i] = glyphs[i].AdvanceX;
                rects[i] = recs[i];
            }
            var result = new UiFont(texture, BakeSize, AtlasPadding, values, rects, ox, oy, adv, true, file);
            if (cached != null) MipCache.TryWrite(cached, chain, atlas.Width, atlas.Height, count, PixelFormat.UncompressedGrayscale, result.Metrics());
            return result;
        }
        finally
        {
            Raylib.UnloadImage(atlas);
            if (recs != null) Raylib.MemFree(recs);
            Raylib.UnloadFontData(glyphs, cps.Length);
        }
    }

    /// <summary>
    /// The atlas's levels as a texture; a coverage-only one is sampled as white with the coverage as alpha, or, where
    /// the GL driver cannot be told so, widened to white and alpha first.
    /// </summary>
    private static Texture2D UploadAtlas(ReadOnlySpan<byte> levels, int w, int h, int count, PixelFormat format)
    {
        if (format != PixelFormat.UncompressedGrayscale) return MipCache.Upload(levels, w, h, count, format);
        if (!GlCalls.CanSwizzle)
        {
            var wide = new byte[levels.Length * 2];
            for (int i = 0; i < levels.Length; i++)
            {
                wide[2 * i] = 255;
                wide[2 * i + 1] = levels[i];
            }
            return MipCache.Upload(wide, w, h, count, PixelFormat.UncompressedGrayAlpha);
        }
        var texture = MipCache.Upload(levels, w, h, count, format);
        if (texture.Id != 0) GlCalls.AlphaFromRed(texture.Id);
        return texture;
    }

    private byte[] Metrics()
    {
        using var m = new MemoryStream();
        using var w = new BinaryWriter(m);
        w.Write((int)BaseSize);
        w.Write(_padding);
        w.Write(_recs.Length);
        var values = new int[_recs.Length];
        for (int cp = 0; cp < TableSize; cp++)
            if (_glyphOf[cp] >= 0) values[_glyphOf[cp]] = cp;
        for (int i = 0; i < _recs.Length; i++)
        {
            w.Write(values[i]); w.Write(_offsetX[i]); w.Write(_offsetY[i]); w.Write(_advance[i]);
            w.Write(_recs[i].X); w.Write(_recs[i].Y); w.Write(_recs[i].Width); w.Write(_recs[i].Height);
        }
        w.Flush();
        return m.ToArray();
    }

    private static UiFont? FromCache(string cached, string source)
    {
        if (!MipCache.TryRead(cached, out var file)) return null;
        using (file)
        {
            // An atlas of two bytes a texel (as earlier starts kept it) is baked again once, at one.
            if (file.Format != PixelFormat.UncompressedGrayscale) return null;
            try
            {
                using var r = new BinaryReader(new MemoryStream(file.Extra));
                int baseSize = r.ReadInt32(), padding = r.ReadInt32(), n = r.ReadInt32();
                if (baseSize <= 0 || n <= 0 || n > TableSize) return null;
                var values = new int[n];
                var recs = new Rectangle[n];
                int[] ox = new int[n], oy = new int[n], adv = new int[n];
                for (int i = 0; i < n; i++)
                {
                    values[i] = r.ReadInt32(); ox[i] = r.ReadInt32(); oy[i] = r.ReadInt32(); adv[i] = r.ReadInt32();
                    recs[i] = new Rectangle(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                }
                var texture = UploadAtlas(file.Levels, file.W, file.H, file.Count, file.Format);
                return texture.Id == 0 ? null : new UiFont(texture, baseSize, padding, values, recs, ox, oy, adv, true, source);
            }
            catch (EndOfStreamException)
            {
                return null;
            }
        }
    }

    private int Lookup(int codepoint) => codepoint >= 0 && codepoint < TableSize ? _glyphOf[codepoint] : -1;

    /// <summary>The glyph drawn for a character: its own, or '?' when the font lacks it.</summary>
    public int GlyphIndex(int codepoint)
    {
        int g = Lookup(codepoint);
        return g >= 0 ? g : _fallbackGlyph;
    }

    /// <summary>Horizontal advance of a glyph in units of the bake size.</summary>
    public float Advance(int glyph) => _advance[glyph] != 0 ? _advance[glyph] : _recs[glyph].Width;

    /// <summary>Width of a glyph's drawn part in the atlas: 0 for a blank (or one the font file lacks).</summary>
    internal float InkWidth(int glyph) => _recs[glyph].Width;

    /// <summary>Draws one glyph with its top-left line origin at (x, y), at a pixel size; returns the advance in pixels.</summary>
    public float DrawGlyph(int glyph, float x, float y, float pixelSize, RlColor tint)
    {
        float k = pixelSize / BaseSize;
        var rec = _recs[glyph];
        float pad = _padding;
        if (rec.Width > 0 && rec.Height > 0)
        {
            var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
            var dst = new Rectangle(x + (_offsetX[glyph] - pad) * k, y + (_offsetY[glyph] - pad) * k,
                (rec.Width + 2 * pad) * k, (rec.Height + 2 * pad) * k);
            Raylib.DrawTexturePro(_texture, src, dst, Vector2.Zero, 0f, tint);
        }
        return Advance(glyph) * k;
    }

    public void Dispose()
    {
        if (_owned && _texture.Id != 0) Raylib.UnloadTexture(_texture);
    }
}
