/*
 * Reads the repository's C# files as text and checks two layout rules with regular expressions.
 * One test builds the namespace expected from a file's path and compares it with the declared one;
 * the other looks for partial types under src. Both collect the offenders before asserting, so one
 * failure lists them all. The sources must be on disk, in a tree found from the golden directory.
 */
using System.Text.RegularExpressions;

namespace Stiltway.Desktop.Tests;

/// <summary>The tree shows the architecture: every file's namespace is its project's name and its folders.</summary>
public partial class LayoutTests
{
    private static string RepoRoot => Path.GetFullPath(Path.Combine(GoldenTests.GoldenDir(), "..", ".."));

    [Fact]
    public void Every_namespace_follows_its_folder()
    {
        var wrong = new List<string>();
        foreach (var top in new[] { "src", "tests", "bench", "tools" })
        {
            foreach (var project in Directory.GetDirectories(Path.Combine(RepoRoot, top)))
            {
                string root = Path.GetFileName(project);
                foreach (var file in Directory.EnumerateFiles(project, "*.cs", SearchOption.AllDirectories))
                {
                    var rel = Path.GetRelativePath(project, file);
                    // The separator is part of the prefix, so a folder whose name merely begins
                    // with bin or obj is still checked.
                    if (rel.StartsWith("bin" + Path.DirectorySeparatorChar) || rel.StartsWith("obj" + Path.DirectorySeparatorChar)) continue;
                    var m = Namespace().Match(File.ReadAllText(file));
                    if (!m.Success) continue; // top-level program
                    // A file directly in the project folder has an empty directory name, which
                    // yields no folders, so its expected namespace is the project's name alone.
                    // The comparison below ignores case.
                    var folders = Path.GetDirectoryName(rel)!.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
                    string expected = string.Join('.', new[] { root }.Concat(folders));
                    if (!string.Equals(expected, m.Groups[1].Value, StringComparison.OrdinalIgnoreCase))
                        wrong.Add($"{top}/{root}/{rel}: {m.Groups[1].Value}, expected {expected}");
                }
            }
        }
        Assert.True(wrong.Count == 0, "namespaces that do not follow their folders:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void No_class_is_split_across_files()
    {
        var partial = new List<string>();
        // Only src is searched, so this class, itself partial for its generated expressions, is
        // not examined.
        foreach (var file in Directory.EnumerateFiles(Path.Combine(RepoRoot, "src"), "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
            foreach (Match m in Partial().Matches(File.ReadAllText(file)))
            {
                // A partial type whose other half is generated (a regular expression, a JSON context) is fine.
                if (!GeneratedMember().IsMatch(File.ReadAllText(file))) partial.Add($"{Path.GetRelativePath(RepoRoot, file)}: {m.Value.Trim()}");
            }
        }
        Assert.True(partial.Count == 0, "partial types in src: " + string.Join(", ", partial));
    }

    [GeneratedRegex(@"^namespace ([\w.]+);", RegexOptions.Multiline)]
    private static partial Regex Namespace();

    /// <summary>
    /// Requires class, struct or record after partial, so partial methods such as the ones declared
    /// here do not match. Leading spaces are allowed, which brings in nested types.
    /// </summary>
    [GeneratedRegex(@"^\s*(?:public|internal|private)?\s*(?:static\s+|sealed\s+|abstract\s+)*partial\s+(?:class|struct|record)\s+\w+", RegexOptions.Multiline)]
    private static partial Regex Partial();

    [GeneratedRegex(@"\[(GeneratedRegex|LibraryImport|JsonSerializable)")]
    private static partial Regex GeneratedMember();
}
