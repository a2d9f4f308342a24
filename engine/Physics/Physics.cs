using System.Numerics;

namespace Engine;

/// <summary>Whether a query sees trigger volumes.</summary>
public enum QueryTriggers { Collide, Ignore }

/// <summary>What a ray or shape cast found.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    /// <summary>Surface normal of the collider at the hit, pointing out of it.</summary>
    public Vector3 Normal;
    /// <summary>Distance travelled along the cast direction to the hit.</summary>
    public float Distance;
    public Collider? Collider;
    public readonly PhysicsBody? Body => Collider?.AttachedBody;
    public readonly Transform? Transform => Collider?.Object.Transform;
    public readonly SceneObject? Object => Collider?.Object;
}

/// <summary>
/// The query set: rays, shape casts and overlaps against the colliders in the world now (the
/// transforms as they are at the moment of the call).
///
/// Rules shared by every query:
/// <list type="bullet">
/// <item>Layer mask: casts and rays default to <see cref="LayerMask.DefaultRaycastLayers"/>, overlaps to
/// every layer. A collider counts when its object's layer is in the mask.</item>
/// <item>Triggers: seen by default (<see cref="QueryTriggers.Collide"/>); pass
/// <see cref="QueryTriggers.Ignore"/> to skip them.</item>
/// <item>Initial overlap: a ray never hits a collider its origin lies inside, and a sphere or capsule
/// cast never hits a collider that already overlaps (or touches) the shape at its start. Such a cast
/// reports the surfaces ahead only, so a ground probe started inside a zone still finds the floor
/// below it, and a cast started inside the caster's own capsule does not hit that capsule.
/// Overlaps report every collider that overlaps, the caller's own included.</item>
/// <item>Order: list results of overlaps come in collider registration order (the order in which
/// colliders last entered the world); <see cref="RaycastAll"/> sorts by distance, ties in
/// registration order.</item>
/// <item>Allocation: list queries fill a caller's list (cleared first), or return a buffer owned
/// by the world that the next query of the same kind overwrites. Nothing allocates per call.</item>
/// </list>
/// </summary>
public static class Physics
{
    private static PhysicsWorld W => World.GetSystem<PhysicsWorld>();

    public static Vector3 Gravity { get => W.Gravity; set => W.Gravity = value; }

    // ---- layer collision matrix ----

    /// <summary>Stops (or restores) collisions, contacts and trigger events between two layers.</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => W.IgnoreLayerCollision(layerA, layerB, ignore);
    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => !W.LayersCollide(layerA, layerB);

    // ---- rays ----

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        LayerMask? mask = null, QueryTriggers triggers = QueryTriggers.Collide) =>
        W.Raycast(origin, direction, maxDistance, mask ?? LayerMask.DefaultRaycastLayers, triggers, out hit);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        LayerMask? mask = null, QueryTriggers triggers = QueryTriggers.Collide) =>
        W.Raycast(origin, direction, maxDistance, mask ?? LayerMask.DefaultRaycastLayers, triggers, out _);

    /// <summary>A ray from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, LayerMask? mask = null, QueryTriggers triggers = QueryTriggers.Collide)
    {
        var d = end - start;
        float len = d.Length();
        if (len < 1e-7f) { hit = default; return false; }
        return W.Raycast(start, d / len, len, mask ?? LayerMask.DefaultRaycastLayers, triggers, out hit);
    }

    public static bool Linecast(Vector3 start, Vector3 end, LayerMask? mask = null, QueryTriggers triggers = QueryTriggers.Collide) =>
        Linecast(start, end, out _, mask, triggers);

    /// <summary>Every hit along the ray into <paramref name="results"/>, nearest first; returns the count.</summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        LayerMask? mask = null, QueryTriggers triggers = QueryTriggers.Collide) =>
        W.RaycastAll(origin, direction, maxDistance, mask ?? LayerMask.DefaultRaycastLayers, triggers, results);

    /// <summary>Every hit along the ray, nearest first, in a buffer the next RaycastAll overwrites.</summary>
    public static IReadOnlyList<RaycastHit> RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        LayerMask? mask = null, QueryTriggers triggers = QueryTriggers.Collide)
    {
        var w = W;
        w.RaycastAll(origin, direction, maxDistance, mask ?? LayerMask.DefaultRaycastLayers, triggers, w.rayAllBuffer);
        return w.rayAllBuffer;
    }

    // ---- shape casts ----

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        LayerMask? mask = null, QueryTriggers triggers = QueryTriggers.Collide) =>
        W.CapsuleCast(origin, origin, radius, direction, maxDistance, mask ?? LayerMask.DefaultRaycastLayers, triggers, out hit);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        LayerMask? mask = null, QueryTriggers triggers = QueryTriggers.Collide) =>
        W.CapsuleCast(origin, origin, radius, direction, maxDistance, mask ?? LayerMask.DefaultRaycastLayers, triggers, out _);

    /// <summary>A capsule whose cap centres are <paramref name="point1"/> and <paramref name="point2"/>, swept along the direction.</summary>
    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, LayerMask? mask = null, QueryTriggers triggers = QueryTriggers.Collide) =>
        W.CapsuleCast(point1, point2, radius, direction, maxDistance, mask ?? LayerMask.DefaultRaycastLayers, triggers, out hit);

    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction,
        float maxDistance = float.PositiveInfinity, LayerMask? mask = null, QueryTriggers triggers = QueryTriggers.Collide) =>
        W.CapsuleCast(point1, point2, radius, direction, maxDistance, mask ?? LayerMask.DefaultRaycastLayers, triggers, out _);

    // ---- overlaps ----

    /// <summary>Colliders overlapping the sphere, in registration order, into <paramref name="results"/>; returns the count.</summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, LayerMask? mask = null, QueryTriggers triggers = QueryTriggers.Collide) =>
        W.OverlapSphere(center, radius, mask ?? LayerMask.Everything, triggers, results, stopAtFirst: false);

    /// <summary>Colliders overlapping the sphere, in registration order, in a buffer the next overlap query overwrites.</summary>
    public static IReadOnlyList<Collider> OverlapSphere(Vector3 center, float radius, LayerMask? mask = null, QueryTriggers triggers = QueryTriggers.Collide)
    {
        var w = W;
        w.OverlapSphere(center, radius, mask ?? LayerMask.Everything, triggers, w.overlapBuffer, stopAtFirst: false);
        return w.overlapBuffer;
    }

    /// <summary>Whether any collider overlaps the sphere.</summary>
    public static bool CheckSphere(Vector3 center, float radius, LayerMask? mask = null, QueryTriggers triggers = QueryTriggers.Collide)
    {
        var w = W;
        return w.OverlapSphere(center, radius, mask ?? LayerMask.Everything, triggers, w.checkBuffer, stopAtFirst: true) > 0;
    }

    /// <summary>Colliders overlapping the box (centre, half extents, orientation), in registration order.</summary>
    public static int OverlapBox(Vector3 center, Vector3 halfExtents, List<Collider> results, Quaternion? orientation = null,
        LayerMask? mask = null, QueryTriggers triggers = QueryTriggers.Collide) =>
        W.OverlapBox(center, halfExtents, orientation ?? Quaternion.Identity, mask ?? LayerMask.Everything, triggers, results, stopAtFirst: false);

    public static IReadOnlyList<Collider> OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion? orientation = null,
        LayerMask? mask = null, QueryTriggers triggers = QueryTriggers.Collide)
    {
        var w = W;
        w.OverlapBox(center, halfExtents, orientation ?? Quaternion.Identity, mask ?? LayerMask.Everything, triggers, w.overlapBuffer, stopAtFirst: false);
        return w.overlapBuffer;
    }

    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion? orientation = null,
        LayerMask? mask = null, QueryTriggers triggers = QueryTriggers.Collide)
    {
        var w = W;
        return w.OverlapBox(center, halfExtents, orientation ?? Quaternion.Identity, mask ?? LayerMask.Everything, triggers, w.checkBuffer, stopAtFirst: true) > 0;
    }
}
