/*
 * Builds colour functions of position. Each gradient factory captures its geometry and stops and
 * returns a closure that turns a point into t, 0 at the first stop and 1 at the last, which Ramp
 * maps to a colour.
 */
namespace Stiltway.AssetGen.Raster;

/// <summary>Colour at a pixel centre.</summary>
public delegate Color Paint(float x, float y);

public static class Paints
{
    public static Paint Solid(Color c) => (_, _) => c;

    /// <summary>Linear gradient from (x0, y0) to (x1, y1) through evenly spaced stops.</summary>
    public static Paint Linear(float x0, float y0, float x1, float y1, params Color[] stops)
    {
        float dx = x1 - x0, dy = y1 - y0, len2 = dx * dx + dy * dy;
        return (x, y) => Ramp(stops, ((x - x0) * dx + (y - y0) * dy) / len2);
    }

    public static Paint Vertical(float y0, float y1, params Color[] stops) => Linear(0f, y0, 0f, y1, stops);

    public static Paint Horizontal(float x0, float x1, params Color[] stops) => Linear(x0, 0f, x1, 0f, stops);

    public static Paint Radial(float cx, float cy, float r, params Color[] stops) => (x, y) =>
        Ramp(stops, MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / r);

    static Color Ramp(Color[] stops, float t)
    {
        if (stops.Length == 1 || t <= 0f)
            return stops[0];
        if (t >= 1f)
            return stops[^1];
        // With 3 stops and t = 0.75, f is 1.5 and i is 1, halfway between stops 1 and 2.
        float f = t * (stops.Length - 1);
        int i = (int)f;
        return Color.Lerp(stops[i], stops[i + 1], f - i);
    }
}
