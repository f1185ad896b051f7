namespace Stiltway.Engine.Storage;

/// <summary>Where saved data and the log live.</summary>
public static class DataDirectory
{
    public const string EnvironmentVariable = "STILTWAY_DATA_DIR";
    private const string AppFolder = "stiltway";

    /// <summary>
    /// <paramref name="overrideDir"/> (from <c>--data-dir</c>), else <c>$STILTWAY_DATA_DIR</c>, else
    /// <c>$XDG_DATA_HOME/stiltway</c>, else <c>~/.local/share/stiltway</c>. The directory is created;
    /// the result is a full path.
    /// </summary>
    public static string Resolve(string? overrideDir)
    {
        string directory = Path.GetFullPath(Choose(overrideDir));
        Directory.CreateDirectory(directory);
        return directory;
    }

    private static string Choose(string? overrideDir)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return overrideDir;

        string? fromEnvironment = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) return fromEnvironment;

        // The XDG base-directory rules say a relative value is invalid and must be ignored.
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolder);

        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(home))
            throw new InvalidOperationException($"No data directory: pass --data-dir or set {EnvironmentVariable}, XDG_DATA_HOME or HOME.");
        return Path.Combine(home, ".local", "share", AppFolder);
    }
}
