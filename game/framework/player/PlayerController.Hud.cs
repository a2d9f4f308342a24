namespace Tavrosk
{
    // What the in-level HUD reads of the player's gauges; the jetpack and the water checker fill
    // their queries where they are built, and without them the gauges read empty.
    public partial class PlayerController
    {
        /// <summary>Jetpack fuel left, 0..1.</summary>
        public float JetpackFuelRatio { get { float v = 0f; QueryJetpackFuelRatio(ref v); return v; } }
        partial void QueryJetpackFuelRatio(ref float value);

        /// <summary>The player carries a water checker (and so an oxygen gauge).</summary>
        public bool HasWaterChecker { get { bool v = false; QueryHasWaterChecker(ref v); return v; } }
        partial void QueryHasWaterChecker(ref bool value);

        /// <summary>Oxygen left under water, 0..1.</summary>
        public float OxygenRatio { get { float v = 1f; QueryOxygenRatio(ref v); return v; } }
        partial void QueryOxygenRatio(ref float value);
    }
}
