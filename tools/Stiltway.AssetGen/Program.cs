using Stiltway.AssetGen;

// Regenerates every synthesised sprite and sound under the given assets folder.
// Output is deterministic: running it twice yields the same bytes.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Stiltway.AssetGen <assets-dir>");
    return 2;
}

string root = Path.GetFullPath(args[0]);
Directory.CreateDirectory(root);

var clock = System.Diagnostics.Stopwatch.StartNew();
int sprites = Sprites.WriteAll(root);
int sounds = Sounds.WriteAll(root);
Console.WriteLine($"wrote {sprites} sprites and {sounds} sounds to {root} in {clock.Elapsed.TotalSeconds:F1} s");
return 0;
