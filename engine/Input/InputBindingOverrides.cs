namespace Engine;

/// <summary>
/// The player's own bindings, laid over the descriptions: binding id → the control path that
/// replaces the description's path of that binding. Every set built from a description takes the
/// overrides at once, and live sets follow each change, so a rebinding works in the running level.
/// A binding's control is swapped only between frames' samples: one held when it changes counts
/// once it has been released.
/// </summary>
public static class InputBindingOverrides
{
    private static readonly Dictionary<string, string> paths = new(StringComparer.Ordinal);
    private static readonly List<WeakReference<InputActionAsset>> live = new();

    public static IReadOnlyDictionary<string, string> All => paths;

    /// <summary>Grows with every change of the overrides (and at a world reset), for caches of bound names.</summary>
    public static int Version { get; private set; }

    /// <summary>Replaces every override by <paramref name="overrides"/> (binding id → path) and applies them.</summary>
    public static void SetAll(IReadOnlyDictionary<string, string> overrides)
    {
        paths.Clear();
        foreach (var kv in overrides) paths[kv.Key] = kv.Value;
        Version++;
        ApplyToLive();
    }

    /// <summary>Sets (or, with null, removes) the override of one binding and applies it.</summary>
    public static void Set(string bindingId, string? path)
    {
        if (path == null) paths.Remove(bindingId);
        else paths[bindingId] = path;
        Version++;
        ApplyToLive();
    }

    public static string? Get(string bindingId) => paths.TryGetValue(bindingId, out var p) ? p : null;

    internal static void Track(InputActionAsset asset)
    {
        live.RemoveAll(w => !w.TryGetTarget(out var a) || a.Disposed);
        live.Add(new WeakReference<InputActionAsset>(asset));
        asset.ApplyOverrides(paths);
    }

    private static void ApplyToLive()
    {
        for (int i = live.Count - 1; i >= 0; i--)
        {
            if (!live[i].TryGetTarget(out var a) || a.Disposed) { live.RemoveAt(i); continue; }
            a.ApplyOverrides(paths);
        }
    }

    internal static void Reset()
    {
        paths.Clear();
        live.Clear();
        Version++;
    }
}
