namespace Stiltway.Server.Tests;

/// <summary>Replays made the way the game makes them: a headless game driven by its built-in driver.</summary>
public static class Runs
{
    private static readonly Lazy<byte[]> s_clear = new(() => Drive(1, endless: false, PressMode.Driver, seed: 3));
    private static readonly Lazy<byte[]> s_endless = new(() => Drive(1, endless: true, PressMode.Never, seed: 4));

    /// <summary>A clear of stage 1.</summary>
    public static byte[] Clear => s_clear.Value;

    /// <summary>An endless run that ends at its first obstacle (nobody presses).</summary>
    public static byte[] EndlessDeath => s_endless.Value;

    /// <summary>The replay of the first run of a fresh game, driven to its end.</summary>
    /// <param name="options">Changes the game's options (a stage pack to play).</param>
    public static byte[] Drive(int stage, bool endless, PressMode press, int seed, Action<GameRunner>? before = null, Action<GameOptions>? options = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "stiltway-server-run-" + Guid.NewGuid().ToString("N"));
        try
        {
            var o = new GameOptions { Headless = true, AutoPlay = true, Press = press, Stage = stage, Endless = endless, Seed = seed, DataDir = dir, Runs = 1 };
            options?.Invoke(o);
            using var runner = new GameRunner(o, logToStderr: false);
            before?.Invoke(runner);
            runner.RunHeadless();
            runner.FinishRecording();
            runner.Replays!.Flush();
            return File.ReadAllBytes(runner.LastReplayPath!);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>The file with its header's result replaced and its checksum made right again: a forgery the checksum cannot see.</summary>
    public static byte[] Forge(byte[] file, Action<RunReplay> edit)
    {
        var replay = RunReplay.Parse(file);
        edit(replay);
        return replay.ToBytes();
    }
}
