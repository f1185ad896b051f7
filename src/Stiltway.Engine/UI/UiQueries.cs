using System.Numerics;

namespace Stiltway.Engine.UI;

/// <summary>
/// The letterbox between window pixels (origin top-left, y down) and canvas space (origin at the centre, y up):
/// the canvas is scaled uniformly to fit the window and centred.
/// </summary>
public static class UiQueries
{
    public static readonly Vector2 DefaultReferenceResolution = new(1080, 1920);

    /// <summary>Window pixels per canvas unit.</summary>
    public static float LetterboxScale(Vector2 screenSize, Vector2 referenceResolution)
    {
        if (referenceResolution.X <= 0f || referenceResolution.Y <= 0f) referenceResolution = DefaultReferenceResolution;
        return MathF.Min(screenSize.X / referenceResolution.X, screenSize.Y / referenceResolution.Y);
    }

    public static Vector2 ScreenToCanvas(Vector2 screenPx, Vector2 screenSize) =>
        ScreenToCanvas(screenPx, screenSize, DefaultReferenceResolution);

    public static Vector2 ScreenToCanvas(Vector2 screenPx, Vector2 screenSize, Vector2 referenceResolution)
    {
        float s = LetterboxScale(screenSize, referenceResolution);
        if (s <= 0f) return Vector2.Zero;
        return new Vector2((screenPx.X - screenSize.X * 0.5f) / s, (screenSize.Y * 0.5f - screenPx.Y) / s);
    }

    public static Vector2 CanvasToScreen(Vector2 canvasPoint, Vector2 screenSize) =>
        CanvasToScreen(canvasPoint, screenSize, DefaultReferenceResolution);

    public static Vector2 CanvasToScreen(Vector2 canvasPoint, Vector2 screenSize, Vector2 referenceResolution)
    {
        float s = LetterboxScale(screenSize, referenceResolution);
        return new Vector2(screenSize.X * 0.5f + canvasPoint.X * s, screenSize.Y * 0.5f - canvasPoint.Y * s);
    }
}
