using Stiltway.AssetGen.Raster;
using static Stiltway.AssetGen.Raster.Shape;

namespace Stiltway.AssetGen.Art;

/// <summary>Countdown discs, the multiplier gauge and its needle, the lose art, the endless logo and the window icon.</summary>
public static class Screens
{
    static readonly Color Navy = Color.Hex("#1C2C66");
    static readonly Color Shade = Color.Black.WithAlpha(0.28f);

    // ---- countdown -------------------------------------------------------------------------

    /// <summary>A bold white digit (1 to 3) with a coloured outline and a shadow inside a glossy disc.</summary>
    public static Canvas Countdown(int digit)
    {
        (Color top, Color bottom) = digit switch
        {
            3 => (Color.Hex("#FF7A4A"), Color.Hex("#E0263A")),
            2 => (Color.Hex("#FFCB3D"), Color.Hex("#F27A12")),
            _ => (Color.Hex("#6FE86A"), Color.Hex("#1CA64C")),
        };
        var c = new Canvas(360, 360);
        var disc = Circle(180f, 178f, 156f);
        c.Shadow(disc, 0f, 8f, 10f, Shade);
        c.Fill(Grow(disc, 8f), Color.White);
        c.Fill(disc, Paints.Vertical(22f, 334f, top, bottom));
        c.Fill(Intersect(Grow(disc, -10f), Ellipse(180f, 92f, 118f, 62f)),
            Paints.Vertical(30f, 154f, Color.White.WithAlpha(0.45f), Color.White.WithAlpha(0.02f)));
        c.Stroke(Grow(disc, -6f), 3f, Color.White.WithAlpha(0.35f));

        var glyph = Digit(digit, 22f);
        Color rim = bottom.Darken(0.35f);
        c.Fill(Move(Grow(glyph, 11f), 0f, 9f), Color.Black.WithAlpha(0.3f));
        c.Fill(Grow(glyph, 11f), rim);
        c.Fill(glyph, Paints.Vertical(80f, 280f, Color.White, Color.Hex("#E6ECF8")));
        return c;
    }

    /// <summary>Digit strokes as round-capped polylines of radius r in the 360-unit disc.</summary>
    static Sdf Digit(int digit, float r)
    {
        switch (digit)
        {
            case 1:
                return Polyline([(148f, 124f), (192f, 92f), (192f, 266f)], r);
            case 2:
                {
                    var pts = ArcPoints(180f, 142f, 52f, 168f, -34f, 40);
                    pts.Add((128f, 266f));
                    pts.Add((234f, 266f));
                    return Polyline(pts, r);
                }
            default:
                {
                    var upper = ArcPoints(178f, 134f, 44f, 158f, -90f, 40);
                    var lower = ArcPoints(178f, 226f, 48f, 90f, -152f, 44);
                    return Union(Polyline(upper, r), Polyline(lower, r), Capsule(160f, 178f, 178f, 178f, r));
                }
        }
    }

    // ---- stage-cleared gauge -----------------------------------------------------------------

    /// <summary>
    /// Half-disc multiplier gauge, flat edge at the bottom, centre at the bottom middle: seven equal
    /// sectors over 180°, coloured from the ends to the middle (2, 3, 4, 5, 4, 3, 2).
    /// </summary>
    public static Canvas Gauge()
    {
        const int w = 900, h = 480;
        const float cx = 450f, cy = 480f, radius = 416f, sector = 180f / 7f;
        var c = new Canvas(w, h);
        Color[] tones =
        [
            Color.Hex("#3D8BFF"), Color.Hex("#34CC5A"), Color.Hex("#FFD23A"), Color.Hex("#FF4A3D"),
            Color.Hex("#FFD23A"), Color.Hex("#34CC5A"), Color.Hex("#3D8BFF"),
        ];

        var outer = Circle(cx, cy, radius + 26f);
        c.Shadow(outer, 0f, 6f, 8f, Shade);
        c.Fill(outer, Paints.Vertical(cy - radius - 26f, cy, Navy.Lighten(0.15f), Navy));
        c.Fill(Circle(cx, cy, radius + 12f), Color.White);

        for (int i = 0; i < 7; i++)
        {
            float a1 = 180f - i * sector, a0 = a1 - sector;
            var slice = Intersect(Circle(cx, cy, radius), Wedge(cx, cy, a0, a1));
            Color tone = tones[i];
            c.Fill(slice, Paints.Radial(cx, cy, radius, tone.Darken(0.22f), tone, tone.Lighten(0.22f)));
        }
        // A soft inner shading ring and the white separators between sectors.
        c.Fill(Subtract(Circle(cx, cy, radius), Circle(cx, cy, radius - 18f)), Color.White.WithAlpha(0.18f));
        for (int i = 1; i < 7; i++)
        {
            float a = (180f - i * sector) * MathF.PI / 180f;
            c.Fill(Capsule(cx, cy, cx + radius * MathF.Cos(a), cy - radius * MathF.Sin(a), 3f), Color.White);
        }
        // Hub the needle turns on.
        var hub = Circle(cx, cy, 70f);
        c.Fill(Grow(hub, 8f), Color.White);
        c.Fill(hub, Paints.Vertical(cy - 70f, cy, Navy.Lighten(0.25f), Navy));
        return c;
    }

    /// <summary>Gauge needle pointing up; its pivot is the bottom centre of the image.</summary>
    public static Canvas Arrow()
    {
        var c = new Canvas(60, 400);
        var needle = Grow(Polygon([(26f, 14f), (34f, 14f), (46f, 400f), (14f, 400f)]), 6f);
        c.Fill(Move(needle, 3f, 3f), Color.Black.WithAlpha(0.25f));
        c.Fill(needle, Navy);
        var body = Grow(needle, -5f);
        c.Fill(body, Paints.Horizontal(12f, 48f, Color.Hex("#E8EEF8"), Color.White, Color.Hex("#C9D3E6")));
        c.Fill(Intersect(body, Box(30f, 60f, 30f, 60f)), Paints.Vertical(0f, 120f, Color.Hex("#FF6B5B"), Color.Hex("#E0263A")));
        return c;
    }

    // ---- stage-failed art ----------------------------------------------------------------------

    /// <summary>A sad cracked wheel leaning on a wrench, with a few broken shards.</summary>
    public static Canvas Lose()
    {
        var c = new Canvas(500, 400);
        const float cx = 262f, cy = 200f;

        // Wrench behind the wheel, on a diagonal.
        var handle = Capsule(70f, 340f, 420f, 70f, 18f);
        var head = Subtract(Circle(430f, 62f, 44f), Rotate(Box(0f, 0f, 16f, 40f), 452f, 45f, 52f));
        var tail = Subtract(Circle(62f, 346f, 34f), Circle(62f, 346f, 15f));
        var wrench = Union(handle, head, tail);
        c.Shadow(wrench, 0f, 6f, 8f, Shade);
        c.Fill(Grow(wrench, 6f), Color.White);
        c.Fill(wrench, Paints.Linear(60f, 340f, 440f, 60f, Color.Hex("#9AA6BC"), Color.Hex("#D8E0EE"), Color.Hex("#8994AA")));
        c.Fill(Capsule(110f, 300f, 390f, 84f, 4f), Color.White.WithAlpha(0.5f));

        // Tyre with a zigzag crack through tread and rim, then rim, hub and face.
        var crack = Crack(cx, cy, -42f);
        var tyre = Subtract(Circle(cx, cy, 150f), crack);
        c.Shadow(tyre, 0f, 8f, 10f, Shade);
        c.Fill(Grow(tyre, 6f), Color.White);
        c.Fill(tyre, Paints.Vertical(cy - 150f, cy + 150f, Color.Hex("#454552"), Color.Hex("#23232C")));
        for (int i = 0; i < 16; i++)
        {
            float a = i * 22.5f + 11f, rad = a * MathF.PI / 180f;
            var tread = RotatedBox(cx + 140f * MathF.Sin(rad), cy - 140f * MathF.Cos(rad), 9f, 9f, a, 3f);
            c.Fill(Intersect(tread, tyre), Color.Hex("#16161C"));
        }
        var rim = Subtract(Circle(cx, cy, 100f), Grow(crack, 2f));
        c.Fill(rim, Paints.Vertical(cy - 100f, cy + 100f, Color.Hex("#E4E9F2"), Color.Hex("#A6B0C2")));
        c.Stroke(Subtract(Grow(Circle(cx, cy, 100f), -14f), crack), 5f, Color.Hex("#8B95A8"));
        var face = Circle(cx, cy, 74f);
        c.Fill(face, Paints.Vertical(cy - 74f, cy + 74f, Color.Hex("#FFFFFF"), Color.Hex("#DCE3EE")));

        // Sad face: slanted brows, closed eyes, a frown and a tear.
        c.Fill(Capsule(cx - 44f, cy - 34f, cx - 16f, cy - 44f, 4.5f), Navy);
        c.Fill(Capsule(cx + 16f, cy - 44f, cx + 44f, cy - 34f, 4.5f), Navy);
        c.Fill(Arc(cx - 28f, cy - 10f, 13f, 200f, 340f, 5f), Navy);
        c.Fill(Arc(cx + 28f, cy - 10f, 13f, 200f, 340f, 5f), Navy);
        c.Fill(Arc(cx, cy + 48f, 26f, 40f, 140f, 5.5f), Navy);
        var tear = Union(Circle(cx - 30f, cy + 16f, 8f), Polygon([(cx - 37.5f, cy + 13f), (cx - 30f, cy - 2f), (cx - 22.5f, cy + 13f)]));
        c.Fill(tear, Color.Hex("#4FB4FF"));
        c.Fill(Circle(cx - 32f, cy + 14f, 2.5f), Color.White.WithAlpha(0.8f));

        // Shards of the crack flying off beyond the break.
        foreach (var (radius, turn, size) in new[] { (178f, -50f, 12f), (200f, -38f, 9f), (174f, -30f, 7f) })
        {
            float rad = turn * MathF.PI / 180f, sx = cx + radius * MathF.Sin(rad), sy = cy - radius * MathF.Cos(rad);
            var shard = Rotate(Polygon([(-size, size * 0.6f), (size, size), (size * 0.2f, -size)]), sx, sy, turn * 3f);
            c.Fill(Grow(shard, 4f), Color.White);
            c.Fill(shard, Color.Hex("#33333D"));
        }
        return c;
    }

    /// <summary>A tapering zigzag gap running in from the tyre's edge at the given heading (degrees clockwise from up).</summary>
    static Sdf Crack(float cx, float cy, float heading)
    {
        float rad = heading * MathF.PI / 180f;
        float dx = MathF.Sin(rad), dy = -MathF.Cos(rad), nx = -dy, ny = dx;
        (float R, float Offset, float Half)[] steps =
            [(170f, 0f, 15f), (146f, 11f, 11f), (126f, -9f, 8f), (108f, 7f, 5f), (90f, -2f, 3f), (78f, 2f, 0.5f)];
        var left = new List<(float, float)>();
        var right = new List<(float, float)>();
        foreach (var (r, o, w) in steps)
        {
            float px = cx + dx * r, py = cy + dy * r;
            left.Add((px + nx * (o - w), py + ny * (o - w)));
            right.Add((px + nx * (o + w), py + ny * (o + w)));
        }
        right.Reverse();
        left.AddRange(right);
        return Polygon(left);
    }

    // ---- endless logo ----------------------------------------------------------------------------

    /// <summary>Infinity loop with a colour sweep, a white rim, and an over-under crossing.</summary>
    public static Canvas Logo()
    {
        var c = new Canvas(600, 300);
        const float cx = 300f, cy = 150f, a = 244f, r = 30f;
        var loop = Lemniscate(cx, cy, a, 0f, 2f * MathF.PI, 360);
        var over = Lemniscate(cx, cy, a, MathF.PI / 2f - 0.42f, MathF.PI / 2f + 0.42f, 60);
        var overStroke = Polyline(over, r);
        var colour = Paints.Horizontal(cx - a, cx + a, Color.Hex("#3CE0FF"), Color.Hex("#4D7BFF"), Color.Hex("#A24DFF"), Color.Hex("#FF4DA6"), Color.Hex("#FF9A3C"));

        var stroke = Polyline(loop, r);
        c.Shadow(stroke, 0f, 8f, 10f, Shade);
        c.Fill(Grow(stroke, 8f), Color.White);
        c.Fill(stroke, colour);
        c.Fill(Highlight(stroke, r), Color.White.WithAlpha(0.4f));
        // Redraw the strand that passes over the crossing, with its own rim, so the loop reads as a ribbon.
        var window = Circle(cx, cy, 70f);
        c.Fill(Intersect(Grow(overStroke, 8f), Circle(cx, cy, 64f)), Color.White);
        c.Fill(Intersect(overStroke, window), colour);
        c.Fill(Intersect(Highlight(overStroke, r), window), Color.White.WithAlpha(0.4f));
        return c;
    }

    /// <summary>A thin band along the upper edge of a stroke of radius r: the shine of a tube.</summary>
    static Sdf Highlight(Sdf stroke, float r) => Intersect(Grow(stroke, -6f), Move(Grow(stroke, -r * 0.7f), 0f, -r * 0.45f));

    static List<(float X, float Y)> Lemniscate(float cx, float cy, float a, float t0, float t1, int steps)
    {
        var pts = new List<(float, float)>(steps + 1);
        for (int i = 0; i <= steps; i++)
        {
            float t = t0 + (t1 - t0) * i / steps, s = MathF.Sin(t), k = 1f + s * s;
            pts.Add((cx + a * MathF.Cos(t) / k, cy + a * s * MathF.Cos(t) / k));
        }
        return pts;
    }

    // ---- window icon ---------------------------------------------------------------------------

    public static Canvas AppIcon()
    {
        var c = new Canvas(256, 256);
        var tile = RoundRect(8f, 8f, 240f, 240f, 56f);
        c.Fill(tile, Paints.Linear(8f, 8f, 248f, 248f, Color.Hex("#5CD3FF"), Color.Hex("#4E6BFF"), Color.Hex("#7A3DF0")));
        c.Fill(Intersect(tile, Ellipse(128f, 40f, 150f, 70f)), Color.White.WithAlpha(0.16f));
        Vehicle.Paint(c, Color.Hex("#FF8A1F"), Color.Hex("#2B2B36"), 0.86f, 18f, 6f);
        c.Stroke(Grow(tile, -2f), 4f, Color.White.WithAlpha(0.5f));
        return c;
    }
}
