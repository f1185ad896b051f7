using Stiltway.AssetGen.Raster;
using static Stiltway.AssetGen.Raster.Shape;

namespace Stiltway.AssetGen.Art;

/// <summary>Coins, stars and the small shop badges.</summary>
public static class Items
{
    static readonly Color GoldLight = Color.Hex("#FFF08A");
    static readonly Color Gold = Color.Hex("#FFC21A");
    static readonly Color GoldDeep = Color.Hex("#E8920A");
    static readonly Color GoldEdge = Color.Hex("#B86A00");

    /// <summary>Gold coin seen face on: a thick rim, an embossed star and a diagonal shine.</summary>
    public static Canvas Coin(int size)
    {
        var c = new Canvas(size, size);
        float s = size / 96f, cx = size * 0.5f, r = 42f * s, cy = cx - 2f * s;
        var body = Circle(cx, cy, r);
        var edge = Circle(cx, cy + 4f * s, r);
        c.Shadow(Union(body, edge), 0f, 2f * s, 3f * s, Color.Black.WithAlpha(0.25f));
        c.Fill(Grow(Union(body, edge), 2.5f * s), Color.White);
        c.Fill(edge, GoldEdge);
        c.Fill(body, Paints.Vertical(cy - r, cy + r, GoldLight, Gold, GoldDeep));
        var face = Circle(cx, cy, r * 0.76f);
        c.Fill(face, Paints.Vertical(cy - r, cy + r, GoldDeep, Gold, GoldLight));
        c.Fill(Grow(face, -2.5f * s), Paints.Radial(cx - r * 0.3f, cy - r * 0.35f, r * 1.1f, GoldLight, Gold, GoldDeep));
        var star = Grow(Polygon(StarPoints(cx, cy + 1f * s, r * 0.46f, r * 0.2f)), 1.5f * s);
        c.Fill(Move(star, 0f, 1.5f * s), Color.White.WithAlpha(0.55f));
        c.Fill(star, GoldDeep);
        // Shine: a bright sliver along the upper-left rim and a small spark.
        c.Fill(Intersect(Grow(body, -3f * s), Subtract(Circle(cx, cy, r), Circle(cx + 5f * s, cy + 5f * s, r))),
            Color.White.WithAlpha(0.75f));
        c.Fill(Grow(Polygon(StarPoints(cx + r * 0.5f, cy - r * 0.5f, 8f * s, 2f * s, 4)), 0.5f * s), Color.White.WithAlpha(0.9f));
        return c;
    }

    /// <summary>Five-pointed gold star with an amber rim and a white outline.</summary>
    public static Canvas Star(int size = 200)
    {
        var c = new Canvas(size, size);
        float s = size / 200f, cx = size * 0.5f, cy = 104f * s;
        var star = Grow(Polygon(StarPoints(cx, cy, 80f * s, 36f * s)), 8f * s);
        c.Shadow(star, 0f, 5f * s, 6f * s, Color.Black.WithAlpha(0.25f));
        c.Fill(Grow(star, 5f * s), Color.White);
        c.Fill(star, GoldEdge.Lighten(0.1f));
        var inner = Grow(star, -6f * s);
        c.Fill(inner, Paints.Vertical(cy - 88f * s, cy + 80f * s, GoldLight, Gold, GoldDeep));
        // Facets: the right half of each point a touch darker gives the star a bevel.
        c.Fill(Intersect(inner, Polygon([(cx, cy - 100f * s), (cx + 100f * s, cy - 100f * s), (cx + 100f * s, cy + 100f * s), (cx, cy)])),
            GoldDeep.WithAlpha(0.25f));
        c.Fill(Intersect(Grow(inner, -4f * s), Ellipse(cx - 16f * s, cy - 30f * s, 34f * s, 22f * s)),
            Color.White.WithAlpha(0.45f));
        return c;
    }

    /// <summary>Small coin badge for gold prices.</summary>
    public static Canvas GoldBadge() => Coin(64);

    /// <summary>Video badge: a red rounded screen with a white play triangle.</summary>
    public static Canvas MovieBadge()
    {
        var c = new Canvas(64, 64);
        var screen = RoundRect(5f, 10f, 54f, 42f, 11f);
        c.Shadow(screen, 0f, 2f, 3f, Color.Black.WithAlpha(0.25f));
        c.Fill(Grow(screen, 3f), Color.White);
        c.Fill(screen, Paints.Vertical(10f, 52f, Color.Hex("#FF6F8E"), Color.Hex("#E0245E")));
        c.Fill(RoundRect(10f, 13f, 44f, 12f, 6f), Color.White.WithAlpha(0.3f));
        c.Fill(Grow(Polygon([(26f, 22f), (26f, 41f), (42f, 31.5f)]), 2f), Color.White);
        return c;
    }

    /// <summary>In-use mark: a green disc with a white check.</summary>
    public static Canvas CheckBadge()
    {
        var c = new Canvas(80, 80);
        var disc = Circle(40f, 39f, 32f);
        c.Shadow(disc, 0f, 3f, 4f, Color.Black.WithAlpha(0.3f));
        c.Fill(Grow(disc, 4f), Color.White);
        c.Fill(disc, Paints.Vertical(7f, 71f, Color.Hex("#7CEB5E"), Color.Hex("#1EA446")));
        c.Fill(Intersect(disc, Ellipse(40f, 22f, 24f, 14f)), Color.White.WithAlpha(0.3f));
        var check = Polyline([(24f, 40f), (35f, 51f), (57f, 28f)], 6f);
        c.Fill(Move(check, 0f, 2f), Color.Hex("#0F6B2A").WithAlpha(0.5f));
        c.Fill(check, Color.White);
        return c;
    }
}
