using System.Numerics;

namespace Engine;

/// <summary>
/// A world-oriented box offered to the navigation mesh. When its source is walkable, the face of the
/// box that points most upward is the walkable part (a tilted box gives a ramp); every box, walkable
/// or not, blocks the space it fills, so walls, crates and obstacles cut the surfaces under them.
/// </summary>
public readonly record struct NavBox(Vector3 Center, Vector3 HalfExtents, Quaternion Rotation, int Area = 0);

/// <summary>
/// Something in a scene that shapes the navigation mesh. The navigation system collects every enabled
/// component implementing it on the active objects of the open scenes when it builds.
/// </summary>
public interface INavSource
{
    /// <summary>True: the top faces of its boxes are walkable. False: its boxes only block.</summary>
    bool IsWalkable { get; }
    /// <summary>Appends the source's boxes, in world space.</summary>
    void GetNavBoxes(List<NavBox> into);
}

/// <summary>
/// Marks an object as walkable ground: a unit box scaled, turned and placed by the object's transform
/// (the same box a box-shaped MeshRenderer draws), optionally resized and offset in local units.
/// </summary>
public sealed class NavSurface : Component, INavSource
{
    /// <summary>Size of the box in local units, before the transform's scale.</summary>
    public Vector3 Size { get; set; } = Vector3.One;
    /// <summary>Centre of the box in local units.</summary>
    public Vector3 Center { get; set; }
    /// <summary>Area flag carried by the mesh built on this surface.</summary>
    public int Area { get; set; }
    /// <summary>Cleared, the box only blocks (a wall that must not get a mesh on its top).</summary>
    public bool Walkable { get; set; } = true;

    public bool IsWalkable => Walkable;

    public void GetNavBoxes(List<NavBox> into) => into.Add(NavBoxes.FromTransform(Transform, Center, Size, Area));
}

/// <summary>A box that cuts a hole in the walkable area under it (and the agent radius around it).</summary>
public sealed class NavObstacle : Component, INavSource
{
    public Vector3 Size { get; set; } = Vector3.One;
    public Vector3 Center { get; set; }

    public bool IsWalkable => false;

    public void GetNavBoxes(List<NavBox> into) => into.Add(NavBoxes.FromTransform(Transform, Center, Size, 0));
}

public static class NavBoxes
{
    /// <summary>The box of <paramref name="size"/> centred at <paramref name="center"/> in the transform's local space, in world space.</summary>
    public static NavBox FromTransform(Transform t, Vector3 center, Vector3 size, int area)
    {
        var scale = t.LossyScale;
        var half = Vector3.Abs(size * scale) * 0.5f;
        return new NavBox(t.TransformPoint(center), half, t.Rotation, area);
    }
}
