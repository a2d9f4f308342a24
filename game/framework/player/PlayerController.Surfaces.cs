using Engine;

namespace Tavrosk
{
    // Ice and other surface modifiers of the ground the player walks on.
    public partial class PlayerController
    {
        /// <summary>The surface modifier of the ground last stood on, if any.</summary>
        [NonSerialized] public SurfacePlatformerOverride? isUseSurfaceMod;

        partial void QueryIsOnSurfaceModifier(ref bool value) => value = isUseSurfaceMod.IsLive();

        partial void ApplySurfaceModifier()
        {
            isUseSurfaceMod = groundHit.Object?.GetComponent<SurfacePlatformerOverride>();
            if (isUseSurfaceMod == null) return;
            float ice = isUseSurfaceMod.iceEffect;
            if (ice <= 0f || ice >= 1f) return;
            _accTarget = 1f / ice;
            isWalkOnIceSurface = true;
            if (isCrouching) _accTarget /= 5f;
        }
    }
}
