using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.RegularExpressions;

namespace Stiltway.Desktop.Tests;

/// <summary>
/// Every static field that is neither a constant nor a readonly field of an immutable type is one that
/// docs/STATICS.md lists and explains, and no row is stale.
/// </summary>
public partial class ProcessStateTests
{
    private static readonly string[] s_assemblies = ["Stiltway.Engine", "Stiltway.Game", "Stiltway.AdSdk", "stiltway"];

    /// <summary>
    /// Library types whose instances cannot change once built but whose private fields the check below cannot
    /// prove it of: a compiled pattern, and an encoding (read-only unless cloned).
    /// </summary>
    private static readonly Type[] s_immutableLibraryTypes = [typeof(Regex), typeof(Encoding)];

    /// <summary>Holders whose own fields never change but whose value, kept per flow or per thread, is the state.</summary>
    private static readonly Type[] s_scopeHolders = [typeof(AsyncLocal<>), typeof(ThreadLocal<>)];

    [Fact]
    public void Every_static_field_that_can_change_is_listed_and_every_listed_one_exists()
    {
        var listed = Listed();
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var name in s_assemblies)
        {
            foreach (var type in Assembly.Load(name).GetTypes())
            {
                if (IsCompilerMade(type)) continue;
                foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsLiteral || f.IsDefined(typeof(CompilerGeneratedAttribute))) continue;
                    if (f.IsInitOnly && (IsImmutable(f.FieldType) || IsArrayOfImmutables(f.FieldType))) continue;
                    found.Add($"{type.FullName}.{f.Name}".Replace('+', '.'));
                }
            }
        }
        var unlisted = found.Where(f => !listed.Contains(f)).ToList();
        var stale = listed.Where(f => !found.Contains(f)).ToList();
        Assert.True(unlisted.Count == 0, "static state not in docs/STATICS.md: " + string.Join(", ", unlisted));
        Assert.True(stale.Count == 0, "docs/STATICS.md lists fields that are gone: " + string.Join(", ", stale));
    }

    /// <summary>The rule itself, on fields of the kinds the code has.</summary>
    [Theory]
    [InlineData(nameof(Fixture.Number), false)]
    [InlineData(nameof(Fixture.Name), false)]
    [InlineData(nameof(Fixture.Point), false)]
    [InlineData(nameof(Fixture.Record), false)]
    [InlineData(nameof(Fixture.Names), false)]
    [InlineData(nameof(Fixture.Pattern), false)]
    [InlineData(nameof(Fixture.Slot), false)]
    [InlineData(nameof(Fixture.Counter), true)]
    [InlineData(nameof(Fixture.Cache), true)]
    [InlineData(nameof(Fixture.ReadOnlyView), true)]
    [InlineData(nameof(Fixture.Table), true)]
    [InlineData(nameof(Fixture.Open), true)]
    [InlineData(nameof(Fixture.Settable), true)]
    [InlineData(nameof(Fixture.Holder), true)]
    [InlineData(nameof(Fixture.Boxes), true)]
    [InlineData(nameof(Fixture.Scope), true)]
    public void A_field_needs_a_row_unless_it_is_readonly_and_immutable(string field, bool needsRow)
    {
        var f = typeof(Fixture).GetField(field, BindingFlags.Static | BindingFlags.Public)!;
        bool exempt = f.IsInitOnly && (IsImmutable(f.FieldType) || IsArrayOfImmutables(f.FieldType));
        Assert.Equal(needsRow, !exempt);
    }

    private static bool IsCompilerMade(Type type) => type.IsDefined(typeof(CompilerGeneratedAttribute)) || type.Name.Contains('<');

    /// <summary>
    /// Strings, numbers, enums, delegates and the library types above; a struct whose fields are all of such types
    /// (a readonly field of it cannot be written into); a sealed class whose fields are all readonly and of such
    /// types (a record of names and numbers, a session slot's number and maker). Anything else can change, and so can
    /// what an <see cref="AsyncLocal{T}"/> or a <see cref="ThreadLocal{T}"/> holds.
    /// </summary>
    private static bool IsImmutable(Type t) => IsImmutable(t, []);

    private static bool IsImmutable(Type t, HashSet<Type> seen)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) || typeof(Delegate).IsAssignableFrom(t)) return true;
        if (s_immutableLibraryTypes.Any(l => l.IsAssignableFrom(t))) return true;
        if (t.IsGenericType && s_scopeHolders.Contains(t.GetGenericTypeDefinition())) return false;
        if (t.IsArray || t.IsInterface || t.IsPointer || t.IsGenericParameter) return false;
        if (!t.IsValueType && !t.IsSealed) return false; // a subclass may add state
        if (!seen.Add(t)) return true; // already being checked further up
        for (var b = t; b != null && b != typeof(object) && b != typeof(ValueType); b = b.BaseType)
        {
            foreach (var f in b.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!t.IsValueType && !f.IsInitOnly) return false;
                if (!IsImmutable(f.FieldType, seen)) return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Readonly arrays of immutable elements are tables of constants by the page's rule. Reflection cannot see a
    /// write into one, so that much rests on review: such an array is filled where it is declared and never written.
    /// </summary>
    private static bool IsArrayOfImmutables(Type t) => t.IsArray && IsImmutable(t.GetElementType()!);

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

    private static class Fixture
    {
        public static readonly int Number = 1;
        public static readonly string Name = "a";
        public static readonly System.Numerics.Vector3 Point = System.Numerics.Vector3.One;
        public static readonly Pair Record = new("a", 1);
        public static readonly string[] Names = ["a", "b"];
        public static readonly Regex Pattern = new("a");
        public static readonly Stiltway.Engine.SessionSlot<object> Slot = new();
        public static int Counter = 1;
        public static readonly Dictionary<string, int> Cache = new();
        public static readonly IReadOnlyList<int> ReadOnlyView = new List<int>();
        public static readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> Table = new();
        public static readonly Open Open = new();
        public static readonly Settable Settable = new();
        public static readonly Holder Holder = new();
        public static readonly Holder[] Boxes = [];
        public static readonly AsyncLocal<string> Scope = new();
    }

    private sealed record Pair(string Key, int Value);
    private class Open { }
    private sealed class Settable { public int Value { get; set; } }
    private sealed class Holder { public readonly List<int> Items = new(); }
}
