using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Stiltway.Desktop;

/// <summary>
/// A TrueType font baked once at a large size (mipmapped, so it stays smooth when drawn small), with its own glyph
/// table so that measuring and drawing a character costs an array look-up. Falls back to Raylib's built-in font.
/// </summary>
internal sealed unsafe class UiFont : IDisposable
{
    public const int BakeSize = 112;
    private const int TableSize = 0x2500; // Latin, punctuation, arrows and symbols; anything else draws as '?'

    private readonly int[] _glyphOf = new int[TableSize];
    private readonly bool _owned;
    private readonly int _fallbackGlyph;

    public Font Font { get; }
    public float BaseSize => Font.BaseSize;
    public string Source { get; }

    private UiFont(Font font, bool owned, string source)
    {
        Font = font;
        _owned = owned;
        Source = source;
        Array.Fill(_glyphOf, -1);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            int cp = font.Glyphs[i].Value;
            if (cp >= 0 && cp < TableSize && _glyphOf[cp] < 0) _glyphOf[cp] = i;
        }
        _fallbackGlyph = Math.Max(0, Lookup('?'));
    }

    /// <summary>The characters the game puts on screen: printable ASCII, Latin-1 (the "×" sign among them), a few symbols.</summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>(256);
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606 });
        return list.ToArray();
    }

    /// <summary>Loads DejaVu Sans (bold or regular) from the usual place or through fontconfig; never fails.</summary>
    public static UiFont Load(bool bold)
    {
        foreach (var file in Candidates(bold))
        {
            if (!File.Exists(file)) continue;
            var cps = Codepoints();
            var font = Raylib.LoadFontEx(file, BakeSize, cps, cps.Length);
            if (font.GlyphCount <= 0 || font.Texture.Id == 0) continue;
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            return new UiFont(font, true, file);
        }
        Log.Warn("UI: no TrueType font found (DejaVu Sans); using the built-in font.");
        return new UiFont(Raylib.GetFontDefault(), false, "built-in");
    }

    private static IEnumerable<string> Candidates(bool bold)
    {
        const string dir = "/usr/share/fonts/truetype/dejavu/";
        yield return dir + (bold ? "DejaVuSans-Bold.ttf" : "DejaVuSans.ttf");
        var matched = FcMatch(bold ? "DejaVu Sans:bold" : "DejaVu Sans");
        if (matched != null) yield return matched;
        if (!bold) yield return dir + "DejaVuSans-Bold.ttf";
    }

    private static string? FcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", new[] { "-f", "%{file}", pattern })
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { p.Kill(); return null; }
            return p.ExitCode == 0 && output.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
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
    public float Advance(int glyph)
    {
        var info = Font.Glyphs[glyph];
        return info.AdvanceX != 0 ? info.AdvanceX : Font.Recs[glyph].Width;
    }

    /// <summary>Draws one glyph with its top-left line origin at (x, y), at a pixel size; returns the advance in pixels.</summary>
    public float DrawGlyph(int glyph, float x, float y, float pixelSize, RlColor tint)
    {
        float k = pixelSize / Font.BaseSize;
        var info = Font.Glyphs[glyph];
        var rec = Font.Recs[glyph];
        float pad = Font.GlyphPadding;
        if (rec.Width > 0 && rec.Height > 0)
        {
            var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
            var dst = new Rectangle(x + (info.OffsetX - pad) * k, y + (info.OffsetY - pad) * k,
                (rec.Width + 2 * pad) * k, (rec.Height + 2 * pad) * k);
            Raylib.DrawTexturePro(Font.Texture, src, dst, Vector2.Zero, 0f, tint);
        }
        return (info.AdvanceX != 0 ? info.AdvanceX : rec.Width) * k;
    }

    public void Dispose()
    {
        if (_owned) Raylib.UnloadFont(Font);
    }
}
