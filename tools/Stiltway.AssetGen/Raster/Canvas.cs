namespace Stiltway.AssetGen.Raster;

/// <summary>
/// A float RGBA image, premultiplied, composited with "over". Shapes come in as signed distance
/// fields; coverage is the distance clamped over one pixel, which gives antialiased edges.
/// </summary>
public sealed class Canvas
{
    readonly float[] _px;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        _px = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public float CenterX => Width * 0.5f;
    public float CenterY => Height * 0.5f;

    public void Fill(Sdf shape, Color color, float opacity = 1f) => Fill(shape, Paints.Solid(color), opacity);

    public void Fill(Sdf shape, Paint paint, float opacity = 1f) =>
        Composite((x, y) => Math.Clamp(0.5f - shape(x, y), 0f, 1f) * opacity, paint);

    /// <summary>Strokes the shape's edge; the band is centred on the edge.</summary>
    public void Stroke(Sdf shape, float width, Color color) => Fill(Shape.Outline(shape, width), color);

    /// <summary>A soft copy of the shape, offset and blurred by a smooth falloff of its distance field.</summary>
    public void Shadow(Sdf shape, float dx, float dy, float blur, Color color)
    {
        var moved = Shape.Move(shape, dx, dy);
        Composite((x, y) => 1f - Smooth(-blur, blur, moved(x, y)), Paints.Solid(color));
    }

    /// <summary>A halo that fades out over radius outside the shape.</summary>
    public void Glow(Sdf shape, float radius, Color color) =>
        Composite((x, y) =>
        {
            float t = 1f - Math.Clamp(shape(x, y) / radius, 0f, 1f);
            return t * t;
        }, Paints.Solid(color));

    /// <summary>Draws another canvas on top, with its top-left corner at (ox, oy) (whole pixels).</summary>
    public void Draw(Canvas src, int ox, int oy, float opacity = 1f)
    {
        for (int y = 0; y < src.Height; y++)
        {
            int ty = y + oy;
            if (ty < 0 || ty >= Height)
                continue;
            for (int x = 0; x < src.Width; x++)
            {
                int tx = x + ox;
                if (tx < 0 || tx >= Width)
                    continue;
                int s = (y * src.Width + x) * 4, d = (ty * Width + tx) * 4;
                float a = src._px[s + 3] * opacity, k = 1f - a;
                _px[d] = src._px[s] * opacity + _px[d] * k;
                _px[d + 1] = src._px[s + 1] * opacity + _px[d + 1] * k;
                _px[d + 2] = src._px[s + 2] * opacity + _px[d + 2] * k;
                _px[d + 3] = a + _px[d + 3] * k;
            }
        }
    }

    /// <summary>RGBA8 rows, straight alpha.</summary>
    public byte[] ToRgba8()
    {
        var bytes = new byte[Width * Height * 4];
        for (int i = 0; i < Width * Height; i++)
        {
            float a = _px[i * 4 + 3];
            if (a <= 0f)
                continue;
            float inv = 1f / a;
            bytes[i * 4] = ToByte(_px[i * 4] * inv);
            bytes[i * 4 + 1] = ToByte(_px[i * 4 + 1] * inv);
            bytes[i * 4 + 2] = ToByte(_px[i * 4 + 2] * inv);
            bytes[i * 4 + 3] = ToByte(a);
        }
        return bytes;
    }

    public void SavePng(string path) => Png.Write(path, Width, Height, ToRgba8());

    void Composite(Func<float, float, float> coverage, Paint paint)
    {
        // Rows are independent, so the parallel loop gives the same bytes as a serial one.
        Parallel.For(0, Height, y =>
        {
            float py = y + 0.5f;
            for (int x = 0; x < Width; x++)
            {
                float px = x + 0.5f;
                float cov = coverage(px, py);
                if (cov <= 0f)
                    continue;
                Color c = paint(px, py);
                float a = Math.Clamp(c.A * cov, 0f, 1f), k = 1f - a;
                int i = (y * Width + x) * 4;
                _px[i] = c.R * a + _px[i] * k;
                _px[i + 1] = c.G * a + _px[i + 1] * k;
                _px[i + 2] = c.B * a + _px[i + 2] * k;
                _px[i + 3] = a + _px[i + 3] * k;
            }
        });
    }

    static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
