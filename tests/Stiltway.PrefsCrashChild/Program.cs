// Usage: Stiltway.PrefsCrashChild <directory> <Journal|Snapshot> <compact-bytes>
//    or: Stiltway.PrefsCrashChild lock <directory>
// Counts up from the stored "counter"; after each SetInt returns, prints the value on its own line. With the
// journal, the background flusher takes the writes to the disk and folds the journal while the child counts on.
// Every tenth value also rewrites a string, so that killed runs leave string records and folds behind.
// "lock" takes the data directory's lock, prints "locked" and waits to be killed.
using Stiltway.Engine.Storage;

if (args[0] == "lock")
{
    using var held = DataDirLock.Acquire(args[1]);
    Console.WriteLine("locked");
    Console.Out.Flush();
    Thread.Sleep(Timeout.Infinite);
    return;
}

var mode = Enum.Parse<PrefsWriteMode>(args[1]);
using var store = new PreferenceStore(args[0], mode, int.Parse(args[2]));
using Stream stdout = Console.OpenStandardOutput();
Span<byte> line = stackalloc byte[16];
for (int i = store.GetInt("counter") + 1; ; i++)
{
    if (i % 10 == 0) store.SetString("note", $"第{i}次 \"{{\\n}}\"\n");
    store.SetInt("counter", i);
    i.TryFormat(line, out int n);
    line[n++] = (byte)'\n';
    stdout.Write(line[..n]); // one write: the parent never sees half a number
    stdout.Flush();
}
