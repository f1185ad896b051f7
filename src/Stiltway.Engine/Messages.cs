/*
 * Calls methods by name on an object's components through reflection, and on its active
 * descendants when asked. Send starts the recursive Deliver, which takes each component's
 * candidates from Lookup, invokes the first that accepts the argument, and returns how many
 * components took the message. Send needs that total only to report a missing receiver. Lookup
 * keeps its results in a static cache behind a lock.
 */
using System.Reflection;

namespace Stiltway.Engine;

/// <summary>Delivery of a message by method name; method look-ups are cached per type and name.</summary>
internal static class Messages
{
    private static readonly Dictionary<(Type, string), MethodInfo[]> s_cache = new();
    private static readonly object[] s_noArgs = Array.Empty<object>();

    public static void Send(GameObject go, string method, object? arg, bool requireReceiver, bool subtree)
    {
        int received = Deliver(go, method, arg, subtree);
        if (received == 0 && requireReceiver)
            Log.Error($"SendMessage {method} has no receiver on '{go.name}'.");
    }

    private static int Deliver(GameObject go, string method, object? arg, bool subtree)
    {
        int n = 0;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Destroyed) continue;
            foreach (var m in Lookup(c.GetType(), method))
            {
                // One-parameter candidates come first, so a parameterless one runs only when the
                // argument fits none of them. Null never fits a value type: with Hit(int) and
                // Hit(), a null argument passes over Hit(int) and calls Hit().
                var ps = m.GetParameters();
                object?[] args;
                if (ps.Length == 0) args = s_noArgs;
                else if (arg == null && !ps[0].ParameterType.IsValueType) args = new object?[] { null };
                else if (arg != null && ps[0].ParameterType.IsInstanceOfType(arg)) args = new[] { arg };
                else continue;
                // Counted before the call, so a handler that throws still counts as a receiver;
                // its error is logged and delivery goes on.
                n++;
                try { m.Invoke(c, args); }
                catch (TargetInvocationException e)
                {
                    Log.Error($"Message {method} failed on '{go.name}' ({c.GetType().Name}): {e.InnerException}");
                }
                break;
            }
        }
        if (subtree)
        {
            var t = go.transform;
            for (int i = 0; i < t.childCount; i++)
            {
                var child = t.GetChild(i).gameObject;
                // An inactive child cuts off its whole branch; the starting object's own state is
                // not checked.
                if (child.activeInHierarchy) n += Deliver(child, method, arg, true);
            }
        }
        return n;
    }

    // Component types are the game's own, and a trimmed build keeps the game's assemblies whole (see the desktop project).
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "component types are kept whole")]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "component types are kept whole")]
    private static MethodInfo[] Lookup(Type t, string method)
    {
        lock (s_cache)
        {
            if (s_cache.TryGetValue((t, method), out var found)) return found;
            var list = new List<MethodInfo>();
            // Reading each level separately also finds private methods of base classes, which a
            // single inherited look-up would leave out.
            for (var type = t; type != null && type != typeof(Component); type = type.BaseType)
            {
                foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (m.Name == method && m.GetParameters().Length <= 1 && !m.IsGenericMethod) list.Add(m);
            }
            // Prefer the overload that takes an argument when one is offered; the caller falls back in order.
            list.Sort((a, b) => b.GetParameters().Length.CompareTo(a.GetParameters().Length));
            var arr = list.ToArray();
            s_cache[(t, method)] = arr;
            return arr;
        }
    }
}
