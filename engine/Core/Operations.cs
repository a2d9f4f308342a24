using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>A parameterless operation of a component type, found by name.</summary>
internal sealed class Operation
{
    public readonly MethodInfo Method;
    public readonly bool IsSequence;
    // made once: a call through it allocates nothing of its own (no argument array, no wrapped
    // exception), and making it needs no code generation
    public readonly Func<Component, object?> Invoke;
    /// <summary>What the allocation trace calls a scheduled run of it.</summary>
    public readonly string TraceStage;

    public Operation(MethodInfo m)
    {
        Method = m;
        IsSequence = typeof(IEnumerator).IsAssignableFrom(m.ReturnType);
        Invoke = Bind(m);
        TraceStage = "schedule " + m.Name;
    }

    private static Func<Component, object?> Bind(MethodInfo m)
    {
        var owner = m.DeclaringType!;
        const BindingFlags flags = BindingFlags.NonPublic | BindingFlags.Static;
        if (m.ReturnType == typeof(void))
            return (Func<Component, object?>)typeof(Operation).GetMethod(nameof(BindAction), flags)!
                .MakeGenericMethod(owner).Invoke(null, [m])!;
        if (!m.ReturnType.IsValueType && !m.ReturnType.IsByRef && !m.ReturnType.IsPointer)
            return (Func<Component, object?>)typeof(Operation).GetMethod(nameof(BindFunc), flags)!
                .MakeGenericMethod(owner, m.ReturnType).Invoke(null, [m])!;
        // a value returned is boxed; such operations are rare and none is called often
        var invoker = MethodInvoker.Create(m);
        return c => invoker.Invoke(c);
    }

    private static Func<Component, object?> BindAction<T>(MethodInfo m) where T : class
    {
        var call = m.CreateDelegate<Action<T>>();
        return c => { call((T)(object)c); return null; };
    }

    private static Func<Component, object?> BindFunc<T, R>(MethodInfo m) where T : class where R : class
    {
        var call = m.CreateDelegate<Func<T, R>>();
        return c => call((T)(object)c);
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
