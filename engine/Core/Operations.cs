using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>A parameterless operation of a component type, found by name.</summary>
internal sealed class Operation
{
    public readonly MethodInfo Method;
    public readonly bool IsSequence;
    // made once: a call through it allocates nothing of its own (no argument array, no wrapping)
    public readonly MethodInvoker Invoker;
    /// <summary>What the allocation trace calls a scheduled run of it.</summary>
    public readonly string TraceStage;

    public Operation(MethodInfo m)
    {
        Method = m;
        IsSequence = typeof(IEnumerator).IsAssignableFrom(m.ReturnType);
        Invoker = MethodInvoker.Create(m);
        TraceStage = "schedule " + m.Name;
    }
}

internal static class Operations
{
    private static readonly Dictionary<(Type, string), Operation?> cache = new();

    public static Operation? Find(Type type, string name)
    {
        if (cache.TryGetValue((type, name), out var op)) return op;
        MethodInfo? found = null;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            found = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                null, Type.EmptyTypes, null);
            if (found != null) break;
        }
        op = found != null ? new Operation(found) : null;
        cache[(type, name)] = op;
        return op;
    }
}
