// Usage: Stiltway.PrefsCrashChild <directory> <Journal|Snapshot> <compact-bytes>
// Counts up from the stored "counter"; after each SetInt returns, prints the value on its own line.
// Every tenth value also rewrites a string, so that killed runs leave string records and folds behind.
using Stiltway.Engine.Storage;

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
