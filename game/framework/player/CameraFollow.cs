using System.Numerics;
using Engine;

namespace Tavrosk
{
    /// <summary>Moves the camera rig after the player, keeping the view inside the level's vertical limits.</summary>
    public class CameraFollow : Component
    {
        public static CameraFollow? Instance;

        /// <summary>Authored but without effect: the follow rate is fixed.</summary>
        public float lerpSpeed = 3f;
        public Vector2 offsetPlayer = new(1f, 1f);
        public float limitCameraUp = 26f;
        public float limitCameraBelow = -3f;
        public float limitUp, limitBelow;
        public Vector3 offset;

        public override void OnCreate() => Instance = this;

        public override void OnFirstFrame()
        {
            offset = new Vector3(offsetPlayer.X, offsetPlayer.Y, Transform.Position.Z);
            var cam = Camera.Main;
            if (cam == null) { limitUp = limitCameraUp; limitBelow = limitCameraBelow; return; }
            float depth = -cam.Transform.Position.Z;
            var top = cam.ScreenToWorldPoint(new Vector3(InputState.ScreenWidth, InputState.ScreenHeight, depth));
            var bottom = cam.ScreenToWorldPoint(new Vector3(0f, 0f, depth));
            float y = Transform.Position.Y;
            limitUp = limitCameraUp - (top.Y - y);
            limitBelow = limitCameraBelow + (y - bottom.Y);
        }

        public override void OnLateFrame()
        {
            var gm = GameManager.Instance;
            var player = gm.IsLive() ? gm!.Player : null;
            if (player == null) return;
            var p = player.Transform.Position;
            var rig = Transform.Position;
            float ty = p.Y + offsetPlayer.Y;
            ty = limitBelow <= limitUp ? MathX.Clamp(ty, limitBelow, limitUp) : (limitBelow + limitUp) * 0.5f;
            var target = new Vector3(p.X + offsetPlayer.X, ty, rig.Z);
            Transform.Position = rig + (target - rig) * MathX.Clamp01(Time.FrameTime * 10f);
        }

        public override void OnDestroy()
        {
            if (Instance == this) Instance = null;
        }
    }

    /// <summary>Points a virtual camera at the current player again after each respawn.</summary>
    public class UpdatePlayerToVirtualCamera : Component
    {
        [NonSerialized] private VirtualCamera? vcam;

        public override void OnFirstFrame() => vcam = GetComponent<VirtualCamera>();

        public override void OnFrame()
        {
            var gm = GameManager.Instance;
            var player = gm.IsLive() ? gm!.Player : null;
            if (player != null && vcam != null && vcam.Follow == null) vcam.Follow = player.Transform;
        }
    }

    /// <summary>Keeps a light (or any object) at a fixed offset from the player.</summary>
    public class LightPointFollowPlayer : Component
    {
        public Vector3 offsetToPlayer = new(0f, 2f, -1f);

        public override void OnLateFrame()
        {
            var gm = GameManager.Instance;
            var player = gm.IsLive() ? gm!.Player : null;
            if (player != null) Transform.Position = player.Transform.Position + offsetToPlayer;
        }
    }

    /// <summary>
    /// On the player's animated model: forwards the clips' events to the player's components and
    /// moves the capsule by the clips' root motion while the player has root motion on.
    /// </summary>
    public class AnimatorHelper : Component
    {
        public PlayerController? player;

        public override void OnRootMotion(Vector3 deltaPosition, Quaternion deltaRotation)
        {
            if (player == null || player.anim == null || !player.anim.ApplyRootMotion) return;
            if (Time.FrameTime < 1e-6f) return;
            var d = new Vector3(deltaPosition.X, deltaPosition.Y, 0f);
            // with its collisions off (a climb, a drop onto a ladder) the body is carried through
            var capsule = player.Capsule;
            if (capsule != null && capsule.Enabled) capsule.Move(d);
            else player.Transform.Position += d;
            Transform.LocalRotation = Transform.LocalRotation * deltaRotation;
        }

        public void FootStep() => player?.FootStep();
        public void LadderStep() => player?.LadderStep();
        public void SwimAction() => player?.playerCheckWater?.SwimAction();
        public void AnimEventCheckTarget() => player?.SendToAbility(nameof(AnimEventCheckTarget));
        public void AnimResetMeleeAttack() => player?.SendToAbility(nameof(AnimResetMeleeAttack));
        public void AnimAllowNextCombo() => player?.SendToAbility(nameof(AnimAllowNextCombo));
        public void AnimFinishSheathWeapon() => player?.SendToAbility(nameof(AnimFinishSheathWeapon));
        public void AnimDrawWeapon() => player?.SendToAbility(nameof(AnimDrawWeapon));
        public void AnimReadyDrawning() => player?.SendToAbility(nameof(AnimReadyDrawning));
        public void AnimReadyToShoot() => player?.SendToAbility(nameof(AnimReadyToShoot));
        public void AnimBowShoot() => player?.SendToAbility(nameof(AnimBowShoot));
        public void AnimShootFinish() => player?.SendToAbility(nameof(AnimShootFinish));
    }
}
