using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Dynamics;
using JWorld = Jitter2.World;

namespace Engine;

/// <summary>
/// Room made in the simulation's own collections as the world is built, so that a first touch,
/// a pile growing or islands merging in play allocate nothing: contact records and islands ready
/// in its pools, the contact table's shards, the step's scratch lists and the tree's list of moved
/// shapes, and each body's contact set, connection list and island set. Jitter offers no capacity
/// settings, so this reaches its fields by name; a collection only gains capacity, which changes no
/// order and no result (a recycled contact record or island is indistinguishable from a new one).
/// Should a field be missing (another Jitter version), nothing is reserved and the simulation runs
/// as it is.
/// </summary>
internal static class JitterRoom
{
    // ---- fields of the public types ----

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactsOf(RigidBody b);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> ConnectionsOf(RigidBody b);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<RigidBody> BodiesOf(Island i);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "MarkedAsActive")]
    private static extern ref bool MarkedAsActive(Island i);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "arbiterPool")]
    private static extern ref Stack<Arbiter> ArbiterPool(JWorld w);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    private static extern ref Stack<Island> IslandPool(JWorld w);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "dispatchArbiters")]
    private static extern ref List<Arbiter> DispatchArbiters(JWorld w);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "retiredArbiters")]
    private static extern ref List<Arbiter> RetiredArbiters(JWorld w);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inactivateIslands")]
    private static extern ref Stack<(Island Island, bool RaiseEvent)> InactivateIslands(JWorld w);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "freeNodes")]
    private static extern ref Stack<int> FreeNodes(DynamicTree t);

    // ---- fields of its internal types, reached once per reservation ----

    private const BindingFlags Field = BindingFlags.Instance | BindingFlags.NonPublic;
    private static readonly FieldInfo? arbitersField = typeof(JWorld).GetField("arbiters", Field);
    private static readonly FieldInfo? deferredField = typeof(JWorld).GetField("deferredArbiters", Field);
    private static readonly FieldInfo? brokenField = typeof(JWorld).GetField("brokenArbiters", Field);
    private static readonly FieldInfo? movedField = typeof(DynamicTree).GetField("movedProxies", Field);

    private static bool unavailable;

    /// <summary>Whether the simulation's collections could be reached (false: nothing is reserved).</summary>
    internal static bool Available => !unavailable && arbitersField != null && deferredField != null && brokenField != null && movedField != null;

    /// <summary>
    /// Room in the world for <paramref name="contacts"/> contact records at once and
    /// <paramref name="islands"/> islands, for <paramref name="proxies"/> shapes in its tree.
    /// </summary>
    internal static void ReserveWorld(JWorld w, int contacts, int islands, int proxies)
    {
        if (unavailable) return;
        try
        {
            var pool = ArbiterPool(w);
            int live = 0;
            if (arbitersField?.GetValue(w) is { } table && table.GetType().GetField("dictionaries", Field)?.GetValue(table) is Dictionary<ArbiterKey, Arbiter>[] shards)
            {
                for (int i = 0; i < shards.Length; i++) live += shards[i].Count;
                // keys spread unevenly over the shards: room for twice a fair share
                int perShard = 4 + 2 * contacts / shards.Length;
                for (int i = 0; i < shards.Length; i++) shards[i].EnsureCapacity(perShard);
            }
            else { unavailable = true; return; }
            pool.EnsureCapacity(contacts);
            for (int n = contacts - live - pool.Count; n > 0; n--) pool.Push(new Arbiter());
            int burst = 64 + contacts / 4;
            DispatchArbiters(w).EnsureCapacity(burst);
            RetiredArbiters(w).EnsureCapacity(burst);
            GrowBag(deferredField?.GetValue(w), burst);
            GrowBag(brokenField?.GetValue(w), burst);
            var islandPool = IslandPool(w);
            islandPool.EnsureCapacity(islands);
            InactivateIslands(w).EnsureCapacity(islands);
            FreeNodes(w.DynamicTree).EnsureCapacity(2 * proxies + 16);
            GrowBag(movedField?.GetValue(w.DynamicTree), proxies + 16);
        }
        catch (MissingFieldException) { unavailable = true; }
    }

    /// <summary>Puts a few ready islands in the pool, their body sets made for <paramref name="bodies"/>.</summary>
    internal static void StockIslands(JWorld w, int count, int bodies)
    {
        if (unavailable) return;
        try
        {
            var pool = IslandPool(w);
            for (int n = count - pool.Count; n > 0; n--)
            {
                var island = new Island();
                BodiesOf(island).EnsureCapacity(bodies);
                pool.Push(island);
            }
        }
        catch (MissingFieldException) { unavailable = true; }
    }

    /// <summary>Puts <paramref name="count"/> more ready islands on top of the pool, their body sets made for <paramref name="bodies"/>.</summary>
    internal static void AddIslands(JWorld w, int count, int bodies)
    {
        if (unavailable) return;
        try
        {
            var pool = IslandPool(w);
            for (int n = 0; n < count; n++)
            {
                var island = new Island();
                BodiesOf(island).EnsureCapacity(bodies);
                pool.Push(island);
            }
        }
        catch (MissingFieldException) { unavailable = true; }
    }

    /// <summary>Room in a body for <paramref name="contacts"/> contacts and, moving, <paramref name="links"/> links to other movers in an island of <paramref name="islandBodies"/>.</summary>
    internal static void ReserveBody(RigidBody b, int contacts, int links, int islandBodies)
    {
        if (unavailable) return;
        try
        {
            ContactsOf(b).EnsureCapacity(contacts);
            if (links > 0) ConnectionsOf(b).EnsureCapacity(links);
            if (islandBodies > 1 && b.Island != null) BodiesOf(b.Island).EnsureCapacity(islandBodies);
        }
        catch (MissingFieldException) { unavailable = true; }
    }

    /// <summary>
    /// Keeps a kept body's island awake through the next step, as a new body's is: a body parked a
    /// step ago is still awake in a sleeping island, and waking it would not wake the island.
    /// </summary>
    internal static void KeepAwake(RigidBody b)
    {
        if (unavailable || !b.IsActive || b.Island == null) return;
        try { MarkedAsActive(b.Island) = true; }
        catch (MissingFieldException) { unavailable = true; }
    }

    // A bag's array is replaced by a larger copy (between steps: nothing adds to it meanwhile).
    private static void GrowBag(object? bag, int size)
    {
        if (bag == null) return;
        var t = bag.GetType();
        var arrayField = t.GetField("array", Field);
        if (arrayField?.GetValue(bag) is not Array a || a.Length >= size) return;
        var grown = Array.CreateInstance(a.GetType().GetElementType()!, size);
        Array.Copy(a, grown, a.Length);
        arrayField.SetValue(bag, grown);
    }
}
