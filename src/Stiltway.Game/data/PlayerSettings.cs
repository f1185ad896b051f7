namespace Stiltway.Game.Data;

/// <summary>
/// Settings of the desktop player beyond the three mutes, each a view over a key of the preference store:
/// <c>reduceMotion</c> (1: no camera shake, no slow-motion beats, fewer particles) and the keyboard key that is the
/// press, <c>pressKey</c> (a key code, by default Space) with its name <c>pressKeyName</c> for the settings panel.
/// </summary>
public static class PlayerSettings
{
    public const string ReduceMotionKey = "reduceMotion";
    public const string PressKeyKey = "pressKey";
    public const string PressKeyNameKey = "pressKeyName";
    /// <summary>The key code of Space, the default press.</summary>
    public const int DefaultPressKey = 32;

    public static bool ReduceMotion
    {
        get => Prefs.GetInt(ReduceMotionKey, 0) == 1;
        set => Prefs.SetInt(ReduceMotionKey, value ? 1 : 0);
    }

    /// <summary>Whether the camera and the vehicle may shake (not with reduced motion).</summary>
    public static bool ShakeAllowed => !ReduceMotion;

    /// <summary>
    /// The clock scale a slow-motion beat may use: the one asked for, or 1 (no slow motion) with reduced motion.
    /// Every slow-motion beat goes through here.
    /// </summary>
    public static float SlowMotionScale(float wanted) => ReduceMotion ? 1f : wanted;

    public static int PressKey
    {
        get
        {
            int key = Prefs.GetInt(PressKeyKey, DefaultPressKey);
            return key > 0 ? key : DefaultPressKey;
        }
    }

    public static string PressKeyName
    {
        get
        {
            var name = Prefs.GetString(PressKeyNameKey, "");
            return PressKey == DefaultPressKey || name.Length == 0 ? "SPACE" : name;
        }
    }

    public static void SetPressKey(int code, string name)
    {
        Prefs.SetInt(PressKeyKey, code);
        Prefs.SetString(PressKeyNameKey, name);
    }
}
