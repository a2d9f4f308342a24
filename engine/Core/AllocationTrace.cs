namespace Engine;

/// <summary>
/// A debugging aid for finding what allocates during a frame: while <see cref="Enabled"/>, the
/// world brackets every hook call, system phase, sequence step and scheduled operation with the
/// thread's allocation counter and adds what each allocated to a table by component type (or
/// system) and stage. Brackets nest (a sequence step that switches an object on also counts what
/// the object's OnEnable allocated), so the entries overlap. Off in play: the world then only
/// reads one flag per call.
/// </summary>
public static class AllocationTrace
{
    public readonly record struct Entry(string Source, string Stage, long Bytes, long Calls);

    // with room: the table growing inside a bracket would be counted as that bracket's
    private static readonly Dictionary<(Type, string), (long Bytes, long Calls)> table = new(1024);

    /// <summary>Whether the world records; set it around the frames to look at.</summary>
    public static bool Enabled { get; set; }

    /// <summary>The thread's allocation counter, for <see cref="Add"/>.</summary>
    public static long Now() => GC.GetAllocatedBytesForCurrentThread();

    /// <summary>Adds what <paramref name="source"/> allocated since <paramref name="since"/> (a <see cref="Now"/>) at <paramref name="stage"/>.</summary>
    public static void Add(object? source, string stage, long since)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - since;
        if (bytes <= 0) return;
        var key = (source?.GetType() ?? typeof(World), stage);
        table.TryGetValue(key, out var v);
        table[key] = (v.Bytes + bytes, v.Calls + 1);
    }

    /// <summary>What was recorded, the largest first.</summary>
    public static List<Entry> Entries()
    {
        var list = new List<Entry>(table.Count);
        foreach (var ((type, stage), v) in table) list.Add(new Entry(type.Name, stage, v.Bytes, v.Calls));
        list.Sort(static (a, b) => b.Bytes.CompareTo(a.Bytes));
        return list;
    }

    public static void Clear() => table.Clear();
}
