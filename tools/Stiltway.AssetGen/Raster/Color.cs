/*
 * Holds a colour as four floats and derives new ones from it without changing it; Darken and
 * Lighten both go through Lerp.
 */
using System.Globalization;

namespace Stiltway.AssetGen.Raster;

/// <summary>Straight (non-premultiplied) RGBA colour, channels in 0..1, sRGB.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1f, 1f, 1f);
    public static readonly Color Black = new(0f, 0f, 0f);
    public static readonly Color Clear = new(0f, 0f, 0f, 0f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color Hex(string hex)
    {
        // The leading # is optional. The length check below guarantees that Channel finds two
        // digits per channel; "FF8000" gives 1, 0.502 and 0 with alpha 1.
        string s = hex.TrimStart('#');
        if (s.Length != 6 && s.Length != 8)
            throw new FormatException($"bad colour '{hex}'");
        float Channel(int i) => int.Parse(s.AsSpan(i * 2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f;
        return new Color(Channel(0), Channel(1), Channel(2), s.Length == 8 ? Channel(3) : 1f);
    }

    public Color WithAlpha(float a) => this with { A = a };

    /// <summary>
    /// Scales the existing alpha, whereas WithAlpha replaces it.
    /// </summary>
    public Color Fade(float k) => this with { A = A * k };

    /// <summary>Mixes towards black by k (0 = unchanged, 1 = black).</summary>
    public Color Darken(float k) => Lerp(this, Black with { A = A }, k);

    /// <summary>Mixes towards white by k (0 = unchanged, 1 = white).</summary>
    public Color Lighten(float k) => Lerp(this, White with { A = A }, k);

    /// <summary>
    /// t is not clamped, and alpha is mixed like the other channels, so White to Clear at 0.5 gives
    /// half-transparent grey.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
