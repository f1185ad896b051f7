using System.Globalization;

namespace Stiltway.Game.Replay;

/// <summary>
/// The data dir's <c>replays/</c>: the last <see cref="KeepRuns"/> runs as <c>run-NNNNNN.stwr</c> and the best clear
/// of each stage as <c>best-stage-NNN.stwr</c>, a stage pack's as <c>best-pack-ID-stage-NNN.stwr</c> (highest score, then fewest seconds). Files are written off the frame
/// path, one after another on a worker, each to a temporary name and then renamed; a run that logged an error is
/// also kept beside the log as <see cref="ErrorReplayName"/>.
/// </summary>
public sealed class ReplayStore : IDisposable
{
    public const string FolderName = "replays";
    public const string ErrorReplayName = "error-replay.stwr";
    public const int KeepRuns = 20;
    /// <summary>The largest run number given; past it numbering starts again at 1 (after a billion runs).</summary>
    public const int MaxRunNumber = 999_999_999;
    private const string RunPrefix = "run-", BestPrefix = "best-stage-", PackBestPrefix = "best-pack-", Extension = ".stwr";

    private readonly string _dataDir;
    private readonly object _gate = new();
    private Task _chain = Task.CompletedTask;
    private int _next;
    private bool _any;
    // Said once while the disk stays full (written on the store's one worker).
    private bool _yielded;

    public string Folder { get; }

    /// <summary>Whether the disk has room for this many bytes beside the save's reserve (a full disk, in tests).</summary>
    internal Func<string, long, bool> HasRoom { get; set; } = DiskReserve.Leaves;

    public ReplayStore(string dataDir)
    {
        _dataDir = dataDir;
        Folder = Path.Combine(dataDir, FolderName);
        _next = 1;
        foreach (var (n, _) in RunFiles())
        {
            _next = Math.Max(_next, n >= MaxRunNumber ? 1 : n + 1);
            _any = true;
        }
    }

    /// <summary>Whether a run's file was found at the start or has been queued since (no disk is read).</summary>
    public bool HasRuns
    {
        get { lock (_gate) return _any; }
    }

    /// <summary>Queues a finished run; returns the path it will have.</summary>
    /// <param name="pack">The stage pack's id the run was on (<see cref="StagePack.Id"/>), or null for the shipped stages: a
    /// pack's best clears are files of their own.</param>
    public string Save(byte[] file, ReplayResult result, bool loggedError, string? pack = null)
    {
        string path;
        lock (_gate)
        {
            path = Path.Combine(Folder, RunPrefix + _next.ToString("D6", CultureInfo.InvariantCulture) + Extension);
            _next = _next >= MaxRunNumber ? 1 : _next + 1;
            _any = true;
            _chain = _chain.ContinueWith(_ => Write(path, file, result, loggedError, pack), TaskScheduler.Default);
        }
        return path;
    }

    /// <summary>Waits until every queued file is on the disk.</summary>
    public void Flush()
    {
        Task chain;
        lock (_gate) chain = _chain;
        chain.Wait();
    }

    public void Dispose() => Flush();

    /// <summary>Makes the files queued from now on wait for <paramref name="gate"/>: what must wait for the disk can be seen to.</summary>
    internal void Hold(Task gate)
    {
        lock (_gate) _chain = _chain.ContinueWith(_ => gate.Wait(), TaskScheduler.Default);
    }

    /// <summary>The newest run's replay, or null.</summary>
    public string? LastRun()
    {
        Flush();
        string? last = null;
        int best = -1;
        foreach (var (n, path) in RunFiles())
            if (n > best) { best = n; last = path; }
        return last;
    }

    /// <summary>The best clear of a normal stage, or null when that stage has not been cleared (or its file cannot be played).</summary>
    public RunReplay? BestClear(int stage, string? pack = null)
    {
        Flush();
        string path = BestPath(stage, pack);
        if (!File.Exists(path)) return null;
        try { return RunReplay.ReadFile(path); }
        catch (ReplayFormatException e)
        {
            Log.Warn($"Replays: the best clear of stage {stage} cannot be used: {e.Message}");
            return null;
        }
    }

    private string BestPath(int stage, string? pack) =>
        Path.Combine(Folder, (pack == null ? BestPrefix : PackBestPrefix + pack + "-stage-") + stage.ToString("D3", CultureInfo.InvariantCulture) + Extension);

    private IEnumerable<(int n, string path)> RunFiles()
    {
        if (!Directory.Exists(Folder)) yield break;
        foreach (var path in Directory.EnumerateFiles(Folder, RunPrefix + "*" + Extension))
        {
            var name = Path.GetFileNameWithoutExtension(path);
            // Only numbers this store could have given: a planted run-2147483646 must not push the next one past
            // the largest number, where it would wrap and make names pruning never matches.
            if (int.TryParse(name.AsSpan(RunPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n is >= 1 and <= MaxRunNumber)
                yield return (n, path);
        }
    }

    private void Write(string path, byte[] file, ReplayResult result, bool loggedError, string? pack)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            // The save comes first on a nearly full disk: this run's files (the run, an error copy, a best clear) yield.
            if (!HasRoom(Folder, 3L * file.Length))
            {
                if (!_yielded) Log.Warn($"Replays: the disk is nearly full; runs are not kept while less than {DiskReserve.Bytes / 1024} KB is free, so that the save keeps its room.");
                _yielded = true;
                Prune();
                return;
            }
            _yielded = false;
            WriteAtomically(path, file);
            if (loggedError) WriteAtomically(Path.Combine(_dataDir, ErrorReplayName), file);
            if (!result.Endless && result.Outcome == ReplayOutcome.Cleared)
            {
                string best = BestPath(result.Stage, pack);
                ReplayResult? held = null;
                if (File.Exists(best))
                {
                    try { held = RunReplay.ReadFile(best).Result; }
                    catch (ReplayFormatException) { }  // a damaged best gives way to this one
                }
                if (held is not { } h || result.BeatsAsClear(h)) WriteAtomically(best, file);
            }
            Prune();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Replays: {path} could not be written ({e.Message}).");
        }
    }

    /// <summary>Keeps the newest <see cref="KeepRuns"/> run files; the best clears are other files and stay.</summary>
    internal void Prune()
    {
        var runs = RunFiles().OrderByDescending(r => r.n).Skip(KeepRuns).ToList();
        foreach (var (_, path) in runs) File.Delete(path);
    }

    private static void WriteAtomically(string path, byte[] bytes) => FileTools.WriteAtomically(path, bytes);
}
