using System.Numerics;
using Engine;

namespace Tavrosk
{
    // Water (wading, swimming at the line, diving), the sprint slide, wind zones and the parachute,
    // the tracking of the support under the feet, and the jetpack's fields (inert in this game).
    public partial class PlayerController
    {
        /// <summary>Vertical input steers the dive (off for the first half second of one).</summary>
        public bool allowUnderSwimming;
        public bool isSliding;
        public float slidingTime = 1f;
        public AudioClip? soundSlide;
        public bool isUsingPatachute;

        public Vector3 m_LastGroundPos;
        public float m_LastAngle;
        [NonSerialized] public Transform? m_CurrentTarget;
        /// <summary>How far the support moved since the last frame, and the arc a turning one carried the player along.</summary>
        public Vector3 DeltaPos { get; private set; }
        /// <summary>How far the support turned since the last frame, in degrees.</summary>
        public float DeltaYAngle { get; private set; }

        [NonSerialized] public bool isUsingJetpack;
        [NonSerialized] public float jetpackRemainTime;
        [NonSerialized] public SceneObject? jetpackObj;
        [NonSerialized] public float jetForce = 5f;
        [NonSerialized] public float jetpackDrainTimeOut = 5f;
        [NonSerialized] public AudioClip? jetpackSound;
        [NonSerialized] public float jetpackSoundVolume = 0.5f;
        [NonSerialized] public AudioSource? jetpackAScr;
        [NonSerialized] public ParticleSystem? jetpackEmission;
        [NonSerialized] public SceneObject? jetpackReleaseObj;

        [NonSerialized] private PlayerCheckWater? checkWater;
        /// <summary>The support under the feet has turned the player: it keeps that yaw while on it.</summary>
        [NonSerialized] private bool turnedBySupport;
        /// <summary>The water checker beside the controller, if the player has one.</summary>
        public PlayerCheckWater? playerCheckWater => checkWater.IsLive() ? checkWater : checkWater = GetComponent<PlayerCheckWater>();

        partial void QueryIsInWaterZone(ref bool value) => value = playerCheckWater?.isInWaterZone() ?? false;
        partial void QueryIsUnderWater(ref bool value) => value = playerCheckWater?.isUnderWater ?? false;
        // the HUD's air and fuel bars
        partial void QueryHasWaterChecker(ref bool value) => value = playerCheckWater != null;
        partial void QueryOxygenRatio(ref float value)
        {
            var w = playerCheckWater;
            if (w != null && w.oxygenDrainTimeOut > 0f) value = Math.Clamp(w.oxygenRemainTime / w.oxygenDrainTimeOut, 0f, 1f);
        }
        // the jetpack is inert in this game: its tank reads empty
        partial void QueryJetpackFuelRatio(ref float value) => value = 0f;
        partial void QueryIsSliding(ref bool value) => value = isSliding;
        partial void QueryPlatformMovesVertically(ref bool value) => value = m_CurrentTarget != null && DeltaPos.Y != 0f;
        partial void QueryIsUsingJetpack(ref bool value) => value = isUsingJetpack;

        partial void OnDeathAbilities() => allowUnderSwimming = false;

        partial void FetchAbilityComponents() => checkWater = GetComponent<PlayerCheckWater>();

        // ---- water ----

        partial void WadingSpeedPart(ref float target)
        {
            var w = playerCheckWater;
            if (w == null || !w.isInWaterZone()) return;
            var p = Transform.Position;
            if (!w.isSwimming(p) && w.isActiveLowSpeed(p)) target *= w.lowSpeedPercent;
        }

        /// <summary>In water the vertical speed follows the swim line and the dive instead of gravity.</summary>
        partial void WaterVertical(float dt)
        {
            var w = playerCheckWater;
            if (w == null || w.currentWaterZone == null) return;
            var pos = Transform.Position;
            float zoneY = w.currentWaterZone.Position.Y;
            float dy = MathF.Abs(pos.Y - zoneY);
            float v = MathF.Abs(w.offsetPlayerWithSurfaceSwimming);
            if (w.isUnderWater)
            {
                if (allowUnderSwimming) velocity.Y = input.Y * w.drivingSpeed;
                if (dy < v)
                {
                    // back above the swim depth: surfaced
                    w.isUnderWater = false;
                    allowUnderSwimming = false;
                    velocity.Y = 0f;
                }
                return;
            }
            if (dy > v)
            {
                if (velocity.Y < 0f)
                {
                    velocity.Y = MathF.Max(velocity.Y, -3f);
                    velocity.Y = MathX.MoveTowards(velocity.Y, 0f, 6f * dt);
                }
                else
                {
                    velocity.Y = 0f;
                    float y = MathX.MoveTowards(pos.Y, zoneY + w.offsetPlayerWithSurfaceSwimming, 2f * dt);
                    Teleport(new Vector3(pos.X, y, 0f));
                }
            }
            if (input.Y == -1f) Dive(w);
        }

        private void Dive(PlayerCheckWater w)
        {
            velocity.Y = -2f;
            w.isUnderWater = true;
            allowUnderSwimming = false;
            // the first half second of a dive goes straight down
            CancelSchedule(nameof(AllowUnderSwimming));
            Schedule(nameof(AllowUnderSwimming), 0.5f);
        }

        public void AllowUnderSwimming() => allowUnderSwimming = true;

        // ---- the sprint slide ----

        partial void SlideOnPart()
        {
            var gm = GameManager.Instance;
            if (IsLedgeClimbing || !gm.IsLive() || gm!.gameState != GameState.Playing) return;
            if (!isGrounded || isSliding || isUsingJetpack || ActionState != Player_Action_State.Sprinting) return;
            SoundManager.PlaySfx(soundSlide);
            isSliding = true;
            if (capsule != null)
            {
                capsule.Height = slidingCapsultHeight;
                capsule.Center = new Vector3(capsule.Center.X, slidingCapsultHeight * 0.5f, capsule.Center.Z);
            }
            CancelSchedule(nameof(SlideOff));
            Schedule(nameof(SlideOff), slidingTime);
        }

        /// <summary>Ends a slide: the capsule regrows to its authored size, low gap or not.</summary>
        public void SlideOff()
        {
            if (!isSliding || isUsingJetpack || IsLedgeClimbing) return;
            CancelSchedule(nameof(SlideOff));
            if (capsule != null)
            {
                capsule.Height = originalCharHeight;
                capsule.Center = new Vector3(capsule.Center.X, originalCharCenterY, capsule.Center.Z);
            }
            isSliding = false;
        }

        partial void StopSliding() => SlideOff();

        // ---- wind and pushes ----

        /// <summary>In a wind zone a fall is held to a slow drift; the parachute lifts.</summary>
        partial void WindZoneFloor()
        {
            if (playerState != PlayerState.Windy) return;
            var zone = playerOverrideParametersChecker?.currentZone;
            if (zone == null || !zone.useWindzone) return;
            velocity.Y = MathF.Max(velocity.Y, isUsingPatachute ? zone.forceVeritcalWithParachute : zone.forceVertical);
        }

        public void SetParachute(bool use) => isUsingPatachute = use;

        partial void PutAwayParachute() => isUsingPatachute = false;

        public void AddHorizontalForce(float speed) => extraForceSpeed = speed;

        // ---- the support under the feet ----

        partial void CarryOnMovingPlatform()
        {
            // climbing a ledge, the support is the ledge's object
            if (IsLedgeClimbing) { UpdatePositionOnMovableObject(ledgeTarget); return; }
            // a moment in the air without steering keeps the support it was on (a lift's jolt)
            if (isGrounded || input.X == 0f) UpdatePositionOnMovableObject(groundHit.Object?.Transform);
        }

        partial void StopTrackingPlatform() => UpdatePositionOnMovableObject(null);

        /// <summary>
        /// Follows the turn and height of the object under the feet: the player turns with a turning
        /// support, and a support moving up or down widens the ground check so the player stays on it.
        /// Being carried along comes from riding the support as its child.
        /// </summary>
        public void UpdatePositionOnMovableObject(Transform? target)
        {
            if (target == null)
            {
                m_CurrentTarget = null;
                turnedBySupport = false;
                DeltaPos = Vector3.Zero;
                DeltaYAngle = 0f;
                return;
            }
            var tp = target.Position;
            float yaw = MathX.ToEuler(target.Rotation).Y;
            if (target != m_CurrentTarget)
            {
                m_CurrentTarget = target;
                turnedBySupport = false;
                DeltaPos = Vector3.Zero;
                DeltaYAngle = 0f;
            }
            else
            {
                var delta = tp - m_LastGroundPos;
                // across 0°/360° a small turn must not read as nearly a whole one
                float turn = MathX.DeltaAngle(m_LastAngle, yaw);
                var d = Transform.Position - tp;
                d.Y = 0f;
                float r = d.Length();
                var u = r > 1e-5f ? d / r : Vector3.Zero;
                float a = MathX.SignedAngle(Vector3.UnitZ, u, Vector3.UnitY);
                float theta = turn * MathX.Deg2Rad;
                float c = MathF.Abs(MathF.Cos((a + turn) * MathX.Deg2Rad));
                float s = MathF.Abs(MathF.Sin((a + turn) * MathX.Deg2Rad));
                delta.X += r * theta * (u.Z > 0f ? c : -c);
                delta.Z += r * theta * (u.X > 0f ? -s : s);
                if (delta.Length() > 3f) delta = Vector3.Zero;
                DeltaPos = delta;
                DeltaYAngle = turn;
                // a support that carries the player as its child turns it already
                if (turn != 0f && !Transform.IsChildOf(target))
                {
                    bool was = capsule?.Enabled ?? false;
                    if (capsule != null) capsule.Enabled = false;
                    Transform.Rotation = MathX.Euler(0, turn, 0) * Transform.Rotation;
                    turnedBySupport = true;
                    if (capsule != null) capsule.Enabled = was;
                }
            }
            m_LastGroundPos = tp;
            m_LastAngle = yaw;
        }

        /// <summary>Stands the root upright; on a turning support it keeps the yaw the support gave it.</summary>
        private void StandUpright()
        {
            if (!turnedBySupport && Transform.Parent == null) { Transform.Up = Vector3.UnitY; return; }
            Transform.Rotation = MathX.Euler(0, MathX.ToEuler(Transform.Rotation).Y, 0);
        }

        // ---- the jetpack: its pick-up exists, its flight does not in this game ----

        partial void SetUpJetpack()
        {
            if (jetpackObj == null) return;
            jetpackObj.SetActive(false);
            jetpackAScr = Object.AddComponent<AudioSource>();
            jetpackAScr.Clip = jetpackSound;
            jetpackAScr.Loop = true;
            jetpackAScr.Volume = 0f;
        }

        public void UpdateJetPackStatus() { }
    }
}
