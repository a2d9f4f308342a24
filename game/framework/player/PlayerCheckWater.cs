using System.Collections;
using System.Numerics;
using Engine;

namespace Tavrosk
{
    /// <summary>
    /// Finds the water volume the player is in, splashes on a fast entry, spreads ripples while the
    /// player swims, and keeps the air supply: it drains while diving and the player drowns when it
    /// runs out; any moment out of the dive refills it at once.
    /// </summary>
    public class PlayerCheckWater : Component
    {
        public const float SplashSpeed = 5f;

        [NonSerialized] public Transform? currentWaterZone;
        public LayerMask layerAsWater;
        public SceneObject? waterInFX;
        public SceneObject? waterRippleFX;
        public AudioClip? soundJumpIn, soundSwim;
        public float soundVolume = 0.35f;
        /// <summary>Where the swimming player floats, from the zone's y; its size is the swim depth.</summary>
        public float offsetPlayerWithSurfaceSwimming = -1.5f;
        public float lowSpeedPercent = 0.5f;
        public float lowSpeedHeight = 1f;
        public bool isUnderWater;
        public float drivingSpeed = 2f;
        public float oxygenDrainTimeOut = 5f;
        public float oxygenRemainTime;
        /// <summary>Bubbles rising from the diver (optional).</summary>
        public ParticleSystem? bubblesFX;

        [NonSerialized] private PlayerController? player;
        [NonSerialized] private readonly List<Collider> overlaps = new(16);
        [NonSerialized] private readonly WaitTimer rippleWait = new();
        // the checker's own copies of its effects, reused in turn when the scene has no pool for them
        [NonSerialized] private readonly SceneObject?[] splashCopies = new SceneObject?[2], rippleCopies = new SceneObject?[4];
        [NonSerialized] private int nextSplash, nextRipple;

        public override void OnFirstFrame()
        {
            player = GetComponent<PlayerController>();
            oxygenRemainTime = oxygenDrainTimeOut;
            Run(Ripples());
            MakeCopies(waterInFX, splashCopies);
            MakeCopies(waterRippleFX, rippleCopies);
        }

        // The checker's own copies of an effect the scene does not pool are made with the level,
        // switched off, with their particles: the first splash in play makes nothing.
        private static void MakeCopies(SceneObject? template, SceneObject?[] own)
        {
            if (template == null || PoolingObjectHelper.Holds(template)) return;
            for (int i = 0; i < own.Length; i++)
            {
                if (own[i].IsLive()) continue;
                var copy = own[i] = SceneObject.Spawn(template, template.Transform.Position, template.Transform.Rotation);
                copy.SetActive(false);
                foreach (var fx in copy.GetComponentsInChildren<ParticleSystem>(includeInactive: true)) fx.Prepare();
            }
        }

        public bool isInWaterZone() => currentWaterZone != null;

        /// <summary>At or below the swim line.</summary>
        public bool isSwimming(Vector3 p) =>
            isInWaterZone() && MathF.Abs(p.Y - currentWaterZone!.Position.Y) >= MathF.Abs(offsetPlayerWithSurfaceSwimming) - 0.1f;

        /// <summary>Deep enough for wading to slow the player.</summary>
        public bool isActiveLowSpeed(Vector3 p) =>
            isInWaterZone() && MathF.Abs(p.Y - currentWaterZone!.Position.Y) >= lowSpeedHeight;

        public override void OnFrame()
        {
            if (player == null) return;
            Physics.OverlapSphere(Transform.Position, 0.1f, overlaps, layerAsWater);
            if (overlaps.Count > 0)
            {
                var water = overlaps[0].Transform;
                if (currentWaterZone == null && player.velocity.Y < -SplashSpeed)
                {
                    SoundManager.PlaySfx(soundJumpIn, soundVolume);
                    if (waterInFX != null)
                        Effect(waterInFX, new Vector3(Transform.Position.X, water.Position.Y, 0f), waterInFX.Transform.Rotation, splashCopies, ref nextSplash);
                }
                currentWaterZone = water;
            }
            else
            {
                // out of the volume is dry, whatever the dive was doing
                currentWaterZone = null;
                isUnderWater = false;
            }

            if (!player.isDead && isUnderWater)
            {
                oxygenRemainTime = MathF.Max(0f, oxygenRemainTime - Time.FrameTime);
                if (oxygenRemainTime <= 0f) player.Die(false);
            }
            else oxygenRemainTime = oxygenDrainTimeOut;

            if (bubblesFX.IsLive()) bubblesFX!.EmissionEnabled = isUnderWater && !player.isDead;
        }

        private IEnumerator Ripples()
        {
            while (true)
            {
                var gm = GameManager.Instance;
                if (gm.IsLive() && gm!.gameState == GameState.Playing)
                {
                    yield return rippleWait.For(GameRandom.Range(1.5f, 2f));
                    if (isInWaterZone()) Ripple();
                }
                else yield return null;
            }
        }

        /// <summary>Animation event of the swim stroke: a stroke that moves the swimmer is heard and ripples.</summary>
        public void SwimAction()
        {
            if (player == null || player.input.X == 0f) return;
            SoundManager.PlaySfx(soundSwim, soundVolume);
            if (isInWaterZone()) Ripple();
        }

        private void Ripple()
        {
            if (waterRippleFX == null || player == null || currentWaterZone == null) return;
            var at = new Vector3(Transform.Position.X + player.input.X, currentWaterZone.Position.Y, 0f);
            Effect(waterRippleFX, at, waterInFX != null ? waterInFX.Transform.Rotation : Quaternion.Identity, rippleCopies, ref nextRipple);
        }

        /// <summary>
        /// A copy of an effect at <paramref name="at"/>: from the scene's pool when it keeps that
        /// template, else the next of the checker's own copies, made the first time it is needed.
        /// </summary>
        private static void Effect(SceneObject template, Vector3 at, Quaternion rotation, SceneObject?[] own, ref int next)
        {
            SceneObject? copy;
            if (PoolingObjectHelper.Holds(template)) copy = PoolingObjectHelper.GetTheObject(template, at, false);
            else
            {
                copy = own[next];
                if (!copy.IsLive()) copy = own[next] = SceneObject.Spawn(template, at, rotation);
                next = (next + 1) % own.Length;
            }
            if (copy == null) return;
            copy.Transform.SetPositionAndRotation(at, rotation);
            copy.SetActive(false); // restart its effect from the beginning
            copy.SetActive(true);
        }
    }
}
