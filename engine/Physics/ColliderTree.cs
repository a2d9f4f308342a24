using System.Numerics;

namespace Engine;

/// <summary>
/// The broadphase behind the queries, the capsule moves and the trigger pairs: a dynamic tree of
/// axis-aligned boxes, one leaf per collider in the world. A leaf's box is the collider's tight
/// bounds grown by <see cref="Fat"/>, so small moves leave the tree alone. Queries return the
/// colliders whose boxes a swept box touches, sorted by registration (collider id), so that every
/// query walks its candidates in the order it would walk the whole collider list.
/// </summary>
internal sealed class ColliderTree
{
    /// <summary>How much a leaf's box is grown beyond the collider's bounds.</summary>
    public const float Fat = 0.1f;

    private struct Node
    {
        public Vector3 Min, Max;
        public int Parent, Left, Right, Height; // Height −1: free
        public Collider? Item;
        public readonly bool IsLeaf => Left < 0;
    }

    private Node[] nodes = new Node[64];
    private int root = -1, free = -1, used;
    private int[] stack = new int[64];

    public int Count { get; private set; }

    private int Allocate()
    {
        if (free < 0)
        {
            if (used == nodes.Length) Array.Resize(ref nodes, nodes.Length * 2);
            nodes[used].Height = 0;
            return used++;
        }
        int n = free;
        free = nodes[n].Parent;
        return n;
    }

    private void Release(int n)
    {
        nodes[n] = new Node { Parent = free, Left = -1, Right = -1, Height = -1 };
        free = n;
    }

    public int Insert(Collider item, Vector3 min, Vector3 max)
    {
        int leaf = Allocate();
        ref var l = ref nodes[leaf];
        l.Min = min - new Vector3(Fat); l.Max = max + new Vector3(Fat);
        l.Left = l.Right = -1; l.Height = 0; l.Item = item; l.Parent = -1;
        InsertLeaf(leaf);
        Count++;
        return leaf;
    }

    public void Remove(int leaf)
    {
        RemoveLeaf(leaf);
        Release(leaf);
        Count--;
    }

    /// <summary>Takes the collider's new bounds; the tree changes only when they leave the leaf's fattened box.</summary>
    public void Move(int leaf, Vector3 min, Vector3 max)
    {
        ref var l = ref nodes[leaf];
        if (min.X >= l.Min.X && min.Y >= l.Min.Y && min.Z >= l.Min.Z && max.X <= l.Max.X && max.Y <= l.Max.Y && max.Z <= l.Max.Z) return;
        RemoveLeaf(leaf);
        l = ref nodes[leaf];
        l.Min = min - new Vector3(Fat); l.Max = max + new Vector3(Fat);
        InsertLeaf(leaf);
    }

    public void Clear()
    {
        root = -1; free = -1; used = 0; Count = 0;
        Array.Clear(nodes);
    }

    /// <summary>
    /// Colliders whose boxes the box of half size <paramref name="extent"/> centred at
    /// <paramref name="origin"/> touches as it moves along the unit <paramref name="dir"/> for
    /// <paramref name="length"/> (0: the box where it is), appended to <paramref name="results"/>
    /// in registration order.
    /// </summary>
    public void Query(Vector3 origin, Vector3 extent, Vector3 dir, float length, List<Collider> results)
    {
        results.Clear();
        if (root < 0) return;
        bool swept = length > 0f;
        var end = origin + dir * length;
        var qMin = Vector3.Min(origin, end) - extent;
        var qMax = Vector3.Max(origin, end) + extent;
        // slab test of the centre's segment against each box grown by the extent
        var inv = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        int top = 0;
        stack[top++] = root;
        while (top > 0)
        {
            int n = stack[--top];
            ref var node = ref nodes[n];
            if (node.Min.X > qMax.X || node.Min.Y > qMax.Y || node.Min.Z > qMax.Z ||
                node.Max.X < qMin.X || node.Max.Y < qMin.Y || node.Max.Z < qMin.Z) continue;
            if (swept && !SegmentTouches(origin, inv, length, node.Min - extent, node.Max + extent)) continue;
            if (node.IsLeaf) { results.Add(node.Item!); continue; }
            if (top + 2 > stack.Length) Array.Resize(ref stack, stack.Length * 2);
            stack[top++] = node.Left;
            stack[top++] = node.Right;
        }
        SortById(results);
    }

    private static bool SegmentTouches(Vector3 o, Vector3 inv, float length, Vector3 min, Vector3 max)
    {
        float t0 = 0f, t1 = length;
        if (!Slab(o.X, inv.X, min.X, max.X, ref t0, ref t1)) return false;
        if (!Slab(o.Y, inv.Y, min.Y, max.Y, ref t0, ref t1)) return false;
        return Slab(o.Z, inv.Z, min.Z, max.Z, ref t0, ref t1);
    }

    private static bool Slab(float o, float inv, float min, float max, ref float t0, ref float t1)
    {
        if (float.IsInfinity(inv)) return o >= min && o <= max;
        float a = (min - o) * inv, b = (max - o) * inv;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }

    private static void SortById(List<Collider> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].id > c.id) { list[j + 1] = list[j]; j--; }
            list[j + 1] = c;
        }
    }

    // ---- tree upkeep (insertion by the smallest growth of area, AVL-style rotations) ----

    private static float Area(Vector3 min, Vector3 max)
    {
        var d = max - min;
        return 2f * (d.X * d.Y + d.Y * d.Z + d.Z * d.X);
    }

    private void InsertLeaf(int leaf)
    {
        if (root < 0) { root = leaf; nodes[leaf].Parent = -1; return; }
        var lMin = nodes[leaf].Min; var lMax = nodes[leaf].Max;
        int index = root;
        while (!nodes[index].IsLeaf)
        {
            ref var n = ref nodes[index];
            int left = n.Left, right = n.Right;
            float area = Area(n.Min, n.Max);
            float combined = Area(Vector3.Min(n.Min, lMin), Vector3.Max(n.Max, lMax));
            float cost = 2f * combined;
            float inherit = 2f * (combined - area);
            float costLeft = ChildCost(left, lMin, lMax) + inherit;
            float costRight = ChildCost(right, lMin, lMax) + inherit;
            if (cost < costLeft && cost < costRight) break;
            index = costLeft < costRight ? left : right;
        }
        int sibling = index;
        int oldParent = nodes[sibling].Parent;
        int newParent = Allocate();
        ref var p = ref nodes[newParent];
        p.Parent = oldParent; p.Item = null;
        p.Min = Vector3.Min(lMin, nodes[sibling].Min); p.Max = Vector3.Max(lMax, nodes[sibling].Max);
        p.Height = nodes[sibling].Height + 1;
        p.Left = sibling; p.Right = leaf;
        if (oldParent >= 0)
        {
            if (nodes[oldParent].Left == sibling) nodes[oldParent].Left = newParent; else nodes[oldParent].Right = newParent;
        }
        else root = newParent;
        nodes[sibling].Parent = newParent;
        nodes[leaf].Parent = newParent;
        Refit(newParent);
    }

    private float ChildCost(int child, Vector3 lMin, Vector3 lMax)
    {
        ref var c = ref nodes[child];
        float a = Area(Vector3.Min(c.Min, lMin), Vector3.Max(c.Max, lMax));
        return c.IsLeaf ? a : a - Area(c.Min, c.Max);
    }

    private void RemoveLeaf(int leaf)
    {
        if (leaf == root) { root = -1; return; }
        int parent = nodes[leaf].Parent;
        int grand = nodes[parent].Parent;
        int sibling = nodes[parent].Left == leaf ? nodes[parent].Right : nodes[parent].Left;
        if (grand >= 0)
        {
            if (nodes[grand].Left == parent) nodes[grand].Left = sibling; else nodes[grand].Right = sibling;
            nodes[sibling].Parent = grand;
            Release(parent);
            Refit(grand);
        }
        else
        {
            root = sibling;
            nodes[sibling].Parent = -1;
            Release(parent);
        }
        nodes[leaf].Parent = -1;
    }

    private void Refit(int index)
    {
        while (index >= 0)
        {
            index = Balance(index);
            ref var n = ref nodes[index];
            ref var l = ref nodes[n.Left];
            ref var r = ref nodes[n.Right];
            n.Height = 1 + Math.Max(l.Height, r.Height);
            n.Min = Vector3.Min(l.Min, r.Min);
            n.Max = Vector3.Max(l.Max, r.Max);
            index = n.Parent;
        }
    }

    /// <summary>Rotates the subtree at a when one side is two levels taller; returns the subtree's new root.</summary>
    private int Balance(int a)
    {
        ref var A = ref nodes[a];
        if (A.IsLeaf || A.Height < 2) return a;
        int b = A.Left, c = A.Right;
        int balance = nodes[c].Height - nodes[b].Height;
        if (balance > 1) return Rotate(a, c);
        if (balance < -1) return Rotate(a, b);
        return a;
    }

    /// <summary>Lifts the taller child <paramref name="up"/> of <paramref name="a"/> into a's place.</summary>
    private int Rotate(int a, int up)
    {
        int f = nodes[up].Left, g = nodes[up].Right;
        // up takes a's place
        nodes[up].Left = a;
        nodes[up].Parent = nodes[a].Parent;
        nodes[a].Parent = up;
        int ap = nodes[up].Parent;
        if (ap >= 0)
        {
            if (nodes[ap].Left == a) nodes[ap].Left = up; else nodes[ap].Right = up;
        }
        else root = up;
        // the taller grandchild stays under up, the other goes to a beside a's other child
        int keep = nodes[f].Height > nodes[g].Height ? f : g;
        int give = keep == f ? g : f;
        nodes[up].Right = keep;
        if (nodes[a].Left == up) nodes[a].Left = give; else nodes[a].Right = give;
        nodes[give].Parent = a;
        FitOne(a);
        FitOne(up);
        return up;
    }

    private void FitOne(int n)
    {
        ref var node = ref nodes[n];
        ref var l = ref nodes[node.Left];
        ref var r = ref nodes[node.Right];
        node.Min = Vector3.Min(l.Min, r.Min);
        node.Max = Vector3.Max(l.Max, r.Max);
        node.Height = 1 + Math.Max(l.Height, r.Height);
    }
}
