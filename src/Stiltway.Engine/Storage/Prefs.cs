/*
 * Forwards static calls to the store held by the current session, looking it up on each call, so a
 * replaced store serves the very next call.
 */
namespace Stiltway.Engine.Storage;

/// <summary>The store the game reads and writes: the current session's, opened by the host at start-up.</summary>
public static class Prefs
{
    public static PreferenceStore? Current
    {
        // Null without a session or without a store in it; the forwarding members turn that null
        // into an exception.
        get => Session.CurrentOrNull?.Prefs;
        set => Session.Current.Prefs = value;
    }

    private static PreferenceStore Store =>
        Current ?? throw new InvalidOperationException("No preference store is open: set the session's Prefs to an open PreferenceStore first.");

    /// <summary>
    /// A key holding text also gives the default: a stored "5" is not parsed.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static bool HasString(string key) => Store.HasString(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    /// <summary>
    /// Only retries failed writes; Flush also forces the journal to disk.
    /// </summary>
    public static void Save() => Store.Save();
    public static void Flush() => Store.Flush();
    public static string? KeepOriginal() => Store.KeepOriginal();
}
