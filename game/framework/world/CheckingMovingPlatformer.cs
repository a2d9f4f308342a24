using Engine;

namespace Tavrosk
{
    /// <summary>
    /// Keeps its object on the moving platform it rests on: every frame a small sphere at the
    /// object's feet looks for a platform; found, the object becomes the platform's child (keeping
    /// its place), so it is carried exactly as the platform moves or turns; not found, it is let go.
    /// Jumping off lifts the feet out of the sphere, so nothing of the platform's motion carries on.
    /// </summary>
    public class CheckingMovingPlatformer : Component
    {
        public const float CheckRadius = 0.1f;

        public LayerMask layerAsPlatformer;
        public bool isStandingOnTheMovingPlatformer;
        [NonSerialized] private readonly List<Collider> overlaps = new(16);

        // every platform of the level has room for a rider, so stepping on one makes nothing
        public override void OnFirstFrame()
        {
            var found = new List<Collider>();
            foreach (var root in World.ActiveScene.Roots)
            {
                found.Clear();
                foreach (var c in root.GetComponentsInChildren(true, found))
                    if (layerAsPlatformer.Contains(c.Object.Layer)) c.Transform.ReserveChildren(1);
            }
        }

        public override void OnFrame()
        {
            Physics.OverlapSphere(Transform.Position, CheckRadius, overlaps, layerAsPlatformer);
            isStandingOnTheMovingPlatformer = overlaps.Count > 0;
            var parent = isStandingOnTheMovingPlatformer ? overlaps[0].Transform : null;
            if (Transform.Parent != parent) Transform.SetParent(parent);
        }
    }
}
