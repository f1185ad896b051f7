namespace Stiltway.Game.App;

public enum PressMode { Driver, Never, Always }

/// <summary>The command line shared by the window, headless runs, tests and benchmarks.</summary>
public sealed class GameOptions
{
    public bool Headless;
    public bool AutoPlay;
    public PressMode Press = PressMode.Driver;
    public int? Stage;
    public bool Endless;
    public int? Runs;
    public int? Frames;
    public float? Seconds;
    public string? DataDir;
    public int Seed;
    public string? Ads;
    public string? Report;
    public string? Screenshot;
    public int Width = 540;
    public int Height = 960;
    /// <summary>(window) "high", "low" or "auto" over the stored choice, not saved; null keeps the stored one.</summary>
    public string? Quality;
    public bool Developer;
    /// <summary>The first run's lesson even where it is off by default (the built-in driver, headless runs).</summary>
    public bool Tutorial;
    /// <summary>The console shows every log line, not only warnings and errors.</summary>
    public bool Verbose;
    /// <summary>The window size came from the command line: it wins over the saved size and is not saved.</summary>
    public bool SizeGiven;
    /// <summary>The replay to play (from --replay): the run's own saved values, seeds and settings replace the command line's.</summary>
    public RunReplay? Playback;
    /// <summary>A stage pack to play instead of the shipped stages, the choice not saved (a pack's proof, tests).</summary>
    public StagePack? Pack;
    /// <summary>--import's stage pack: copied into the data folder, then the program exits.</summary>
    public string? ImportPath;
    /// <summary>The leaderboard server's address from --server (or the environment), over the saved one; not saved.</summary>
    public string? Server;
    /// <summary>The date of the daily challenge (--date), in place of today's in UTC.</summary>
    public DateOnly? Date;
    /// <summary>--replay's file, read by the host before the game starts.</summary>
    public string? ReplayPath;
    /// <summary>(window) With no language stored, the system's: the executable's; tests and tools keep English.</summary>
    public bool SystemLanguage;
    /// <summary>(window) open the level lab first; <see cref="LabFile"/> is the stage to open, or null for a fresh one.</summary>
    public bool Lab;
    public string? LabFile;

    /// <summary>A copy to change: the runner keeps one of its own, and the caller's stays as it was.</summary>
    public GameOptions Copy() => (GameOptions)MemberwiseClone();
}
