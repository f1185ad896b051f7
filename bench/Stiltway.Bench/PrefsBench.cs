using BenchmarkDotNet.Attributes;

namespace Stiltway.Bench;

/// <summary>
/// One preference write to the store as the game opens it: a changed integer and a changed string (each with
/// the operating system before the call returns, on the disk by the background flusher), an unchanged integer
/// (the per-frame case, which must touch no disk and allocate nothing), and a changed integer until it is on the
/// disk. The store lives under the temp folder, so the numbers are that file system's.
/// </summary>
[MemoryDiagnoser]
public class PrefsBench
{
    private readonly string[] _shopSaves = new string[2];
    private PreferenceStore _store = null!;
    private string _dir = "";
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "stiltway-prefsbench-" + Guid.NewGuid().ToString("N"));
        _store = new PreferenceStore(_dir);
        // The game's keys, so the snapshot is its real size.
        foreach (string key in GameData.Keys)
            _store.SetInt(key, 0);
        for (int i = 0; i < _shopSaves.Length; i++)
        {
            var items = new List<string>();
            for (int item = 0; item < 24; item++) items.Add($"\"own_{item}\":{(item + i) % 2},\"video_{item}\":{item % 3}");
            _shopSaves[i] = "{\"use_0\":" + i + ",\"use_1\":0," + string.Join(",", items) + "}";
        }
        _store.SetString("ShopSave", _shopSaves[0]);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Benchmark]
    public void ChangedInt() => _store.SetInt("gold", ++_n);

    [Benchmark]
    public void ChangedString() => _store.SetString("ShopSave", _shopSaves[++_n & 1]);

    [Benchmark]
    public void UnchangedInt() => _store.SetInt("wuxian", 0);

    /// <summary>A changed integer until the background flusher has it on the disk: the real latency of the
    /// promise (the group window, then the flush), which must stay under 100 ms.</summary>
    [Benchmark]
    public bool ChangedIntUntilOnDisk()
    {
        _store.SetInt("gold", ++_n);
        return _store.WaitForDisk(TimeSpan.FromSeconds(5));
    }
}
