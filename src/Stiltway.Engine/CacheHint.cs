using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;

namespace Stiltway.Engine;

/// <summary>
/// Asks the memory for data that is about to be read, on processors that take such hints; elsewhere it does nothing.
/// A hint changes no result: an object the collector moves in the meantime is simply read from where it is, and a
/// hint past the end of an object (or of the memory) is never a fault.
/// </summary>
internal static unsafe class CacheHint
{
    private const int LineBytes = 64;

    /// <summary>The first line of the object.</summary>
    public static void Prefetch(object o)
    {
        if (Sse.IsSupported) Sse.Prefetch0((void*)Unsafe.As<object, nint>(ref o));
    }

    /// <summary>
    /// The object's first three lines: a node's transform and a collider reach past the first, and past a small
    /// object lies what was made after it, often read next.
    /// </summary>
    public static void PrefetchHead(object o)
    {
        if (!Sse.IsSupported) return;
        byte* p = (byte*)Unsafe.As<object, nint>(ref o);
        Sse.Prefetch0(p);
        Sse.Prefetch0(p + LineBytes);
        Sse.Prefetch0(p + 2 * LineBytes);
    }

    /// <summary>The line of the list's items where the next one added goes.</summary>
    public static void PrefetchItems<T>(List<T> list)
    {
        if (!Sse.IsSupported) return;
        var items = CollectionsMarshal.AsSpan(list);
        Sse.Prefetch0(Unsafe.AsPointer(ref Unsafe.Add(ref MemoryMarshal.GetReference(items), items.Length)));
    }

    /// <summary>Every line of the array's elements.</summary>
    public static void PrefetchElements<T>(T[] array)
    {
        if (!Sse.IsSupported || array.Length == 0) return;
        byte* p = (byte*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(array));
        int bytes = array.Length * Unsafe.SizeOf<T>();
        for (int offset = 0; offset < bytes; offset += LineBytes) Sse.Prefetch0(p + offset);
    }
}
