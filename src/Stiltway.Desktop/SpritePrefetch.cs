using System.Collections.Concurrent;

namespace Stiltway.Desktop;

/// <summary>
/// The sprites of screens not shown yet, made ready on a worker thread (the cache file read, or the PNG decoded and
/// its levels made and cached), so that a screen's first showing (the stage-cleared screen, the fall screen) only
/// uploads what it draws instead of decoding it in that frame. The UI renderer uploads what is ready a little at a
/// time, before it is needed.
/// </summary>
internal sealed class SpritePrefetch
{
    private readonly ConcurrentQueue<(string Path, MipCache.Prepared? Prepared)> _ready = new();
    private readonly ConcurrentDictionary<string, bool> _asked = new();
    private int _pending;

    /// <summary>Whether anything asked for is still being made or waiting to be taken.</summary>
    public bool Busy => Volatile.Read(ref _pending) > 0 || !_ready.IsEmpty;

    /// <summary>Starts making the given files ready, each once for the life of this prefetch, in the order given.</summary>
    public void Ask(IReadOnlyList<string> paths, string? cacheDir)
    {
        var fresh = new List<string>();
        foreach (var p in paths)
            if (_asked.TryAdd(p, true)) fresh.Add(p);
        if (fresh.Count == 0) return;
        Interlocked.Add(ref _pending, fresh.Count);
        Task.Run(() =>
        {
            foreach (var p in fresh)
            {
                MipCache.Prepared? prepared = null;
                try { prepared = File.Exists(p) ? MipCache.Prepare(p, cacheDir) : null; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { }
                _ready.Enqueue((p, prepared));
                Interlocked.Decrement(ref _pending);
            }
        });
    }

    /// <summary>The next file made ready (null levels when it could not be read), or false when none is.</summary>
    public bool TryTake(out string path, out MipCache.Prepared? prepared)
    {
        if (_ready.TryDequeue(out var e))
        {
            (path, prepared) = e;
            return true;
        }
        path = "";
        prepared = null;
        return false;
    }
}
