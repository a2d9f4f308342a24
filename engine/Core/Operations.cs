using System.Collections;
using System.Linq.Expressions;
using System.Reflection;

namespace Engine;

/// <summary>A parameterless operation of a component type, found by name.</summary>
internal sealed class Operation
{
    public readonly MethodInfo Method;
    public readonly bool IsSequence;
    // compiled once: a call through it allocates nothing of its own (no argument array, no
    // wrapped exception), from its first call on
    public readonly Func<Component, object?> Invoke;
    /// <summary>What the allocation trace calls a scheduled run of it.</summary>
    public readonly string TraceStage;

    public Operation(MethodInfo m)
    {
        Method = m;
        IsSequence = typeof(IEnumerator).IsAssignableFrom(m.ReturnType);
        Invoke = Compile(m);
        TraceStage = "schedule " + m.Name;
    }

    private static Func<Component, object?> Compile(MethodInfo m)
    {
        var comp = Expression.Parameter(typeof(Component), "c");
        Expression call = Expression.Call(Expression.Convert(comp, m.DeclaringType!), m);
        Expression body = m.ReturnType == typeof(void)
            ? Expression.Block(call, Expression.Constant(null, typeof(object)))
            : Expression.Convert(call, typeof(object));
        return Expression.Lambda<Func<Component, object?>>(body, comp).Compile();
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
