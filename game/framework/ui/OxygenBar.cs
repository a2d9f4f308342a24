using Engine;

namespace Tavrosk
{
    /// <summary>
    /// The air left while the player dives: the bar shows only under water and empties as the air
    /// runs out.
    /// </summary>
    public class OxygenBar : Component
    {
        /// <summary>The bar's fill; its parent is the bar shown and hidden.</summary>
        public Image? oxygenImage;

        public override void OnFrame()
        {
            if (oxygenImage == null) return;
            var gm = GameManager.Instance;
            var water = gm.IsLive() && gm!.Player.IsLive() ? gm.Player!.playerCheckWater : null;
            bool show = water != null && water.isUnderWater && !gm!.Player!.isDead;
            var bar = oxygenImage.Transform.Parent?.Object ?? oxygenImage.Object;
            if (bar.ActiveSelf != show) bar.SetActive(show);
            if (show) oxygenImage.FillAmount = water!.oxygenDrainTimeOut > 0f ? water.oxygenRemainTime / water.oxygenDrainTimeOut : 0f;
        }
    }
}
