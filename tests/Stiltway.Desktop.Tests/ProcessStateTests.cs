/*
 * Checks docs/STATICS.md against the code by reflection, in both directions. One ordinal set of
 * names comes from the fields of the listed assemblies, the other from the document's table rows,
 * and the test fails on a name found in only one of them. A row must therefore spell the type's
 * full name and the field name exactly.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;

namespace Stiltway.Desktop.Tests;

/// <summary>Every static field that can change is one that docs/STATICS.md lists and explains, and no row is stale.</summary>
public partial class ProcessStateTests
{
    private static readonly string[] s_assemblies = ["Stiltway.Engine", "Stiltway.Game", "Stiltway.AdSdk", "stiltway"];

    [Fact]
    public void Every_static_field_that_can_change_is_listed_and_every_listed_one_exists()
    {
        var listed = Listed();
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var name in s_assemblies)
        {
            foreach (var type in Assembly.Load(name).GetTypes())
            {
                if (type.IsDefined(typeof(CompilerGeneratedAttribute)) || type.Name.Contains('<')) continue;
                foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsLiteral || f.IsDefined(typeof(CompilerGeneratedAttribute))) continue;
                    // A static field that can be reassigned counts whatever its type; a readonly
                    // one counts only when the object it holds can change.
                    if (f.IsInitOnly && !HoldsChangeableState(f.FieldType)) continue;
                    // Reflection writes a nested type as Outer+Inner; the document writes
                    // Outer.Inner.
                    found.Add($"{type.FullName}.{f.Name}".Replace('+', '.'));
                }
            }
        }
        var unlisted = found.Where(f => !listed.Contains(f)).ToList();
        var stale = listed.Where(f => !found.Contains(f)).ToList();
        Assert.True(unlisted.Count == 0, "static state not in docs/STATICS.md: " + string.Join(", ", unlisted));
        Assert.True(stale.Count == 0, "docs/STATICS.md lists fields that are gone: " + string.Join(", ", stale));
    }

    /// <summary>Collections, generators, meshes and the current-scope holders; read-only views and arrays of constants are not.</summary>
    private static bool HoldsChangeableState(Type t)
    {
        if (t.IsGenericType)
        {
            // Comparing the open definition makes List<int> and List<string> both match List<>.
            // Arrays and types derived from these return false.
            var g = t.GetGenericTypeDefinition();
            if (g == typeof(Dictionary<,>) || g == typeof(List<>) || g == typeof(HashSet<>) || g == typeof(Queue<>) ||
                g == typeof(Stack<>) || g == typeof(AsyncLocal<>)) return true;
        }
        return t == typeof(Random) || t == typeof(Stiltway.Engine.Rendering.Mesh);
    }

    private static HashSet<string> Listed()
    {
        var text = File.ReadAllText(Path.Combine(GoldenTests.GoldenDir(), "..", "..", "docs", "STATICS.md"));
        var set = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in text.Split('\n'))
        {
            if (!line.StartsWith("| `", StringComparison.Ordinal)) continue;
            // Splitting "| `A` | why |" puts the empty text before the first bar at 0 and the name
            // cell at 1, so names quoted in the explanation are not read. One cell may hold
            // several names.
            var first = line.Split('|')[1];
            foreach (Match m in FieldName().Matches(first)) set.Add(m.Groups[1].Value);
        }
        return set;
    }

    [GeneratedRegex("`(Stiltway\\.[A-Za-z0-9_.]+)`")]
    private static partial Regex FieldName();
}
