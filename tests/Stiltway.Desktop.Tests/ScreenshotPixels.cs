using Raylib_cs;

namespace Stiltway.Desktop.Tests;

/// <summary>A window test's screenshot read back as pixels.</summary>
internal static class ScreenshotPixels
{
    /// <summary>The picture's red, green and blue, row by row, three bytes a pixel.</summary>
    public static byte[] Rgb(string png, int width, int height)
    {
        var img = Raylib.LoadImage(png);
        try
        {
            var rgb = new byte[width * height * 3];
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    int i = (y * width + x) * 3;
                    rgb[i] = c.R; rgb[i + 1] = c.G; rgb[i + 2] = c.B;
                }
            return rgb;
        }
        finally { Raylib.UnloadImage(img); }
    }
}
