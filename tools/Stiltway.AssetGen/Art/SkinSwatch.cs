using Stiltway.AssetGen.Raster;
using static Stiltway.AssetGen.Raster.Shape;

namespace Stiltway.AssetGen.Art;

/// <summary>
/// A shop card's stand-in picture: the skin's paint as a glossy disc in a ring of its trim. The cards picture the
/// skin's own model wherever it can be drawn; this shows only its colours, so it can never promise another shape.
/// </summary>
public static class SkinSwatch
{
    public static Canvas Icon(Color body, Color trim, int size = 256)
    {
        var c = new Canvas(size, size);
        float s = size / 256f, m = 128f * s;
        c.Fill(Ellipse(m, 226f * s, 70f * s, 9f * s), Color.Black.WithAlpha(0.2f));
        var ring = Circle(m, 118f * s, 92f * s);
        c.Shadow(ring, 0f, 4f * s, 6f * s, Color.Black.WithAlpha(0.25f));
        c.Fill(Grow(ring, 5f * s), Color.White);
        c.Fill(ring, Paints.Vertical(26f * s, 210f * s, trim.Lighten(0.25f), trim, trim.Darken(0.25f)));
        var disc = Circle(m, 118f * s, 70f * s);
        c.Fill(Grow(disc, 2.5f * s), body.Darken(0.45f));
        c.Fill(disc, Paints.Vertical(48f * s, 188f * s, body.Lighten(0.35f), body, body.Darken(0.22f)));
        // Gloss: a soft crescent across the top.
        c.Fill(Intersect(disc, Circle(m - 14f * s, 96f * s, 52f * s)), Color.White.WithAlpha(0.22f));
        return c;
    }
}
