namespace Stiltway.Game.Data;

/// <summary>
/// The display page's stored choices, which the desktop window applies: vsync (<c>vsync</c>, 1 on) and the frame
/// cap (<c>frameCap</c>, frames a second, 0 for none), multisampling (<c>msaa</c>, 1 on: the window still leaves it
/// off on a software GL renderer). Fullscreen is the window's own state, kept with its place.
/// </summary>
public static class DisplaySettings
{
    public const string VSyncKey = "vsync";
    public const string FrameCapKey = "frameCap";
    public const string MultisamplingKey = "msaa";
    public const int DefaultFrameCap = 60;
    /// <summary>The caps the page offers, in the order its button steps through them.</summary>
    public static readonly int[] FrameCaps = { 30, 60, 120, 0 };

    public static bool VSync
    {
        get => Prefs.GetInt(VSyncKey, 1) != 0;
        set => Prefs.SetInt(VSyncKey, value ? 1 : 0);
    }

    public static bool Multisampling
    {
        get => Prefs.GetInt(MultisamplingKey, 1) != 0;
        set => Prefs.SetInt(MultisamplingKey, value ? 1 : 0);
    }

    /// <summary>One of <see cref="FrameCaps"/>; a stored value that is not one reads as the default.</summary>
    public static int FrameCap
    {
        get
        {
            int cap = Prefs.GetInt(FrameCapKey, DefaultFrameCap);
            return Array.IndexOf(FrameCaps, cap) >= 0 ? cap : DefaultFrameCap;
        }
        set => Prefs.SetInt(FrameCapKey, Array.IndexOf(FrameCaps, value) >= 0 ? value : DefaultFrameCap);
    }

    public static int NextFrameCap(int cap) => FrameCaps[(Math.Max(0, Array.IndexOf(FrameCaps, cap)) + 1) % FrameCaps.Length];

    public static string FrameCapName(int cap) => cap == 0 ? "UNLIMITED" : cap.ToString(System.Globalization.CultureInfo.InvariantCulture) + " FPS";
}

/// <summary>The display page's captions added since its first rows.</summary>
public static class DisplayPageTexts
{
    public const string Multisampling = "Smooth edges";
}
