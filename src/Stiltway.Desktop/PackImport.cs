/*
 * Resolves the data folder, has a PackStore import the file there, and turns success or an
 * expected failure into the process's exit code.
 */
namespace Stiltway.Desktop;

/// <summary><c>--import FILE</c>: a stage pack brought into the data folder's <c>levels/</c>, in one line either way.</summary>
internal static class PackImport
{
    /// <summary>
    /// Needs ImportPath set; Program checks that and returns this result before any game or window
    /// opens.
    /// </summary>
    public static int Run(GameOptions options)
    {
        string data;
        try { data = DataDirectory.ResolveFolders(options.DataDir).Data; }
        catch (DataDirectoryException e) { return Startup.Fail(e.Message); }
        try
        {
            var entry = new PackStore(data).Import(options.ImportPath!);
            int n = entry.Pack.Stages.Count;
            Console.Out.WriteLine($"stiltway: imported \"{entry.Pack.DisplayName}\" ({n} stage{(n == 1 ? "" : "s")}) as {entry.Path}");
            return 0;
        }
        catch (PackFormatException e)
        {
            Console.Error.WriteLine($"stiltway: refused {e.Message}");
            return 2;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only I/O and access failures end here with code 2; other exception types reach the
            // caller.
            Console.Error.WriteLine($"stiltway: {options.ImportPath} could not be copied into the data folder ({e.Message})");
            return 2;
        }
    }
}
