using System.Numerics;

namespace Engine;

/// <summary>How the navigation mesh is built. Changes take effect at the next build (<see cref="NavigationSystem.Rebuild"/>).</summary>
public sealed class NavSettings
{
    /// <summary>Agents keep this far from every edge and wall: the walkable area is shrunk by it.</summary>
    public float AgentRadius { get; set; } = 0.4f;
    /// <summary>Free height needed above a surface; anything lower above it blocks it.</summary>
    public float AgentHeight { get; set; } = 1.8f;
    /// <summary>Highest step between neighbouring surfaces an agent walks up or down.</summary>
    public float StepHeight { get; set; } = 0.4f;
    /// <summary>Steepest walkable surface, degrees from horizontal.</summary>
    public float MaxSlope { get; set; } = 45f;
    /// <summary>Widest gap between surfaces that an agent steps across.</summary>
    public float MaxGap { get; set; } = 0.4f;
    /// <summary>Horizontal resolution of the mesh; corners and edges are placed to this precision.</summary>
    public float CellSize { get; set; } = 0.1f;
    /// <summary>
    /// How far from the mesh a path's start (and a destination counted as reached) may lie: a start
    /// farther off gives an invalid path, an end farther off a partial one.
    /// </summary>
    public float QueryDistance { get; set; } = 1.5f;

    internal NavSettings Copy() => (NavSettings)MemberwiseClone();
}

/// <summary>Outcome of a path search.</summary>
public enum NavMeshPathStatus
{
    /// <summary>The path reaches the destination.</summary>
    Complete,
    /// <summary>The destination cannot be reached: the path ends at the reachable point nearest to it.</summary>
    Partial,
    /// <summary>No path: the start is not on the mesh (or there is no mesh).</summary>
    Invalid,
}

/// <summary>Result of a nearest-point query.</summary>
public struct NavMeshHit
{
    public bool Hit;
    public Vector3 Position;
    public float Distance;
    public int Area;
    /// <summary>Index of the connected region the point lies in.</summary>
    public int Island;
}

/// <summary>Figures of a built mesh.</summary>
public readonly record struct NavMeshStats(int Polygons, int Links, int Islands, int Cells, float Area, double BuildMilliseconds);

/// <summary>
/// A path over the mesh: its corners from start to end and its status. Reused by queries, so
/// asking again into the same object allocates nothing once it has grown.
/// </summary>
public sealed class NavMeshPath
{
    internal Vector3[] corners = new Vector3[16];
    internal int count;

    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.Invalid;
    public int CornerCount => count;
    public Vector3 GetCorner(int index) => (uint)index < (uint)count ? corners[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>A copy of the corners (allocates; tools and tests).</summary>
    public Vector3[] Corners => corners.AsSpan(0, count).ToArray();

    /// <summary>Length along the corners.</summary>
    public float Length
    {
        get
        {
            float len = 0f;
            for (int i = 1; i < count; i++) len += Vector3.Distance(corners[i - 1], corners[i]);
            return len;
        }
    }

    public void Clear()
    {
        count = 0;
        Status = NavMeshPathStatus.Invalid;
    }

    internal void Add(Vector3 p)
    {
        if (count == corners.Length) Array.Resize(ref corners, count * 2);
        corners[count++] = p;
    }

    internal void CopyFrom(NavMeshPath other)
    {
        if (corners.Length < other.count) corners = new Vector3[other.corners.Length];
        Array.Copy(other.corners, corners, other.count);
        count = other.count;
        Status = other.Status;
    }
}
