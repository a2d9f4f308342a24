using System.Numerics;
using Engine;

namespace Carnival.Content;

/// <summary>The level kit's pieces for the characters: the ground they walk on and what the player escapes onto.</summary>
public static partial class LevelKit
{
    /// <summary>
    /// Ground the characters walk on from x0 to x1 (top at <paramref name="top"/>, the floor's depth):
    /// the navigation mesh is built from these. It neither draws nor collides; the floor under it does.
    /// </summary>
    public static SceneObject NavGround(string name, float x0, float x1, float top)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3((x0 + x1) * 0.5f, top - 0.25f, 0);
        o.Transform.LocalScale = new Vector3(x1 - x0, 0.5f, Depth);
        o.AddComponent<NavSurface>();
        return o;
    }

    /// <summary>A walkable slope for the characters, laid like <see cref="Ramp"/>.</summary>
    public static SceneObject NavRamp(string name, float x0, float y0, float x1, float y1)
    {
        float dx = x1 - x0, dy = y1 - y0;
        float length = MathF.Sqrt(dx * dx + dy * dy);
        const float t = 0.6f;
        var normal = new Vector3(-dy, dx, 0) / length;
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3((x0 + x1) * 0.5f, (y0 + y1) * 0.5f, 0) - normal * (t * 0.5f);
        o.Transform.Rotation = MathX.Euler(0, 0, MathF.Atan2(dy, dx) * MathX.Rad2Deg);
        o.Transform.LocalScale = new Vector3(length, t, Depth);
        o.AddComponent<NavSurface>();
        return o;
    }

    /// <summary>
    /// A plank raised on two posts, from x0 to x1 with its top at <paramref name="top"/>: the player
    /// jumps up onto it, the characters walk on under it.
    /// </summary>
    public static SceneObject RaisedPlank(string name, float x0, float x1, float floorTop, float top, Material? material = null)
    {
        const float thickness = 0.3f;
        var plank = Block(name, new Vector3((x0 + x1) * 0.5f, top - thickness * 0.5f, 0), new Vector3(x1 - x0, thickness, Depth), material ?? Boards);
        float postHeight = top - thickness - floorTop;
        foreach (var x in new[] { x0 + 0.2f, x1 - 0.2f })
        {
            var post = new SceneObject(name + " Post");
            post.Transform.Position = new Vector3(x, floorTop + postHeight * 0.5f, 1.3f);
            post.Transform.LocalScale = new Vector3(0.16f, postHeight, 0.16f);
            var r = post.AddComponent<MeshRenderer>();
            r.Shape = PrimitiveShape.Cylinder;
            r.Material = Pole;
        }
        return plank;
    }
}
