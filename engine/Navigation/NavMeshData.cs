/*
 * Turns lists of oriented boxes into a grid-based navigation mesh and answers nearest-point,
 * height and path queries on it. Build makes an instance and BuildInternal fills it in numbered
 * stages: a sorted list of raw surfaces is compacted into the Span arrays, and the links, islands,
 * rectangles and portals that follow all refer to surfaces by their index there. FindPath then
 * runs in three steps: Sample puts both ends on rectangles, SearchCorridor picks the portals to
 * cross, and Funnel turns them into corners. The queries share the stamp, heap, corridor and mark
 * buffers, so one must finish before the next begins. Span indices hold until Compact runs again,
 * which is why links are made after its last call.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// The built navigation mesh.
///
/// Building: the walkable top faces are rasterised into columns of cells (several surfaces may lie
/// above each other in one column); every box of every source blocks the surfaces whose free height
/// it cuts into; gaps no wider than <see cref="NavSettings.MaxGap"/> between surfaces within a step of
/// each other are bridged; neighbouring cells within <see cref="NavSettings.StepHeight"/> are linked;
/// cells nearer than the agent radius to an edge are removed (distance transform); what remains is
/// split into connected islands and merged into rectangles, the mesh's polygons, joined by portals.
///
/// Queries: A* over the rectangles through their portals, then a funnel over the portals so paths
/// run straight and turn at corners. Heights come from the source faces' planes, so ramps are exact.
/// Queries reuse the mesh's buffers: they allocate nothing after the first ones, and they are not
/// re-entrant (the engine runs on one thread).
/// </summary>
internal sealed class NavMeshData
{
    /// <summary>
    /// Longest side of a rectangle in cells. It is also the length of the two row buffers used
    /// while rectangles grow, so the growth loops stop at it.
    /// </summary>
    private const int MaxRectSide = 48;
    private const float MergeEpsilon = 0.02f;
    private const float ClearanceEpsilon = 0.01f;

    /// <summary>
    /// The plane of one walkable top face. Height solves the plane equation for y: with the point
    /// at the origin and a normal of (-0.71, 0.71, 0), a 45 degree ramp, x = 1 gives y = 1. It
    /// divides by Normal.Y, which TopFace guarantees is above 1e-4 for the faces it accepts.
    /// </summary>
    internal struct Face
    {
        public Vector3 Point;
        public Vector3 Normal;
        public float Height(float x, float z) => Point.Y - (Normal.X * (x - Point.X) + Normal.Z * (z - Point.Z)) / Normal.Y;
    }

    /// <summary>
    /// A block of linked cells of one area and one island. X0..X1 and Z0..Z1 are cell indices with
    /// both ends included, while MinX..MaxZ are the world positions of the outer cell edges. Its
    /// portals are the slice of Portals that starts at FirstPortal, and MinY and MaxY are the cell
    /// heights widened by a step.
    /// </summary>
    internal struct NavRect
    {
        public int X0, Z0, X1, Z1;
        public int Island, Area;
        public int FirstPortal, PortalCount;
        public float MinX, MinZ, MaxX, MaxZ, MinY, MaxY;
    }

    /// <summary>
    /// A crossing in one direction, from Owner into Other. Links are mutual, so the way back is a
    /// separate portal owned by the other rectangle, with left and right swapped.
    /// </summary>
    internal struct Portal
    {
        public int Owner, Other;
        /// <summary>Endpoints as seen travelling from the owning rectangle into <see cref="Other"/>.</summary>
        public Vector3 Left, Right;
    }

    /// <summary>
    /// One surface in one column, before compaction. Y is the height at the cell's centre, and Face
    /// is -1 for a bridge cell, which has no source plane.
    /// </summary>
    private struct RawSpan
    {
        public int Col;
        public float Y;
        public int Face;
        public int Area;
    }

    public readonly NavSettings Settings;
    /// <summary>
    /// Cell is the size the grid was really built with; it can be larger than the setting when the
    /// ground is huge, so grid arithmetic must use this one.
    /// </summary>
    public float Cell, OriginX, OriginZ;
    /// <summary>
    /// Column (i, j) has the index j * Nx + i. Nx is 0 when there is no mesh, and queries test for
    /// that before they touch the columns.
    /// </summary>
    public int Nx, Nz;
    /// <summary>
    /// Index of a column's lowest span. It is also 0 for an empty column, so it means something
    /// only together with a nonzero ColCount.
    /// </summary>
    public int[] ColStart = Array.Empty<int>();
    public int[] ColCount = Array.Empty<int>();
    public int SpanCount;
    /// <summary>
    /// The Span arrays run in parallel, ordered by column and then by height. The column scans and
    /// the two distance passes of the build depend on that order.
    /// </summary>
    public float[] SpanY = Array.Empty<float>();
    public int[] SpanFace = Array.Empty<int>();
    public int[] SpanArea = Array.Empty<int>();
    /// <summary>Rectangle of a walkable cell; −1 for cells removed near edges (their height still serves).</summary>
    public int[] SpanRect = Array.Empty<int>();
    /// <summary>
    /// Island number of a walkable cell, or -1 for a cell removed by erosion. Two cells share a
    /// number exactly when links join them, directly or through other cells.
    /// </summary>
    public int[] SpanIsland = Array.Empty<int>();
    public Face[] Faces = Array.Empty<Face>();
    public NavRect[] Rects = Array.Empty<NavRect>();
    public int RectCount;
    public Portal[] Portals = Array.Empty<Portal>();
    public int PortalCount;
    public int IslandCount;
    public int WalkableCells;
    public double BuildMilliseconds;

    // query buffers
    private float[] gCost = Array.Empty<float>();
    /// <summary>
    /// Search state per rectangle: the point where the best route so far enters it, and below, the
    /// portal it came through (-1 for the start). Like gCost, these are valid only where seenStamp
    /// equals the current stamp.
    /// </summary>
    private Vector3[] entry = Array.Empty<Vector3>();
    private int[] parentPortal = Array.Empty<int>();
    /// <summary>
    /// A rectangle has been reached, or closed, in the current search when its entry equals stamp.
    /// Raising stamp by one therefore resets both arrays without clearing them.
    /// </summary>
    private int[] seenStamp = Array.Empty<int>();
    private int[] closedStamp = Array.Empty<int>();
    private int stamp;
    private int[] heapNode = Array.Empty<int>();
    private float[] heapKey = Array.Empty<float>();
    private int heapCount;
    private int[] corridor = Array.Empty<int>();

    /// <summary>
    /// Directions are numbered 0 = +x, 1 = +z, 2 = -x, 3 = -z. The link slots and the rectangle
    /// sides use the same numbers, and the opposite of 0 or 1 is that number plus 2, so reordering
    /// these tables would break the build.
    /// </summary>
    private static readonly int[] Dx = { 1, 0, -1, 0 };
    private static readonly int[] Dz = { 0, 1, 0, -1 };

    private NavMeshData(NavSettings settings) => Settings = settings;

    /// <summary>
    /// A mesh without columns or rectangles: HeightNear hands back the height it was given, and
    /// Sample and FindPath return false.
    /// </summary>
    public static NavMeshData Empty(NavSettings settings) => new(settings.Copy()) { Cell = MathF.Max(settings.CellSize, 0.01f) };

    // ================================================================ building

    public static NavMeshData Build(List<NavBox> walkable, List<NavBox> blockers, NavSettings settings)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var s = settings.Copy();
        var mesh = new NavMeshData(s);
        mesh.BuildInternal(walkable, blockers);
        mesh.BuildMilliseconds = sw.Elapsed.TotalMilliseconds;
        return mesh;
    }

    private void BuildInternal(List<NavBox> walkable, List<NavBox> blockers)
    {
        var st = Settings;
        Cell = MathF.Max(st.CellSize, 0.01f);
        // The slope limit as a cosine, to be compared with the y of a unit normal. Clamping to
        // 89.9 degrees keeps it above zero.
        float cosSlope = MathF.Cos(Math.Clamp(st.MaxSlope, 0f, 89.9f) * MathX.Deg2Rad);

        // Walkable faces and the area they cover.
        var faces = new List<Face>();
        // Filled in step with faces, one entry for each, so the index f below addresses both the
        // outline and the plane of the same face.
        var quads = new List<(Vector2 A, Vector2 B, Vector2 C, Vector2 D, int Area)>();
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var box in walkable)
        {
            if (!TopFace(box, cosSlope, out var face, out var c0, out var c1, out var c2, out var c3)) continue;
            faces.Add(face);
            quads.Add((Xz(c0), Xz(c1), Xz(c2), Xz(c3), box.Area));
            foreach (var c in new[] { c0, c1, c2, c3 })
            {
                minX = MathF.Min(minX, c.X); maxX = MathF.Max(maxX, c.X);
                minZ = MathF.Min(minZ, c.Z); maxZ = MathF.Max(maxZ, c.Z);
            }
        }
        Faces = faces.ToArray();
        // Nothing walkable: the grid stays at zero size and the rectangle and portal counts at
        // zero, which the queries treat as an empty mesh.
        if (faces.Count == 0) { Nx = Nz = 0; return; }

        // Keep the grid within a sane size on huge grounds by coarsening the cells.
        const long MaxColumns = 4_000_000;
        double cols = Math.Ceiling((maxX - minX) / Cell + 3) * Math.Ceiling((maxZ - minZ) / Cell + 3);
        if (cols > MaxColumns)
        {
            // Column count falls with the square of the cell size, hence the root. For 16 million
            // columns the ratio is 4 and the root 2, so cells become 2.02 times larger and about
            // 3.9 million columns remain; the extra 1% covers rounding and the margin cells.
            float coarser = Cell * MathF.Sqrt((float)(cols / MaxColumns)) * 1.01f;
            Log.Warning($"Navigation: the walkable area is too large for cells of {Cell}; using {coarser:0.###}.");
            Cell = coarser;
        }
        // The origin is a multiple of the cell size, less one cell of margin. With minX = 1.3 and
        // cells of 0.5 it is 1.0 - 0.5 = 0.5. The margin columns hold no face, so cells at the rim
        // of the ground lack a neighbour and count as edges in the erosion.
        OriginX = MathF.Floor(minX / Cell) * Cell - Cell;
        OriginZ = MathF.Floor(minZ / Cell) * Cell - Cell;
        Nx = (int)MathF.Ceiling((maxX - OriginX) / Cell) + 2;
        Nz = (int)MathF.Ceiling((maxZ - OriginZ) / Cell) + 2;

        // 1. Rasterise the faces.
        var raw = new List<RawSpan>();
        for (int f = 0; f < quads.Count; f++)
        {
            var q = quads[f];
            float qx0 = MathF.Min(MathF.Min(q.A.X, q.B.X), MathF.Min(q.C.X, q.D.X));
            float qx1 = MathF.Max(MathF.Max(q.A.X, q.B.X), MathF.Max(q.C.X, q.D.X));
            float qz0 = MathF.Min(MathF.Min(q.A.Y, q.B.Y), MathF.Min(q.C.Y, q.D.Y));
            float qz1 = MathF.Max(MathF.Max(q.A.Y, q.B.Y), MathF.Max(q.C.Y, q.D.Y));
            ColumnRange(qx0, qx1, qz0, qz1, out int i0, out int i1, out int j0, out int j1);
            for (int j = j0; j <= j1; j++)
                for (int i = i0; i <= i1; i++)
                {
                    // A cell belongs to a face when its centre lies inside the outline; partial
                    // cover does not count.
                    var p = new Vector2(OriginX + (i + 0.5f) * Cell, OriginZ + (j + 0.5f) * Cell);
                    if (!InsideQuad(p, q.A, q.B, q.C, q.D)) continue;
                    raw.Add(new RawSpan { Col = j * Nx + i, Y = Faces[f].Height(p.X, p.Y), Face = f, Area = q.Area });
                }
        }
        // RemoveBlocked walks columns as unbroken runs, so the list must be sorted first.
        SortAndMerge(raw);
        RemoveBlocked(raw, blockers);

        // 2. Bridge narrow gaps, then let the blockers cut the bridges too (a thin wall is no gap).
        var bridges = new List<RawSpan>();
        // AddBridges looks surfaces up through the column arrays, so these have to exist before it
        // runs. They are rebuilt below once the bridges have joined the list.
        Compact(raw);
        AddBridges(bridges);
        if (bridges.Count > 0)
        {
            SortAndMerge(bridges);
            RemoveBlocked(bridges, blockers);
            raw.AddRange(bridges);
            SortAndMerge(raw);
        }
        Compact(raw);

        // 3. Links between neighbouring cells within a step.
        var link = new int[SpanCount * 4];
        Array.Fill(link, -1);
        for (int j = 0; j < Nz; j++)
            for (int i = 0; i < Nx; i++)
            {
                int col = j * Nx + i;
                for (int k = ColStart[col], e = k + ColCount[col]; k < e; k++)
                    for (int dir = 0; dir < 2; dir++)
                    {
                        // Looking only towards +x and +z visits each pair of neighbours once, and
                        // the link is written from both ends, so links are mutual.
                        int ni = i + Dx[dir], nj = j + Dz[dir];
                        if (ni >= Nx || nj >= Nz) continue;
                        int t = ClosestInColumn(nj * Nx + ni, SpanY[k], st.StepHeight);
                        // A surface accepts one link per side. When two surfaces of this column
                        // are both within a step of t, the lower is visited first and takes the
                        // link, and the other gets none in this direction.
                        if (t < 0 || link[t * 4 + dir + 2] >= 0) continue;
                        link[k * 4 + dir] = t;
                        link[t * 4 + dir + 2] = k;
                    }
            }

        // 4. Erode by the agent radius (chamfer distance, 2 per cell straight, 3 diagonally).
        var dist = new int[SpanCount];
        for (int k = 0; k < SpanCount; k++)
        {
            // A cell without all four neighbours lies on a border and starts at 0. The others
            // start at a quarter of the integer range, so adding 2 or 3 cannot overflow.
            bool edge = link[k * 4] < 0 || link[k * 4 + 1] < 0 || link[k * 4 + 2] < 0 || link[k * 4 + 3] < 0;
            dist[k] = edge ? 0 : int.MaxValue / 4;
        }
        // First pass, in ascending order: the -x neighbour and the row at -z have lower indices,
        // so their distances have already been through this pass. Diagonals are reached through
        // two links, never by position, so a surface above or below is not mistaken for a
        // neighbour. In from a straight border the values run 0, 2, 4, 6.
        for (int k = 0; k < SpanCount; k++)
        {
            int a = link[k * 4 + 2];
            if (a >= 0)
            {
                dist[k] = Math.Min(dist[k], dist[a] + 2);
                int aa = link[a * 4 + 3];
                if (aa >= 0) dist[k] = Math.Min(dist[k], dist[aa] + 3);
            }
            int b = link[k * 4 + 3];
            if (b >= 0)
            {
                dist[k] = Math.Min(dist[k], dist[b] + 2);
                int bb = link[b * 4 + 0];
                if (bb >= 0) dist[k] = Math.Min(dist[k], dist[bb] + 3);
            }
        }
        // Second pass, in the opposite order, brings in the distances from the +x and +z sides. A
        // cell holds its final value only after both passes.
        for (int k = SpanCount - 1; k >= 0; k--)
        {
            int a = link[k * 4 + 0];
            if (a >= 0)
            {
                dist[k] = Math.Min(dist[k], dist[a] + 2);
                int aa = link[a * 4 + 1];
                if (aa >= 0) dist[k] = Math.Min(dist[k], dist[aa] + 3);
            }
            int b = link[k * 4 + 1];
            if (b >= 0)
            {
                dist[k] = Math.Min(dist[k], dist[b] + 2);
                int bb = link[b * 4 + 2];
                if (bb >= 0) dist[k] = Math.Min(dist[k], dist[bb] + 3);
            }
        }
        // A cell whose distance is d keeps its near edge d/2 cells from the border.
        int threshold = (int)MathF.Ceiling(2f * MathF.Max(0f, st.AgentRadius) / Cell - 1e-3f);
        // With a radius of 0.4 and cells of 0.2 the threshold is 4, so the cells at distance 0 and
        // 2 go and the first one kept begins 0.4 from the border. The small subtraction stops
        // rounding from costing one more cell when the radius is an exact multiple. A radius of 0
        // keeps every cell.
        var kept = new bool[SpanCount];
        for (int k = 0; k < SpanCount; k++) kept[k] = dist[k] >= threshold;
        // Cuts the links that touch a removed cell, so the islands, rectangles and portals below
        // can follow links without checking kept again. Removed cells stay in the columns to serve
        // heights.
        for (int k = 0; k < SpanCount; k++)
            for (int d = 0; d < 4; d++)
            {
                int t = link[k * 4 + d];
                if (!kept[k] || (t >= 0 && !kept[t])) link[k * 4 + d] = -1;
            }

        // 5. Islands.
        SpanIsland = new int[SpanCount];
        Array.Fill(SpanIsland, -1);
        // A span is numbered at the moment it is pushed, so it is pushed at most once and a stack
        // of SpanCount entries cannot overflow.
        var stack = new int[Math.Max(1, SpanCount)];
        IslandCount = 0;
        WalkableCells = 0;
        for (int k = 0; k < SpanCount; k++)
        {
            if (!kept[k] || SpanIsland[k] >= 0) continue;
            int top = 0;
            stack[top++] = k;
            SpanIsland[k] = IslandCount;
            while (top > 0)
            {
                int c = stack[--top];
                WalkableCells++;
                for (int d = 0; d < 4; d++)
                {
                    int t = link[c * 4 + d];
                    if (t >= 0 && SpanIsland[t] < 0) { SpanIsland[t] = IslandCount; stack[top++] = t; }
                }
            }
            IslandCount++;
        }

        // 6. Rectangles, greedily: grow along +x, then add rows along +z while every cell links up.
        SpanRect = new int[SpanCount];
        Array.Fill(SpanRect, -1);
        var rects = new List<NavRect>();
        var row = new int[MaxRectSide];
        var next = new int[MaxRectSide];
        for (int j = 0; j < Nz; j++)
            for (int i = 0; i < Nx; i++)
            {
                int col = j * Nx + i;
                for (int k = ColStart[col], e = k + ColCount[col]; k < e; k++)
                {
                    // The scan goes row by row, so an unclaimed cell becomes the low x, low z
                    // corner of its rectangle, and i and j are X0 and Z0.
                    if (!kept[k] || SpanRect[k] >= 0) continue;
                    int r = rects.Count, area = SpanArea[k];
                    int w = 1;
                    row[0] = k;
                    SpanRect[k] = r;
                    while (w < MaxRectSide)
                    {
                        // Widens the first row along +x until the link is missing, the cell is
                        // already taken or the area changes.
                        int n = link[row[w - 1] * 4 + 0];
                        if (n < 0 || SpanRect[n] >= 0 || SpanArea[n] != area) break;
                        row[w++] = n;
                        SpanRect[n] = r;
                    }
                    int h = 1;
                    while (h < MaxRectSide)
                    {
                        // A further row is taken whole or not at all. Each of its cells must be
                        // free, of the same area, and linked to the cell before it in the new row;
                        // the last test rejects a row whose cells lie on separate levels.
                        bool ok = true;
                        for (int x = 0; x < w && ok; x++)
                        {
                            int up = link[row[x] * 4 + 1];
                            if (up < 0 || SpanRect[up] >= 0 || SpanArea[up] != area) ok = false;
                            else if (x > 0 && link[next[x - 1] * 4 + 0] != up) ok = false;
                            else next[x] = up;
                        }
                        if (!ok) break;
                        for (int x = 0; x < w; x++) { row[x] = next[x]; SpanRect[row[x]] = r; }
                        h++;
                    }
                    var rect = new NavRect
                    {
                        X0 = i, Z0 = j, X1 = i + w - 1, Z1 = j + h - 1, Island = SpanIsland[k], Area = area,
                        MinX = OriginX + i * Cell, MinZ = OriginZ + j * Cell,
                        MaxX = OriginX + (i + w) * Cell, MaxZ = OriginZ + (j + h) * Cell,
                        MinY = float.MaxValue, MaxY = float.MinValue,
                    };
                    rects.Add(rect);
                }
            }
        Rects = rects.ToArray();
        RectCount = Rects.Length;
        for (int k = 0; k < SpanCount; k++)
        {
            int r = SpanRect[k];
            if (r < 0) continue;
            // By reference, because NavRect is a struct and a copy would lose the new bounds.
            // TrySample uses these bounds, a step wider than the cell heights, to pass over
            // distant rectangles cheaply.
            ref var rect = ref Rects[r];
            rect.MinY = MathF.Min(rect.MinY, SpanY[k] - st.StepHeight);
            rect.MaxY = MathF.Max(rect.MaxY, SpanY[k] + st.StepHeight);
        }

        // 7. Portals: runs of linked cells along each side of each rectangle.
        var portals = new List<Portal>();
        for (int r = 0; r < RectCount; r++)
        {
            ref var rect = ref Rects[r];
            // Portals are appended one rectangle at a time, which makes those of a rectangle one
            // unbroken slice.
            rect.FirstPortal = portals.Count;
            for (int side = 0; side < 4; side++)
            {
                bool alongZ = side == 0 || side == 2;
                int from = alongZ ? rect.Z0 : rect.X0, to = alongZ ? rect.Z1 : rect.X1;
                int runOther = -1, runStart = 0, runS0 = -1, runT0 = -1, lastS = -1, lastT = -1;
                // Runs one position past the end, where other is -1, so that a run reaching the
                // last cell is closed too. If cells 4 to 6 lead to rectangle 9, the change seen at
                // 7 emits one portal over 4..6. A run broken in the middle gives two portals to
                // the same rectangle.
                for (int c = from; c <= to + 1; c++)
                {
                    int other = -1, sIdx = -1, tIdx = -1;
                    if (c <= to)
                    {
                        int ci = alongZ ? (side == 0 ? rect.X1 : rect.X0) : c;
                        int cj = alongZ ? c : (side == 1 ? rect.Z1 : rect.Z0);
                        sIdx = SpanOfRect(ci, cj, r);
                        tIdx = sIdx >= 0 ? link[sIdx * 4 + side] : -1;
                        other = tIdx >= 0 ? SpanRect[tIdx] : -1;
                    }
                    if (other != runOther)
                    {
                        if (runOther >= 0) portals.Add(MakePortal(r, rect, side, runStart, c - 1, runOther, runS0, runT0, lastS, lastT));
                        runOther = other; runStart = c; runS0 = sIdx; runT0 = tIdx;
                    }
                    lastS = sIdx; lastT = tIdx;
                }
            }
            rect.PortalCount = portals.Count - rect.FirstPortal;
        }
        Portals = portals.ToArray();
        PortalCount = Portals.Length;

        gCost = new float[RectCount];
        entry = new Vector3[RectCount];
        parentPortal = new int[RectCount];
        seenStamp = new int[RectCount];
        closedStamp = new int[RectCount];
        // A search expands a rectangle once and so examines a portal at most once. That allows one
        // push per portal plus the start, which fits in this size.
        heapNode = new int[PortalCount + 2];
        heapKey = new float[PortalCount + 2];
        corridor = new int[RectCount + 1];
        // the nearby-rectangle scratch of point queries, made with the mesh: a first query in play grows nothing
        nearMark = new int[RectCount];
        nearRects = new int[RectCount];
    }

    private Portal MakePortal(int owner, in NavRect rect, int side, int c0, int c1, int other, int s0, int t0, int s1, int t1)
    {
        // Ends of the portal by coordinate, on the cell edge shared by both rectangles. The high
        // end uses c1 + 1 to cover the whole of the last cell: cells 4..6 of size 0.5 span 2.0 to
        // 3.5 from the origin.
        Vector2 low, high;
        switch (side)
        {
            case 0: { float x = OriginX + (rect.X1 + 1) * Cell; low = new(x, OriginZ + c0 * Cell); high = new(x, OriginZ + (c1 + 1) * Cell); break; }
            case 2: { float x = OriginX + rect.X0 * Cell; low = new(x, OriginZ + c0 * Cell); high = new(x, OriginZ + (c1 + 1) * Cell); break; }
            case 1: { float z = OriginZ + (rect.Z1 + 1) * Cell; low = new(OriginX + c0 * Cell, z); high = new(OriginX + (c1 + 1) * Cell, z); break; }
            default: { float z = OriginZ + rect.Z0 * Cell; low = new(OriginX + c0 * Cell, z); high = new(OriginX + (c1 + 1) * Cell, z); break; }
        }
        // The two sides may differ by up to a step, so each end is placed midway between the
        // heights of the surfaces it joins.
        var lowP = new Vector3(low.X, 0.5f * (SpanHeight(s0, low.X, low.Y) + SpanHeight(t0, low.X, low.Y)), low.Y);
        var highP = new Vector3(high.X, 0.5f * (SpanHeight(s1, high.X, high.Y) + SpanHeight(t1, high.X, high.Y)), high.Y);
        // Left is counter-clockwise of the travel direction in the (x, z) plane.
        bool highIsLeft = side == 0 || side == 3;
        return new Portal { Owner = owner, Other = other, Left = highIsLeft ? highP : lowP, Right = highIsLeft ? lowP : highP };
    }

    /// <summary>
    /// Finds the face of a rotated box that points most nearly upwards, so a box lying on its side
    /// works as well. Returns false when that face is too steep or has no area. The corners come
    /// out in order around the outline, as InsideQuad needs.
    /// </summary>
    private static bool TopFace(in NavBox box, float cosSlope, out Face face, out Vector3 c0, out Vector3 c1, out Vector3 c2, out Vector3 c3)
    {
        var q = Quaternion.Normalize(box.Rotation);
        Span<Vector3> axes = stackalloc Vector3[3];
        axes[0] = Vector3.Transform(Vector3.UnitX, q);
        axes[1] = Vector3.Transform(Vector3.UnitY, q);
        axes[2] = Vector3.Transform(Vector3.UnitZ, q);
        Span<float> half = stackalloc float[3];
        half[0] = box.HalfExtents.X; half[1] = box.HalfExtents.Y; half[2] = box.HalfExtents.Z;
        int best = 0;
        float bestY = MathF.Abs(axes[0].Y);
        // The small margin keeps the earlier axis on a near tie, so rounding does not decide which
        // face is taken.
        for (int a = 1; a < 3; a++) if (MathF.Abs(axes[a].Y) > bestY + 1e-6f) { best = a; bestY = MathF.Abs(axes[a].Y); }
        // Turns the axis to point up. A sign of 0 would give a zero normal, hence the replacement
        // by 1.
        var n = axes[best] * MathF.Sign(axes[best].Y == 0 ? 1f : axes[best].Y);
        face = new Face { Point = box.Center + n * half[best], Normal = n };
        c0 = c1 = c2 = c3 = default;
        if (n.Y < cosSlope - 1e-5f || n.Y <= 1e-4f) return false;
        // The two axes lying in the face, taken cyclically: for best = 1 they are 2 and 0.
        int ua = (best + 1) % 3, va = (best + 2) % 3;
        var u = axes[ua] * half[ua];
        var v = axes[va] * half[va];
        var fc = face.Point;
        c0 = fc - u - v; c1 = fc + u - v; c2 = fc + u + v; c3 = fc - u + v;
        return half[ua] > 0f && half[va] > 0f;
    }

    private static Vector2 Xz(Vector3 v) => new(v.X, v.Z);

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static bool InsideQuad(Vector2 p, Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        // The point is inside when it lies on the same side of all four edges. Both windings are
        // accepted, since the outline's direction in the plane depends on the box's rotation. The
        // tolerance lets a centre on the seam of two faces count for both; merging later leaves
        // one surface.
        float e0 = Cross(b - a, p - a), e1 = Cross(c - b, p - b), e2 = Cross(d - c, p - c), e3 = Cross(a - d, p - d);
        const float tol = 1e-6f;
        return (e0 >= -tol && e1 >= -tol && e2 >= -tol && e3 >= -tol) || (e0 <= tol && e1 <= tol && e2 <= tol && e3 <= tol);
    }

    private void ColumnRange(float x0, float x1, float z0, float z1, out int i0, out int i1, out int j0, out int j1)
    {
        // Clamped to the grid. A range wholly outside comes out with its start above its end, so
        // the callers' loops do not run.
        i0 = Math.Max(0, (int)MathF.Floor((x0 - OriginX) / Cell));
        i1 = Math.Min(Nx - 1, (int)MathF.Floor((x1 - OriginX) / Cell));
        j0 = Math.Max(0, (int)MathF.Floor((z0 - OriginZ) / Cell));
        j1 = Math.Min(Nz - 1, (int)MathF.Floor((z1 - OriginZ) / Cell));
    }

    /// <summary>Sorts by column then height; surfaces at the same height in a column become one.</summary>
    private static void SortAndMerge(List<RawSpan> spans)
    {
        spans.Sort(static (a, b) => a.Col != b.Col ? a.Col.CompareTo(b.Col) : a.Y != b.Y ? a.Y.CompareTo(b.Y) : a.Face.CompareTo(b.Face));
        int w = 0;
        for (int r = 0; r < spans.Count; r++)
        {
            // The later span replaces the earlier, so the higher surface wins, and at equal height
            // the higher face index, which puts a real face before a bridge (-1). Comparison is
            // with the last survivor, so closely spaced surfaces chain: 0, 0.015 and 0.03 end as
            // one at 0.03.
            if (w > 0 && spans[w - 1].Col == spans[r].Col && spans[r].Y - spans[w - 1].Y < MergeEpsilon) { spans[w - 1] = spans[r]; continue; }
            spans[w++] = spans[r];
        }
        spans.RemoveRange(w, spans.Count - w);
    }

    /// <summary>Drops surfaces whose free height (agent height above them) a box cuts into.</summary>
    private void RemoveBlocked(List<RawSpan> spans, List<NavBox> blockers)
    {
        if (spans.Count == 0 || blockers.Count == 0) return;
        // Index the first span of each column, for the column scans below.
        var first = new int[Nx * Nz];
        Array.Fill(first, -1);
        // Going backwards, the lowest index of a column is written last and stays.
        for (int k = spans.Count - 1; k >= 0; k--) first[spans[k].Col] = k;
        var blocked = new bool[spans.Count];
        float height = MathF.Max(Settings.AgentHeight, ClearanceEpsilon * 2f);
        foreach (var box in blockers)
        {
            var q = Quaternion.Normalize(box.Rotation);
            var inv = Quaternion.Conjugate(q);
            // Only columns under the box's upright bounds are visited; the exact test is done in
            // the box's own frame.
            var ext = BoxExtents(box, q);
            ColumnRange(box.Center.X - ext.X, box.Center.X + ext.X, box.Center.Z - ext.Z, box.Center.Z + ext.Z, out int i0, out int i1, out int j0, out int j1);
            float yMin = box.Center.Y - ext.Y, yMax = box.Center.Y + ext.Y;
            var localUp = Vector3.Transform(Vector3.UnitY, inv);
            for (int j = j0; j <= j1; j++)
                for (int i = i0; i <= i1; i++)
                {
                    int col = j * Nx + i;
                    int k = first[col];
                    if (k < 0) continue;
                    float cx = OriginX + (i + 0.5f) * Cell, cz = OriginZ + (j + 0.5f) * Cell;
                    for (; k < spans.Count && spans[k].Col == col; k++)
                    {
                        if (blocked[k]) continue;
                        // The free height is a vertical line over the cell's centre. It starts
                        // slightly above the surface so that the box carrying the surface does not
                        // block it: a floor with its top at 0 is passed over because the line
                        // begins at 0.01. The agent's width is left to the erosion.
                        float y0 = spans[k].Y + ClearanceEpsilon, y1 = spans[k].Y + height;
                        if (y1 < yMin || y0 > yMax) continue;
                        var origin = Vector3.Transform(new Vector3(cx, y0, cz) - box.Center, inv);
                        if (SegmentHitsBox(origin, localUp * (y1 - y0), box.HalfExtents)) blocked[k] = true;
                    }
                }
        }
        int w = 0;
        for (int k = 0; k < spans.Count; k++) if (!blocked[k]) spans[w++] = spans[k];
        spans.RemoveRange(w, spans.Count - w);
    }

    private static Vector3 BoxExtents(in NavBox box, Quaternion q)
    {
        // Half size of the upright box around a rotated one. A box with half sides of 1, turned 45
        // degrees about y, reaches 1.41 along x and z and 1 along y.
        var ax = Vector3.Abs(Vector3.Transform(Vector3.UnitX, q)) * box.HalfExtents.X;
        var ay = Vector3.Abs(Vector3.Transform(Vector3.UnitY, q)) * box.HalfExtents.Y;
        var az = Vector3.Abs(Vector3.Transform(Vector3.UnitZ, q)) * box.HalfExtents.Z;
        return ax + ay + az;
    }

    /// <summary>Slab test of the segment origin..origin+delta against the box [−half, half], both in the box's frame.</summary>
    private static bool SegmentHitsBox(Vector3 origin, Vector3 delta, Vector3 half)
    {
        // The part of the segment still inside the slabs seen so far, as fractions of its length;
        // it is a miss once this is empty. Touching counts as a hit: from y = -3 with a length of
        // 2 and a half height of 1, the range shrinks to 1..1 and the result is true.
        float t0 = 0f, t1 = 1f;
        for (int a = 0; a < 3; a++)
        {
            float o = a == 0 ? origin.X : a == 1 ? origin.Y : origin.Z;
            float d = a == 0 ? delta.X : a == 1 ? delta.Y : delta.Z;
            float h = a == 0 ? half.X : a == 1 ? half.Y : half.Z;
            // Parallel to this pair of sides: dividing would be meaningless, so the origin alone
            // decides.
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < -h || o > h) return false;
                continue;
            }
            float ta = (-h - o) / d, tb = (h - o) / d;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        return true;
    }

    /// <summary>Turns the sorted raw list into the column arrays.</summary>
    private void Compact(List<RawSpan> spans)
    {
        // Expects the list sorted by column, since a column is stored as a start and a count. The
        // span arrays are made anew, so indices taken before this call no longer apply.
        int n = Nx * Nz;
        if (ColStart.Length != n) { ColStart = new int[n]; ColCount = new int[n]; }
        else { Array.Clear(ColStart); Array.Clear(ColCount); }
        SpanCount = spans.Count;
        SpanY = new float[SpanCount];
        SpanFace = new int[SpanCount];
        SpanArea = new int[SpanCount];
        for (int k = 0; k < SpanCount; k++)
        {
            var s = spans[k];
            if (ColCount[s.Col] == 0) ColStart[s.Col] = k;
            ColCount[s.Col]++;
            SpanY[k] = s.Y; SpanFace[k] = s.Face; SpanArea[k] = s.Area;
        }
    }

    private void AddBridges(List<RawSpan> into)
    {
        float step = Settings.StepHeight;
        // The widest gap in whole cells, rounded to nearest: a gap of 0.6 with cells of 0.25 is
        // 2.4, so 2. At 0 there is no bridging.
        int maxEmpty = (int)MathF.Floor(MathF.Max(0f, Settings.MaxGap) / Cell + 0.5f);
        if (maxEmpty <= 0) return;
        for (int j = 0; j < Nz; j++)
            for (int i = 0; i < Nx; i++)
            {
                int col = j * Nx + i;
                for (int k = ColStart[col], e = k + ColCount[col]; k < e; k++)
                    for (int dir = 0; dir < 2; dir++)
                    {
                        int ni = i + Dx[dir], nj = j + Dz[dir];
                        // No bridge is needed when the next cell already has a surface within a
                        // step. Looking towards +x and +z is enough, since a gap is found from its
                        // low side.
                        if (ni >= Nx || nj >= Nz || ClosestInColumn(nj * Nx + ni, SpanY[k], step) >= 0) continue;
                        // g is the distance in cells to the far side, so g - 1 cells lie between.
                        // The nearest surface within a step ends the search.
                        for (int g = 2; g <= maxEmpty + 1; g++)
                        {
                            int fi = i + Dx[dir] * g, fj = j + Dz[dir] * g;
                            if (fi >= Nx || fj >= Nz) break;
                            int t = ClosestInColumn(fj * Nx + fi, SpanY[k], step);
                            if (t < 0) continue;
                            for (int b = 1; b < g; b++)
                            {
                                // Heights run evenly across the gap: from 0 to 0.3 with g = 3 the
                                // two new cells lie at 0.1 and 0.2. They take the area of the near
                                // side.
                                float y = MathX.LerpUnclamped(SpanY[k], SpanY[t], b / (float)g);
                                into.Add(new RawSpan { Col = (j + Dz[dir] * b) * Nx + i + Dx[dir] * b, Y = y, Face = -1, Area = SpanArea[k] });
                            }
                            break;
                        }
                    }
            }
    }

    private int ClosestInColumn(int col, float y, float within)
    {
        // Returns -1 when no surface is near enough. The slack admits a difference of exactly the
        // limit, and on a tie the higher surface wins, because it comes later in the column.
        int best = -1;
        float bestD = within + 1e-4f;
        for (int k = ColStart[col], e = k + ColCount[col]; k < e; k++)
        {
            float d = MathF.Abs(SpanY[k] - y);
            if (d <= bestD) { bestD = d; best = k; }
        }
        return best;
    }

    private int SpanOfRect(int i, int j, int rect)
    {
        // Several surfaces may share the column, but a rectangle has at most one cell in it, so
        // the first match is the one. Returns -1 when there is none.
        int col = j * Nx + i;
        for (int k = ColStart[col], e = k + ColCount[col]; k < e; k++) if (SpanRect[k] == rect) return k;
        return -1;
    }

    private float SpanHeight(int span, float x, float z)
    {
        // A source face is evaluated exactly at (x, z), so the height varies within a cell. A
        // bridge has no plane and uses its stored height across the whole cell.
        if (span < 0) return 0f;
        int f = SpanFace[span];
        return f >= 0 ? Faces[f].Height(x, z) : SpanY[span];
    }

    // ================================================================ queries

    public NavMeshStats Stats
    {
        get
        {
            float area = 0f;
            // Area in plan, width by depth; slopes do not add to it.
            for (int r = 0; r < RectCount; r++) area += (Rects[r].MaxX - Rects[r].MinX) * (Rects[r].MaxZ - Rects[r].MinZ);
            return new NavMeshStats(RectCount, PortalCount, IslandCount, WalkableCells, area, BuildMilliseconds);
        }
    }

    /// <summary>Surface height under (x, z) nearest to <paramref name="nearY"/>; <paramref name="nearY"/> itself off the surfaces.</summary>
    public float HeightNear(float x, float z, float nearY)
    {
        if (Nx == 0) return nearY;
        int i = (int)MathF.Floor((x - OriginX) / Cell), j = (int)MathF.Floor((z - OriginZ) / Cell);
        if (i < 0 || j < 0 || i >= Nx || j >= Nz) return nearY;
        // Searches the columns and not the rectangles, so cells removed by erosion still give a
        // height and an agent pushed close to an edge keeps its footing. The reach is at least 1
        // unit up or down.
        int k = ClosestInColumn(j * Nx + i, nearY, MathF.Max(1f, Settings.StepHeight * 2f));
        return k < 0 ? nearY : SpanHeight(k, x, z);
    }

    private Vector3 ClosestOnRect(int r, Vector3 p)
    {
        // Nearest in plan, with the height then read from the cell there. The cell index is
        // clamped as well, because a point on the far edge falls into the next cell: with cells of
        // 0.5 from 0 and X1 = 4, x = 2.5 gives 5 and is brought back to 4.
        ref readonly var rect = ref Rects[r];
        float x = Math.Clamp(p.X, rect.MinX, rect.MaxX), z = Math.Clamp(p.Z, rect.MinZ, rect.MaxZ);
        int i = Math.Clamp((int)MathF.Floor((x - OriginX) / Cell), rect.X0, rect.X1);
        int j = Math.Clamp((int)MathF.Floor((z - OriginZ) / Cell), rect.Z0, rect.Z1);
        return new Vector3(x, SpanHeight(SpanOfRect(i, j, r), x, z), z);
    }

    /// <summary>When set, <see cref="Sample"/> scans every rectangle (the reference its grid lookup must agree with).</summary>
    internal bool ScanAll;

    private int[] nearRects = Array.Empty<int>();
    private int[] nearMark = Array.Empty<int>();
    /// <summary>
    /// Number of the current lookup; a rectangle whose nearMark equals it is already in the list.
    /// </summary>
    private int mark;

    /// <summary>
    /// Nearest point of the mesh within <paramref name="maxDistance"/> (of one island when <paramref name="island"/> ≥ 0).
    /// Within a bounded distance only the rectangles with a cell in the square around the point are
    /// looked at (through the grid's columns), in index order, so the answer is the full scan's.
    /// </summary>
    public bool Sample(Vector3 p, float maxDistance, int island, out Vector3 point, out int rect)
    {
        point = p;
        rect = -1;
        // Written as a negation so that NaN is rejected along with negative distances.
        if (!(maxDistance >= 0f)) return false;
        // The limit as a squared distance; TrySample lowers it with each better point.
        float best = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance * maxDistance;
        // The grid is used only for a radius smaller than its two sides together, which also keeps
        // an infinite distance out of the integer casts below.
        if (!ScanAll && maxDistance < (Nx + Nz) * Cell && Nx > 0 && RectCount > 0)
        {
            // one cell of slack each side: a rectangle's edge lies on its outer cells' far sides
            int i0 = Math.Max(0, (int)MathF.Floor((p.X - maxDistance - OriginX) / Cell) - 1);
            int i1 = Math.Min(Nx - 1, (int)MathF.Floor((p.X + maxDistance - OriginX) / Cell) + 1);
            int j0 = Math.Max(0, (int)MathF.Floor((p.Z - maxDistance - OriginZ) / Cell) - 1);
            int j1 = Math.Min(Nz - 1, (int)MathF.Floor((p.Z + maxDistance - OriginZ) / Cell) + 1);
            if (i0 > i1 || j0 > j1) return false; // the square misses the grid: no rectangle is that near
            // Worth it only when there are fewer columns to visit than rectangles; otherwise the
            // plain scan below does less work. The product is taken as long so that it cannot
            // overflow.
            if ((long)(i1 - i0 + 1) * (j1 - j0 + 1) < RectCount)
            {
                int n = NearRects(i0, i1, j0, j1);
                for (int q = 0; q < n; q++) TrySample(nearRects[q], p, island, ref best, ref point, ref rect);
                return rect >= 0;
            }
        }
        for (int r = 0; r < RectCount; r++) TrySample(r, p, island, ref best, ref point, ref rect);
        return rect >= 0;
    }

    /// <summary>The rectangles with a cell in the columns i0..i1 × j0..j1, ascending, into <see cref="nearRects"/>; returns their count.</summary>
    private int NearRects(int i0, int i1, int j0, int j1)
    {
        if (nearMark.Length != RectCount) { nearMark = new int[RectCount]; nearRects = new int[RectCount]; mark = 0; }
        // Before the counter could run out, the marks are cleared and counting restarts at 1, so
        // no old mark can match.
        if (++mark == int.MaxValue) { Array.Clear(nearMark); mark = 1; }
        int n = 0;
        for (int j = j0; j <= j1; j++)
            for (int i = i0; i <= i1; i++)
            {
                int col = j * Nx + i;
                for (int k = ColStart[col], e = k + ColCount[col]; k < e; k++)
                {
                    int r = SpanRect[k];
                    if (r < 0 || nearMark[r] == mark) continue;
                    nearMark[r] = mark;
                    nearRects[n++] = r;
                }
            }
        // insertion sort: a handful of rectangles, and nothing allocated on a first call
        for (int a = 1; a < n; a++)
        {
            // Ascending order matters: on equal distances TrySample keeps the first rectangle, so
            // another order could give a different answer from the full scan.
            int v = nearRects[a], b = a - 1;
            while (b >= 0 && nearRects[b] > v) { nearRects[b + 1] = nearRects[b]; b--; }
            nearRects[b + 1] = v;
        }
        return n;
    }

    private void TrySample(int r, Vector3 p, int island, ref float best, ref Vector3 point, ref int rect)
    {
        {
            ref readonly var nr = ref Rects[r];
            if (island >= 0 && nr.Island != island) return;
            // Distance to the rectangle's bounds on each axis, 0 inside them. This skips the
            // column lookup for rectangles already beyond the best distance.
            float dx = p.X < nr.MinX ? nr.MinX - p.X : p.X > nr.MaxX ? p.X - nr.MaxX : 0f;
            float dz = p.Z < nr.MinZ ? nr.MinZ - p.Z : p.Z > nr.MaxZ ? p.Z - nr.MaxZ : 0f;
            float dy = p.Y < nr.MinY ? nr.MinY - p.Y : p.Y > nr.MaxY ? p.Y - nr.MaxY : 0f;
            if (dx * dx + dy * dy + dz * dz > best) return;
            var c = ClosestOnRect(r, p);
            float d2 = Vector3.DistanceSquared(c, p);
            // The first find may lie exactly at the limit, but later ones must be strictly nearer.
            // With a limit of 2, a point at distance 2 is accepted, and a second one equally far
            // does not replace it.
            if (d2 <= best && (rect < 0 || d2 < best)) { best = d2; point = c; rect = r; }
        }
    }

    public bool SamplePosition(Vector3 p, out NavMeshHit hit, float maxDistance)
    {
        hit = default;
        if (!Sample(p, maxDistance, -1, out var point, out int r)) { hit.Position = p; hit.Distance = float.PositiveInfinity; return false; }
        hit.Hit = true;
        hit.Position = point;
        hit.Distance = Vector3.Distance(point, p);
        hit.Area = Rects[r].Area;
        hit.Island = Rects[r].Island;
        return true;
    }

    /// <summary>
    /// A path from <paramref name="start"/> to <paramref name="end"/> into <paramref name="path"/>.
    /// Invalid when the start is not within the query distance of the mesh; partial (to the reachable
    /// point nearest the end) when the end lies on another island or too far from the mesh.
    /// </summary>
    public bool FindPath(Vector3 start, Vector3 end, NavMeshPath path)
    {
        path.Clear();
        float qd = Settings.QueryDistance;
        // The start fixes the island. Without a start on the mesh there is no path, not even a
        // partial one.
        if (!Sample(start, qd, -1, out var sp, out int sr)) return false;
        int island = Rects[sr].Island;
        var status = NavMeshPathStatus.Complete;
        if (!Sample(end, qd, -1, out var ep, out int er) || Rects[er].Island != island)
        {
            status = NavMeshPathStatus.Partial;
            // Looks again without a distance limit but on the start's island, which contains at
            // least the start's own rectangle, so there is something to find.
            Sample(end, float.PositiveInfinity, island, out ep, out er);
        }
        // Both ends in one rectangle give 0 portals and a straight line. Only -1 means that no
        // route exists.
        int n = SearchCorridor(sr, er, sp, ep);
        if (n < 0) return false;
        Funnel(sp, ep, n, path);
        path.Status = status;
        return true;
    }

    /// <summary>A* over the rectangles; fills <see cref="corridor"/> with the portals crossed, returns their count.</summary>
    private int SearchCorridor(int startRect, int goalRect, Vector3 startPos, Vector3 goalPos)
    {
        if (startRect == goalRect) return 0;
        if (++stamp == int.MaxValue) { Array.Clear(seenStamp); Array.Clear(closedStamp); stamp = 1; }
        heapCount = 0;
        gCost[startRect] = 0f;
        entry[startRect] = startPos;
        parentPortal[startRect] = -1;
        seenStamp[startRect] = stamp;
        Push(startRect, Vector3.Distance(startPos, goalPos));
        bool found = false;
        while (heapCount > 0)
        {
            int node = Pop();
            // Improving a rectangle pushes it again instead of moving its old entry, so outdated
            // entries turn up here and are skipped.
            if (closedStamp[node] == stamp) continue;
            closedStamp[node] = stamp;
            if (node == goalRect) { found = true; break; }
            ref readonly var rect = ref Rects[node];
            var from = entry[node];
            float g = gCost[node];
            for (int p = rect.FirstPortal, e = p + rect.PortalCount; p < e; p++)
            {
                int other = Portals[p].Other;
                if (closedStamp[other] == stamp) continue;
                // The route is assumed to enter at the portal point nearest to where it entered
                // this rectangle. Costs are therefore estimates that choose the corridor; the
                // funnel straightens the line afterwards.
                var at = ClosestOnSegment(Portals[p].Left, Portals[p].Right, from);
                float ng = g + Vector3.Distance(from, at);
                // The goal's cost includes the last leg, so ways into the goal compare by full
                // length, and no estimate is added when it is pushed. With g = 3, a portal 2 away
                // and the goal 4 beyond it, cost and key are both 9.
                if (other == goalRect) ng += Vector3.Distance(at, goalPos);
                if (seenStamp[other] == stamp && ng >= gCost[other]) continue;
                seenStamp[other] = stamp;
                gCost[other] = ng;
                entry[other] = at;
                parentPortal[other] = p;
                if (heapCount < heapNode.Length) Push(other, ng + (other == goalRect ? 0f : Vector3.Distance(at, goalPos)));
            }
        }
        if (!found) return -1;
        int count = 0;
        // Follows the parents from the goal to the start, whose parent is -1, and then reverses
        // the list into travel order.
        for (int r = goalRect; parentPortal[r] >= 0; r = Portals[parentPortal[r]].Owner) corridor[count++] = parentPortal[r];
        Array.Reverse(corridor, 0, count);
        return count;
    }

    private static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // A segment of almost no length has no usable direction; either end will do.
        if (len2 < 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    private void Push(int node, float key)
    {
        // Binary heap with the smallest key on top. Parents with larger keys move down into the
        // gap and the new entry is written once, at its final place.
        int i = heapCount++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (heapKey[parent] <= key) break;
            heapNode[i] = heapNode[parent]; heapKey[i] = heapKey[parent];
            i = parent;
        }
        heapNode[i] = node; heapKey[i] = key;
    }

    private int Pop()
    {
        // Needs a heap that is not empty. The last entry is taken out and sinks from the top while
        // a child has a smaller key.
        int top = heapNode[0];
        int lastNode = heapNode[--heapCount];
        float lastKey = heapKey[heapCount];
        int i = 0;
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= heapCount) break;
            if (c + 1 < heapCount && heapKey[c + 1] < heapKey[c]) c++;
            if (heapKey[c] >= lastKey) break;
            heapNode[i] = heapNode[c]; heapKey[i] = heapKey[c];
            i = c;
        }
        if (heapCount > 0) { heapNode[i] = lastNode; heapKey[i] = lastKey; }
        return top;
    }

    /// <summary>
    /// Positive when b lies counter-clockwise, that is to the left, of a as seen from the apex: for
    /// a = (1, 0) and b = (0, 1) the result is 1. Height is ignored, and the signs tested in Funnel
    /// depend on this.
    /// </summary>
    private static float Cross2(Vector3 apex, Vector3 a, Vector3 b) =>
        (a.X - apex.X) * (b.Z - apex.Z) - (a.Z - apex.Z) * (b.X - apex.X);

    private static bool SameXz(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) < 1e-5f && MathF.Abs(a.Z - b.Z) < 1e-5f;

    private void PortalAt(int i, int n, Vector3 start, Vector3 end, out Vector3 left, out Vector3 right)
    {
        // The start and the end act as portals of zero width at 0 and n + 1, so the funnel needs
        // no special case for them. Portals 1 to n come from the corridor.
        if (i == 0) { left = right = start; return; }
        if (i == n + 1) { left = right = end; return; }
        ref readonly var p = ref Portals[corridor[i - 1]];
        left = p.Left; right = p.Right;
    }

    /// <summary>The funnel over the corridor's portals: the shortest line through them, turning only at portal ends.</summary>
    private void Funnel(Vector3 start, Vector3 end, int n, NavMeshPath path)
    {
        path.Add(start);
        // The wedge from the apex through left and right holds the directions that still pass
        // every portal seen so far. The indices remember which portal each side came from, so the
        // scan can resume there.
        Vector3 apex = start, left = start, right = start;
        int apexIdx = 0, leftIdx = 0, rightIdx = 0;
        for (int i = 1; i <= n + 1; i++)
        {
            PortalAt(i, n, start, end, out var L, out var R);
            // The new right end does not widen the wedge. If it is still right of the left side,
            // the wedge narrows to it; if it has crossed over, the way must bend around the left
            // corner.
            if (Cross2(apex, right, R) >= 0f)
            {
                if (SameXz(apex, right) || Cross2(apex, left, R) < 0f)
                {
                    right = R; rightIdx = i;
                }
                else
                {
                    // The left corner becomes the new apex with an empty wedge, and the scan goes
                    // back to the portal after the one it came from, since later portals have to
                    // be judged from the new apex.
                    AddCorner(path, left);
                    apex = left; apexIdx = leftIdx;
                    right = left = apex; rightIdx = leftIdx = apexIdx;
                    i = apexIdx;
                    continue;
                }
            }
            // The same for the left side, with the signs reversed: a crossing here bends the path
            // around the right corner.
            if (Cross2(apex, left, L) <= 0f)
            {
                if (SameXz(apex, left) || Cross2(apex, right, L) > 0f)
                {
                    left = L; leftIdx = i;
                }
                else
                {
                    AddCorner(path, right);
                    apex = right; apexIdx = rightIdx;
                    right = left = apex; rightIdx = leftIdx = apexIdx;
                    i = apexIdx;
                    continue;
                }
            }
        }
        // Makes the path finish exactly at the end point without doubling it. A path has at least
        // two corners even when start and end coincide, which agrees with the agent walking to
        // corner 1 first.
        if (path.count < 2 || !SameXz(path.corners[path.count - 1], end) || MathF.Abs(path.corners[path.count - 1].Y - end.Y) > 1e-4f) path.Add(end);
        else path.corners[path.count - 1] = end;
        DropStraightCorners(path);
    }

    /// <summary>Corners met exactly in line (a portal end on the straight way) are no turns.</summary>
    private static void DropStraightCorners(NavMeshPath path)
    {
        if (path.count < 3) return;
        var c = path.corners;
        // The first and last corners are kept. Each one between is tested against the last corner
        // kept and the next in the list, and survivors are packed to the front.
        int w = 1;
        for (int r = 1; r < path.count - 1; r++)
        {
            var a = c[w - 1];
            var b = c[r];
            var d = c[r + 1];
            float cross = Cross2(a, b, d);
            // The product of both lengths, which makes the test one of angle (a sine up to 1e-4)
            // and not of size. For (0, 0), (2, 0), (5, 0) the cross product is 0 and the middle
            // corner goes. The test above for lying between keeps a corner where the path doubles
            // back.
            float scale = MathF.Sqrt(((b.X - a.X) * (b.X - a.X) + (b.Z - a.Z) * (b.Z - a.Z)) * ((d.X - a.X) * (d.X - a.X) + (d.Z - a.Z) * (d.Z - a.Z)));
            bool between = (b.X - a.X) * (d.X - b.X) + (b.Z - a.Z) * (d.Z - b.Z) >= 0f;
            if (between && MathF.Abs(cross) <= 1e-4f * MathF.Max(scale, 1e-6f)) continue;
            c[w++] = b;
        }
        c[w++] = c[path.count - 1];
        path.count = w;
    }

    private static void AddCorner(NavMeshPath path, Vector3 p)
    {
        // When the apex moves along corners that share a position, the same point can come up
        // twice; it is stored once, compared in plan only.
        if (path.count > 0 && SameXz(path.corners[path.count - 1], p)) return;
        path.Add(p);
    }

    /// <summary>Outline of every polygon, for the debug view.</summary>
    public void AddOutlines(RenderList list, Color color, float lift)
    {
        // Raises the lines above the surface by the given amount.
        var up = new Vector3(0f, lift, 0f);
        for (int r = 0; r < RectCount; r++)
        {
            ref readonly var rect = ref Rects[r];
            var a = Corner(r, rect.X0, rect.Z0, rect.MinX, rect.MinZ) + up;
            var b = Corner(r, rect.X1, rect.Z0, rect.MaxX, rect.MinZ) + up;
            var c = Corner(r, rect.X1, rect.Z1, rect.MaxX, rect.MaxZ) + up;
            var d = Corner(r, rect.X0, rect.Z1, rect.MinX, rect.MaxZ) + up;
            list.Lines.Add(new LineItem(a, b, 0.02f, color));
            list.Lines.Add(new LineItem(b, c, 0.02f, color));
            list.Lines.Add(new LineItem(c, d, 0.02f, color));
            list.Lines.Add(new LineItem(d, a, 0.02f, color));
        }
    }

    /// <summary>
    /// Height of a rectangle's corner, taken from its corner cell but evaluated at the cell's outer
    /// edge, so outlines on ramps follow the slope.
    /// </summary>
    private Vector3 Corner(int r, int i, int j, float x, float z) => new(x, SpanHeight(SpanOfRect(i, j, r), x, z), z);
}
